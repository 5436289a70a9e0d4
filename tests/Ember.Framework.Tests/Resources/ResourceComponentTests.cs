/*
 * Tests how ResourceComponent loads assets in editor mode, straight from a content folder, and in
 * package mode, from a written release once InitResources has finished. EditorMode and PackageMode
 * build the two set-ups over the same files from WriteContent, and LoadsEveryKind runs the same
 * loads on either. Answers arrive through callbacks while the harness steps frames, so Collect
 * turns each one into an Outcome and the helpers step until the expected number is there.
 * CoreComponent, which carries the mode, is added before ResourceComponent in each set-up.
 */
using Ember.Engine.Assets;
using Ember.Engine.Storage;
using Ember.Engine.Templates;
using Ember.Framework.Components;
using Ember.Framework.Resources;
using Ember.Framework.Resources.Release;

namespace Ember.Framework.Tests.Resources;

public class ResourceComponentTests
{
    /// <summary>
    /// Shares its name with the Template class. In typeof and in casts the name means the class,
    /// and as a value it means this text.
    /// </summary>
    const string Template = """{ "objects": [ { "name": "Panel", "children": [ { "name": "Body" } ] } ] }""";

    /// <summary>One delivered outcome of a load.</summary>
    sealed record Outcome(string Name, object Asset, AssetLoadStatus Status, string Error, object UserData);

    /// <summary>
    /// Both callbacks feed one list, so a second answer to the same load shows up as an extra
    /// entry. A success has a null Error, a failure a null Asset.
    /// </summary>
    static LoadAssetCallbacks Collect(List<Outcome> into) => new(
        (name, asset, _, ud) => into.Add(new Outcome(name, asset, AssetLoadStatus.Success, null, ud)),
        (name, status, error, ud) => into.Add(new Outcome(name, null, status, error, ud)));

    /// <summary>
    /// Four assets: a text file, a .bytes file, a template and raw binary. LoadsEveryKind compares
    /// against these exact contents, so change both together.
    /// </summary>
    static void WriteContent(SceneHarness h)
    {
        h.WriteFile("content/Assets/HotUpdateDlls/HotfixFileList.txt", "[\"GameMain\"]");
        h.WriteFile("content/Assets/HotUpdateDlls/GameMain.bytes", "MZ-not-really");
        h.WriteFile("content/Assets/UI/Panel.tmpl", Template);
        File.WriteAllBytes(Path.Combine(h.TempDir, "content/Assets/raw.bin"), new byte[] { 1, 2, 3 });
    }

    static ResourceComponent EditorMode(SceneHarness h)
    {
        WriteContent(h);
        h.Add<CoreComponent>(c => { c.EditorResourceMode = true; c.EditorContentPath = Path.Combine(h.TempDir, "content"); });
        return h.Add<ResourceComponent>();
    }

    static (ResourceComponent Resources, ReleaseVersionFile Version) PackageMode(SceneHarness h)
    {
        WriteContent(h);
        // Package mode looks for its release under AppPaths.PackageData, so the files are written
        // there before the component is added. The hotfix group puts both HotUpdateDlls assets
        // into one resource, which makes three resources out of four assets.
        var version = ReleaseWriter.Write(Path.Combine(h.TempDir, "content"), Path.Combine(AppPaths.PackageData, "Resources"), new ReleaseOptions
        {
            InternalResourceVersion = 7,
            ApplicableGameVersion = "1.0.0|1.0.1",
            Groups = new Dictionary<string, IReadOnlyList<string>>
            {
                ["hotfix"] = new[] { "Assets/HotUpdateDlls/HotfixFileList.txt", "Assets/HotUpdateDlls/GameMain.bytes" },
            },
        });
        h.Add<CoreComponent>(c => c.ResourceMode = ResourceMode.Package);
        return (h.Add<ResourceComponent>(), version);
    }

    static void Init(SceneHarness h, ResourceComponent resources)
    {
        bool done = false;
        string failure = null;
        // Either callback ends the wait, so a failure shows its message in the assertion below
        // instead of using up the steps.
        resources.InitResources(() => done = true, e => failure = e);
        Assert.True(h.StepUntil(() => done || failure != null), "InitResources did not finish");
        Assert.Null(failure);
    }

