/*
 * Checks small launcher pieces one at a time: event records, the build info and default dictionary
 * texts read by BuiltinDataComponent, and the settings asset held by AppSettings. Each test that
 * needs a world creates its own SceneHarness and disposes it at the end. Where the outcome is a
 * log line, the test subscribes to Log.MessageLogged before the call it checks and then searches
 * the collected lines.
 */
using Builtin.Tests.Support;
using Ember.Engine.Assets;
using Ember.Engine.Logging;
using Ember.Framework.Localization;

namespace Builtin.Tests.launcher;

public class LauncherRecordsTests
{
    [Fact]
    public void Event_records_have_distinct_stable_ids_and_fill_then_clear()
    {
        // The id belongs to the type, not the instance: two types differ, while two instances of
        // one type agree.
        Assert.NotEqual(new GameStartEvent().Id, new LoadHotfixDllEventArgs().Id);
        Assert.Equal(new GameStartEvent().Id, new GameStartEvent().Id);

        var e = new LoadHotfixDllEventArgs();
        var user = new object();
        // Fill returns the record itself, so creating and filling can be one expression.
        Assert.Same(e, e.Fill("Assets/HotUpdateDlls/GameMain.bytes", typeof(LauncherRecordsTests).Assembly, user));
        Assert.Equal(("Assets/HotUpdateDlls/GameMain.bytes", user), (e.DllName, e.UserData));
        e.Clear();
        Assert.Equal(((string)null, (System.Reflection.Assembly)null, (object)null), (e.DllName, e.Assembly, e.UserData));
    }

    [Theory]
    [InlineData(null, "Build info can not be found or empty.", null)]
    [InlineData("", "Build info can not be found or empty.", null)]
    [InlineData("{\"GameVersion\":\"1.2.3\",\"InternalGameVersion\":7}", null, "1.2.3")]
    [InlineData("not json", "Parse build info failure.", null)]
    public void Build_info_is_read_when_present_and_reported_when_not(string text, string expectedLine, string version)
    {
        using var h = new SceneHarness();
        var lines = new List<string>();
        Log.MessageLogged += (m, _, _) => lines.Add(m);
        // A null text leaves the asset field itself null, while "" gives an asset with empty
        // content; both must end in the same log line.
        var data = h.Add<BuiltinDataComponent>(d => d.m_BuildInfoTextAsset = text == null ? null : new TextData(text));
        data.InitBuildInfo();
        // The null-conditional accepts either no BuildInfo at all or one without a version when
        // the text could not be used.
        Assert.Equal(version, data.BuildInfo?.GameVersion);
        if (expectedLine != null) Assert.Contains(expectedLine, lines);
    }

    [Theory]
    [InlineData(null, "Default dictionary can not be found or empty.")]
    [InlineData("[1,2]", "Parse default dictionary failure.")]
    public void The_default_dictionary_reports_a_missing_or_bad_text(string text, string expectedLine)
    {
        using var h = new SceneHarness();
        h.Add<LocalizationComponent>();
        var data = h.Add<BuiltinDataComponent>(d => d.m_DefaultDictionaryTextAsset = text == null ? null : new TextData(text));
        new Ember.Engine.Scene.SceneObject("GFBuiltin").AddComponent<GFBuiltin>();
        // One frame lets the new components start before the dictionary is read. The log
        // subscription comes after it, so start-up lines are not collected.
        h.Step();
        var lines = new List<string>();
        Log.MessageLogged += (m, _, _) => lines.Add(m);
        data.InitDefaultDictionary();
        Assert.Contains(expectedLine, lines);
    }

    [Fact]
    public void The_settings_asset_loads_once_by_name()
    {
        using var h = new SceneHarness();
        // The loaded settings are held statically, so they are dropped here and again at the end
        // to keep this test apart from others.
        AppSettings.ForgetForTests();
        // A failed lookup must not be remembered: the same property has to find the file written
        // just below.
        Assert.Null(AppSettings.Instance); // not in this package
        var dir = Path.Combine(Ember.Engine.Storage.AppPaths.PackageData, "Builtin");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "AppSettings.asset"), """{ "type": "AppSettings", "fields": { "DebugMode": true, "ResourceMode": "Updatable" } }""");
        var first = AppSettings.Instance;
        Assert.True(first.DebugMode);
        Assert.Equal(Ember.Framework.Resources.ResourceMode.Updatable, first.ResourceMode);
        // With the file gone, the next read can succeed only from the instance already held.
        File.Delete(Path.Combine(dir, "AppSettings.asset"));
        Assert.Same(first, AppSettings.Instance);
        AppSettings.ForgetForTests();
    }
}
