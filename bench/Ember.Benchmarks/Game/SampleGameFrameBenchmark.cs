using BenchmarkDotNet.Attributes;
using Ember.Engine.Backend;
using Ember.Engine.Graphics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.Storage;
using FoW;

namespace Ember.Benchmarks.Game;

/// <summary>
/// One frame of the sample game with 100 units walking its demo script over and over: navigation, the fog
/// cycle (on its workers or on the main thread), hiding in fog, the fog overlay and the drawing of the frame
/// through the recording device. No platform services: the game alone.
/// </summary>
[MemoryDiagnoser, MedianColumn, MaxColumn]
public class SampleGameFrameBenchmark
{
    const float Frame = 1 / 60f;
    EngineLoop _loop;
    string _scratch;

    [Params(true, false)]
    public bool FogOnWorkers;

    static string GameDataFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "Assets", "GameResources", "Game", "game.json");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/Assets/GameResources/Game/game.json not found above " + AppContext.BaseDirectory);
    }

    [GlobalSetup]
    public void Setup()
    {
        _scratch = BenchmarkPaths.UseScratchUserData(BenchmarkPaths.ClientPackage());
        FogOfWarRayCasts.caster = new FogOfWarEngineRayCaster();
        DeploymentSettings.Override("DemoRepeat", "1");
        DeploymentSettings.Override("GameUnits", "100");
        DeploymentSettings.Override("FogOnMainThread", FogOnWorkers ? "0" : "1");
        var backend = new HeadlessBackend(1280, 800);
        backend.Graphics.KeepsPasses = false;
        _loop = new EngineLoop(backend, new ManualClock()) { Renderer = new FrameRenderer(backend.Graphics) };
        var data = GameData.Parse(File.ReadAllText(GameDataFile()));
        new SceneObject("SampleGame").AddComponent<SampleGame>(g => { g.Data = data; g.Demo = true; g.PlatformServices = false; });
        _loop.Step(120, Frame); // the group is selected and on its way
    }

    [Benchmark]
    public void GameFrame() => _loop.Step(Frame);

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Dispose();
        DeploymentSettings.Reset();
        Directory.Delete(_scratch, true);
    }
}