    /// <summary>
    /// Starts five loads over four assets before stepping: the file list is asked for twice, first
    /// without a type, which gives TextData, and then as ByteData. Results are picked by name and
    /// type, so the order of the answers does not matter.
    /// </summary>
    static void LoadsEveryKind(SceneHarness h, ResourceComponent resources)
    {
        var got = new List<Outcome>();
        var userData = new object();
        resources.LoadAsset("Assets/HotUpdateDlls/HotfixFileList.txt", Collect(got), userData);
        resources.LoadAsset("Assets/HotUpdateDlls/GameMain.bytes", typeof(TextData), Collect(got));
        resources.LoadAsset("Assets/UI/Panel.tmpl", typeof(Template), Collect(got));
        resources.LoadAsset("Assets/raw.bin", Collect(got));
        resources.LoadAsset("Assets/HotUpdateDlls/HotfixFileList.txt", typeof(ByteData), Collect(got));
        Assert.Empty(got); // never answered during the call
        Assert.True(h.StepUntil(() => got.Count == 5));

        var list = got.Single(o => o.Name.EndsWith("HotfixFileList.txt") && o.Asset is TextData);
        Assert.Equal("[\"GameMain\"]", ((TextData)list.Asset).Text);
        Assert.Same(userData, list.UserData);
        Assert.Equal("MZ-not-really", ((TextData)got.Single(o => o.Name.EndsWith(".bytes")).Asset).Text);
        var panel = ((Template)got.Single(o => o.Name.EndsWith(".tmpl")).Asset).Instantiate();
        Assert.Equal("Body", panel.Children.Single().Name);
        Assert.Equal(new byte[] { 1, 2, 3 }, ((ByteData)got.Single(o => o.Name.EndsWith(".bin")).Asset).Bytes);
        // The file list is 12 bytes long: 8 letters, 2 quotes and 2 brackets. The raw asset is
        // ByteData as well, but has 3 bytes, so the length tells them apart.
        Assert.Single(got, o => o.Asset is ByteData b && b.Bytes.Length == 12);
        Assert.All(got, o => Assert.Equal(AssetLoadStatus.Success, o.Status));
    }

    /// <summary>
    /// Loads one asset, then steps two more frames after the answer, so that a second callback for
    /// the same load would make Assert.Single fail. A null type leaves the kind to the component.
    /// </summary>
    static Outcome LoadOne(SceneHarness h, ResourceComponent resources, string name, Type type = null)
    {
        var got = new List<Outcome>();
        resources.LoadAsset(name, type, Collect(got), "ud");
        Assert.True(h.StepUntil(() => got.Count > 0));
        h.Step(2);
        return Assert.Single(got);
    }

    [Fact]
    public void A_load_reports_the_time_it_took_on_the_components_clock()
    {
        using var h = new SceneHarness();
        WriteContent(h);
        h.Add<CoreComponent>(c => { c.EditorResourceMode = true; c.EditorContentPath = Path.Combine(h.TempDir, "content"); });
        // The clock is handed over in the configure callback, before the load begins, so the
        // duration is measured on h.Time. The advance between the call and its answer is the 1.25
        // s expected.
        var resources = h.Add<ResourceComponent>(r => r.TimeProvider = h.Time);
        float? took = null;
        resources.LoadAsset("Assets/raw.bin", new LoadAssetCallbacks((_, _, duration, _) => took = duration, (_, _, error, _) => Assert.Fail(error)), null);
        h.Time.Advance(TimeSpan.FromSeconds(1.25)); // the file read is answered in a later frame: the clock has moved by then
        Assert.True(h.StepUntil(() => took != null));
        Assert.Equal(1.25f, took.Value, 4);
    }

    [Fact]
    public void Editor_mode_reads_assets_straight_from_the_content_folder()
    {
        using var h = new SceneHarness();
        var resources = EditorMode(h);
        Assert.True(resources.EditorMode);
        // Ready without InitResources, unlike package mode.
        Assert.True(resources.IsReady);
        Assert.True(resources.HasAsset("Assets/UI/Panel.tmpl"));
        Assert.False(resources.HasAsset("Assets/UI/Missing.tmpl"));
        LoadsEveryKind(h, resources);
    }

