using BenchmarkDotNet.Attributes;
using Ember.Engine.Backend;
using Ember.Engine.Logging;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.Storage;
using Ember.Engine.Templates;

namespace Ember.Benchmarks;

/// <summary>
/// One frame of the client's launch scene on the headless backend, once boot has settled. No servers run: the
/// addresses point at a closed loopback port, so boot ends on its network-failure screen, which then idles.
/// The device keeps no records of its passes (<see cref="HeadlessGraphicsDevice.KeepsPasses"/>): they are a test aid
/// that allocates by design; <see cref="KeepPasses"/> measures them too.
/// </summary>
[MemoryDiagnoser]
public class LaunchSceneFrameBenchmark
{
    const float Frame = 1 / 60f;
    EngineLoop _loop;
    string _scratch;

    [Params(false, true)]
    public bool KeepPasses;

    [GlobalSetup]
    public void Setup()
    {
        _scratch = BenchmarkPaths.UseScratchUserData(BenchmarkPaths.ClientPackage());
        Log.ClearListeners();
        // 127.255.255.254: nothing listens there (test servers use other loopback addresses).
        DeploymentSettings.Override("CheckVersionUrl", "https://127.255.255.254:1/Resources/");
        DeploymentSettings.Override("AnalyticsServer", "https://127.255.255.254:1/analytics/sync");
        DeploymentSettings.Override("AccessServerHost", "127.255.255.254");
        TypeCatalog.Include(typeof(GFBuiltin).Assembly, typeof(Ember.Framework.Components.FrameworkComponent).Assembly);
        var backend = new HeadlessBackend(750, 1334);
        backend.Graphics.KeepsPasses = KeepPasses;
        _loop = new EngineLoop(backend, new ManualClock());
        SceneFile.LoadFile(Path.Combine(AppPaths.PackageData, "Scenes/Launch.scene")).Load(_loop.World);
        // Boot: splash, procedures, failed requests (answered on worker threads) and the dialogs they open.
        for (int i = 0; i < 600; i++)
        {
            _loop.Step(Frame);
            if (i % 60 == 0) Thread.Sleep(20);
        }
    }

    [Benchmark]
    public void Frame60() => _loop.Step(Frame);

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Dispose();
        try { Directory.Delete(_scratch, true); } catch (IOException) { }
    }
}
