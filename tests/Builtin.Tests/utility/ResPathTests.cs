/*
 * Checks the joining of path pieces and the builders that turn a bare asset name into its project
 * path. The builders are tested twice: once by reflection, which guards their names and
 * signatures, and once by direct calls, which tie some extensions to the engine's own constants.
 */
namespace Builtin.Tests.Utility;

public class ResPathTests
{
    /// <summary>
    /// Empty pieces add no separator, and backslashes inside a piece are turned too, even when
    /// there is only one piece.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b\\c" }, "a/b/c")]
    [InlineData(new[] { "a", "" }, "a")]
    [InlineData(new[] { "a", "", "b" }, "a/b")]
    [InlineData(new[] { "", "b" }, "b")]
    [InlineData(new[] { "a/", "b" }, "a/b")]          // no second separator
    [InlineData(new[] { "a", "/b", "c" }, "/b/c")]    // a rooted piece replaces what came before
    [InlineData(new[] { "x\\y" }, "x/y")]
    [InlineData(new[] { "x", "y", "z.txt" }, "x/y/z.txt")]
    [InlineData(new string[0], "")]
    public void GetCombinePath_joins_and_uses_forward_slashes(string[] pieces, string expected) =>
        Assert.Equal(expected, UtilityBuiltin.ResPath.GetCombinePath(pieces));

    [Fact]
    public void GetCombinePath_with_an_absent_piece_is_an_error()
    {
        Assert.Throws<ArgumentNullException>(() => UtilityBuiltin.ResPath.GetCombinePath("a", null));
        // A lone null binds to the whole array parameter, whereas the call above passes an array
        // holding a null element; both must throw.
        Assert.Throws<ArgumentNullException>(() => UtilityBuiltin.ResPath.GetCombinePath(null));
    }

    // By method name: downloaded code binds to these names.
    [Theory]
    [InlineData("GetDataTablePath", "Assets/AAAGame/DataTable/X.txt")]
    [InlineData("GetSoundPath", "Assets/AAAGame/Audio/X")]
    [InlineData("GetScenePath", "Assets/AAAGame/Scene/X.scene")]
    [InlineData("GetEntityPath", "Assets/AAAGame/Templates/Entity/X.tmpl")]
    [InlineData("GetUIFormPath", "Assets/AAAGame/Templates/UI/X.tmpl")]
    [InlineData("GetTexturePath", "Assets/AAAGame/Textures/X")]
    [InlineData("GetSpritesPath", "Assets/AAAGame/Sprites/X")]
    [InlineData("GetConfigPath", "Assets/AAAGame/Config/X.txt")]
    [InlineData("GetScriptableConfigPath", "Assets/AAAGame/Config/X.asset")]
    [InlineData("GetTemplatePath", "Assets/AAAGame/Templates/X.tmpl")]
    [InlineData("GetLanguagePath", "Assets/AAAGame/Language/X.json")]
    [InlineData("GetMaterialPath", "Assets/AAAGame/Material/X.mat")]
    [InlineData("GetHotfixDll", "Assets/HotUpdateDlls/X.bytes")]
    public void Asset_paths(string operation, string expected)
    {
        // The lookup finds only a public method with one string parameter and gives null after a
        // rename, which a direct call would hide if renamed along with it. Invoking without a
        // target also requires the method to be static.
        var method = typeof(UtilityBuiltin.ResPath).GetMethod(operation, new[] { typeof(string) });
        Assert.NotNull(method);
        Assert.Equal(expected, method.Invoke(null, new object[] { "X" }));
    }

    [Fact]
    public void Asset_paths_use_the_engines_extensions_and_insert_the_name_unchanged()
    {
        // The extension comes from the engine's constant, so a change there without one in the
        // path builder fails here.
        Assert.Equal("Assets/AAAGame/Scene/Main" + Ember.Engine.Templates.SceneFile.Extension, UtilityBuiltin.ResPath.GetScenePath("Main"));
        Assert.Equal("Assets/AAAGame/Templates/UI/Ui/Login" + Ember.Engine.Templates.Template.Extension, UtilityBuiltin.ResPath.GetUIFormPath("Ui/Login"));
        Assert.Equal("Assets/HotUpdateDlls/Game.bytes", UtilityBuiltin.ResPath.GetHotfixDll("Game"));
        // Sound paths get no extension of their own, so the caller's name must carry it. The space
        // stays unescaped.
        Assert.Equal("Assets/AAAGame/Audio/a b.ogg", UtilityBuiltin.ResPath.GetSoundPath("a b.ogg"));
    }
}
