/*
 * Runs the LoadDll component against a package folder built on disk, from its file requests to the
 * creation of the start template. WritePackage compiles a small GameMain module whose component
 * stores its scene object's name in an AppDomain slot, and the tests poll that slot to learn
 * whether the module really ran. LoadDll, its DataFolder and the slot are process-wide, so the
 * constructor and Dispose reset state around each test. Progress and failures are read from the
 * collected log lines.
 */
using Builtin.Tests.Support;
using Ember.Engine.Logging;
using Ember.Engine.Scene;
using Ember.Framework.Resources.Release;

namespace Builtin.Tests.launcher;

public sealed class LoadDllTests : IDisposable
{
    /// <summary>
    /// AppDomain slot through which the compiled module signals the test; the module shares no type
    /// with the test that could carry the result.
    /// </summary>
    const string StartedKey = "ember.tests.loaddll";
    readonly SceneHarness _h = new();
    readonly List<(string Text, LogKind Kind)> _log = new();

    public LoadDllTests()
    {
        LoadDll.ForgetForTests();
        // The slot outlives a test, so a value left by an earlier run would make the start look
        // done at once.
        AppDomain.CurrentDomain.SetData(StartedKey, null);
        Log.MessageLogged += (m, _, k) => _log.Add((m, k));
    }

    public void Dispose()
    {
        // One theory replaces this delegate with a fixed folder; later tests need the real package
        // folder again.
        LoadDll.DataFolder = () => Ember.Engine.Storage.AppPaths.PackageData;
        LoadDll.ForgetForTests();
        _h.Dispose();
    }

    [Theory]
    [InlineData("/opt/game/PackageData", "Templates", "file:///opt/game/PackageData/Templates")]
    [InlineData("/opt/game/PackageData", "GameMain.dll", "file:///opt/game/PackageData/GameMain.dll.bytes")]
    [InlineData("/opt/game/PackageData", "System.Core.dll", "file:///opt/game/PackageData/System.Core.dll.bytes")]
    [InlineData("jar:file:///data/app/base.apk!/assets", "mscorlib.dll", "jar:file:///data/app/base.apk!/assets/mscorlib.dll.bytes")]
    [InlineData("jar:file:///data/app/base.apk!/assets", "Templates", "jar:file:///data/app/base.apk!/assets/Templates")]
    public void Addresses_get_the_file_scheme_only_without_one_and_modules_their_bytes_suffix(string folder, string asset, string expected)
    {
        LoadDll.DataFolder = () => folder;
        Assert.Equal(expected, LoadDll.GetWebRequestPath(asset));
    }

    /// <summary>
    /// Writes what LoadDll requests: the module, the template pack and the metadata assemblies.
    /// Passing false leaves out System.dll alone, which gives the missing-file case.
    /// </summary>
    void WritePackage(bool withSystemDll = true)
    {
        var package = Ember.Engine.Storage.AppPaths.PackageData;
        Directory.CreateDirectory(package);
        // Compiled against the engine assembly that defines Component, so that HotUpdateStarter
        // derives from the same type the running scene uses.
        var module = ModuleCompiler.Compile("GameMain", $$"""
            public class HotUpdateStarter : Ember.Engine.Scene.Component
            {
                protected override void OnStart() => System.AppDomain.CurrentDomain.SetData("{{StartedKey}}", SceneObject.Name);
            }
            """, typeof(Component).Assembly);
        File.WriteAllBytes(Path.Combine(package, "GameMain.dll.bytes"), module);
        var template = """{ "objects": [ { "name": "HotUpdate", "components": [ { "type": "HotUpdateStarter" } ] } ] }""";
        File.WriteAllBytes(Path.Combine(package, "Templates"), ResourcePack.Write([("HotUpdateTemplate.tmpl", System.Text.Encoding.UTF8.GetBytes(template))]));
        // The metadata assemblies are copied from the folder of the runtime executing the tests,
        // so the names in AOTMetaAssemblyNames must exist there.
        var runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        foreach (var name in LoadDll.AOTMetaAssemblyNames)
            if (withSystemDll || name != "System.dll")
                File.Copy(Path.Combine(runtime, name), Path.Combine(package, name + ".bytes"));
    }

    [Fact]
    public void It_reads_the_files_supplements_the_metadata_loads_the_module_and_creates_the_start_template()
    {
        WritePackage();
        new SceneObject("Loader").AddComponent<LoadDll>();
        // On a timeout the collected log becomes the assertion message, which shows how far the
        // loading got.
        Assert.True(_h.StepUntil(() => AppDomain.CurrentDomain.GetData(StartedKey) != null), string.Join("\n", _log.Select(l => l.Text)));
        Assert.Equal("HotUpdate", AppDomain.CurrentDomain.GetData(StartedKey));
        var starts = _log.Where(l => l.Text.StartsWith("start download asset:")).Select(l => l.Text).ToList();
        // Templates and GameMain.dll are requested first, which leaves three of the five requests
        // for the metadata assemblies.
        Assert.Equal(5, starts.Count);
        Assert.EndsWith("/Templates", starts[0]);
        Assert.EndsWith("/GameMain.dll.bytes", starts[1]);
        Assert.Contains(_log, l => l.Text == $"dll:GameMain.dll  size:{LoadDll.GetAssetData("GameMain.dll").Length}");
        Assert.Contains(_log, l => l.Text.StartsWith("LoadMetadataForAOTAssembly:mscorlib.dll. mode:Superset ret:"));
    }

    [Fact]
    public void A_missing_file_is_logged_the_others_still_arrive_and_the_start_stops_where_it_is_needed()
    {
        WritePackage(withSystemDll: false);
        new SceneObject("Loader").AddComponent<LoadDll>();
        // The awaited text is that of a dictionary lookup for a missing key: the start goes on
        // after the failed download and stops when it asks for System.dll.
        Assert.True(_h.StepUntil(() => _log.Any(l => l.Text.Contains("'System.dll' was not present"))), string.Join("\n", _log.Select(l => l.Kind + " " + l.Text)));
        // Five files are requested and one is missing, so four sizes are logged.
        Assert.Equal(4, _log.Count(l => l.Text.StartsWith("dll:")));
        Assert.Contains(_log, l => l.Kind == LogKind.Error && l.Text.Contains("System.dll.bytes"));
        Assert.Throws<KeyNotFoundException>(() => LoadDll.GetAssetData("System.dll"));
        // Extra frames give a start that wrongly went on the time to fill the slot.
        _h.Step(5);
        Assert.Null(AppDomain.CurrentDomain.GetData(StartedKey));
    }
}
