using BenchmarkDotNet.Attributes;
using Builtin.Tests.fog_of_war;
using FoW;

namespace Ember.Benchmarks.Fog;

/// <summary>
/// One complete fog cycle on a 512 × 512 map of size 512 with 256 circle units of radius 16: clear,
/// draw every shape, copy out, fade. The reference drawer runs the per-pixel loops as written; the
/// fog-team cycle is the real one (shapes built from the units, texture upload included).
/// </summary>
[MemoryDiagnoser]
public class FogCycleBenchmarks
{
    FogScene _scene;
    FogOfWarShape[] _shapes;
    FogOfWarDrawerSoftware _fast;
    ReferenceFogOfWarDrawer _reference;
    byte[] _current, _total;

    /// <summary>"default": inner radius 1, angle 180; "falloff+cone": inner radius 0.5, angle 60.</summary>
    [Params("default", "falloff+cone")]
    public string Shape { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        bool falloff = Shape != "default";
        _scene = new FogScene(512, 512, 256, 16f, falloff ? 0.5f : 1f, falloff ? 60f : 180f);
        _shapes = _scene.Shapes();
        var map = new FogOfWarMap(_scene.Fog);
        _fast = new FogOfWarDrawerSoftware();
        _fast.Initialise(map);
        _reference = new ReferenceFogOfWarDrawer();
        _reference.Initialise(map);
        _current = new byte[map.pixelCount];
        _total = new byte[map.pixelCount];
        Array.Fill(_total, (byte)255);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    void Cycle(FogOfWarDrawer drawer)
    {
        drawer.Clear(255);
        foreach (var s in _shapes) drawer.Draw(s, false);
        drawer.GetValues(_current);
        drawer.Fade(_current, _total, 0.5f, 42);
    }

    [Benchmark(Baseline = true)]
    public void ReferenceDrawerCycle() => Cycle(_reference);

    [Benchmark]
    public void ProductionDrawerCycle() => Cycle(_fast);

    /// <summary>The shapes alone, onto a buffer already cleared: what the row spans cost without the buffer-wide passes.</summary>
    [Benchmark]
    public void ProductionDrawOnly()
    {
        foreach (var s in _shapes) _fast.Draw(s, false);
    }

    /// <summary>The fog team's own frame: 256 shapes from the units, drawing, copy, fade, clear and upload.</summary>
    [Benchmark]
    public void FogTeamCycle() => _scene.Fog.UpdateFrame(1 / 60f);
}