    [Fact]
    public void Package_mode_reads_the_shipped_release_after_InitResources()
    {
        using var h = new SceneHarness();
        var (resources, version) = PackageMode(h);
        // Before InitResources the asset counts as absent, yet a load is still answered, through
        // the failure callback and with NotReady instead of NotFound.
        Assert.False(resources.HasAsset("Assets/UI/Panel.tmpl"));
        Assert.Equal(AssetLoadStatus.NotReady, LoadOne(h, resources, "Assets/UI/Panel.tmpl").Status);

        Init(h, resources);
        Assert.Equal(7, resources.InternalResourceVersion);
        Assert.Equal("1.0.0|1.0.1", resources.ApplicableGameVersion);
        Assert.True(resources.HasAsset("Assets/UI/Panel.tmpl"));
        Assert.Equal(3, resources.VersionList.Resources.Count); // the two hotfix assets share one resource
        Assert.True(File.Exists(Path.Combine(resources.PackageRoot, version.VersionListFileName)));
        LoadsEveryKind(h, resources);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_asset_gives_the_failure_callback_with_a_message_naming_it(bool packageMode)
    {
        using var h = new SceneHarness();
        ResourceComponent resources;
        // Package mode has to be initialised first, or the load would report NotReady.
        if (packageMode) { resources = PackageMode(h).Resources; Init(h, resources); }
        else resources = EditorMode(h);

        // Both modes must give the same outcome: status, the requested name in the message, the
        // caller's user data handed back, and no asset.
        var outcome = LoadOne(h, resources, "Assets/UI/Nowhere.tmpl");
        Assert.Equal(AssetLoadStatus.NotFound, outcome.Status);
        Assert.Contains("Assets/UI/Nowhere.tmpl", outcome.Error);
        Assert.Equal("ud", outcome.UserData);
        Assert.Null(outcome.Asset);
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("Assets/../../outside.txt")]
    public void Editor_mode_refuses_names_that_leave_the_content_folder(string name)
    {
        using var h = new SceneHarness();
        var resources = EditorMode(h);
        // Both names resolve to this file, one level above the content folder. As it exists,
        // NotFound shows that the name was refused and not merely that nothing was there.
        h.WriteFile("outside.txt", "secret");
        Assert.False(resources.HasAsset(name));
        Assert.Equal(AssetLoadStatus.NotFound, LoadOne(h, resources, name).Status);
    }

    [Fact]
    public void Asking_for_the_wrong_kind_fails_with_WrongType()
    {
        using var h = new SceneHarness();
        var resources = EditorMode(h);
        // The asset is present and loads as text or bytes, so the requested type is the only thing
        // that can fail.
        var outcome = LoadOne(h, resources, "Assets/HotUpdateDlls/HotfixFileList.txt", typeof(Template));
        Assert.Equal(AssetLoadStatus.WrongType, outcome.Status);
        Assert.Contains("not a Template", outcome.Error);
    }

    [Fact]
    public void A_damaged_resource_file_fails_its_check()
    {
        using var h = new SceneHarness();
        var (resources, _) = PackageMode(h);
        Init(h, resources);
        // The resource list is available only after Init. It maps the asset name to the file on
        // disk that holds it.
        var entry = resources.VersionList.FindResourceOf("Assets/UI/Panel.tmpl");
        var path = Path.Combine(resources.PackageRoot, entry.FileName);
        var bytes = File.ReadAllBytes(path);
        // XOR with a non-zero value is certain to change the byte and keeps the file's length, so
        // a length check would pass and the hash has to catch it.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(path, bytes);

        var outcome = LoadOne(h, resources, "Assets/UI/Panel.tmpl");
        Assert.Equal(AssetLoadStatus.Damaged, outcome.Status);
        Assert.Contains("hash", outcome.Error);
    }

    [Fact]
    public void InitResources_reports_a_package_without_a_release()
    {
        using var h = new SceneHarness();
        h.Add<CoreComponent>(c => c.ResourceMode = ResourceMode.Package);
        var resources = h.Add<ResourceComponent>();
        string failure = null;
        bool done = false;
        // No release was written for this package, so the missing version file must lead to the
        // failure callback and leave the component not ready.
        resources.InitResources(() => done = true, e => failure = e);
        Assert.True(h.StepUntil(() => failure != null || done));
        Assert.False(done);
        Assert.Contains("version.json", failure);
        Assert.False(resources.IsReady);
    }
}
