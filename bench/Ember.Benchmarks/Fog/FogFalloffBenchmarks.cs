using BenchmarkDotNet.Attributes;
using Builtin.Tests.fog_of_war;
using FoW;

namespace Ember.Benchmarks.Fog;

/// <summary>
/// The drawing of the falloff-and-cone cycle on its own: 256 circle units of radius 16 on a 512 × 512 map
/// of size 512, inner radius 0.5, drawn onto a cleared map. The clear alone is measured beside it, so the
/// drawing's share is the difference.
/// </summary>
[MemoryDiagnoser]
public class FogFalloffBenchmarks
{
    FogScene _scene;
    FogOfWarShape[] _shapes;
    FogOfWarDrawerSoftware _fast;
    ReferenceFogOfWarDrawer _reference;

    /// <summary>The cone's full angle in degrees; 180 draws the whole disc with falloff and no cone test.</summary>
    [Params(60f, 120f, 180f)]
    public float Angle { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new FogScene(512, 512, 256, 16f, 0.5f, Angle);
        _shapes = _scene.Shapes();
        var map = new FogOfWarMap(_scene.Fog);
        _fast = new FogOfWarDrawerSoftware();
        _fast.Initialise(map);
        _reference = new ReferenceFogOfWarDrawer();
        _reference.Initialise(map);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public void ReferenceDraw()
    {
        _reference.Clear(255);
        foreach (var s in _shapes) _reference.Draw(s, false);
    }

    [Benchmark]
    public void ProductionDraw()
    {
        _fast.Clear(255);
        foreach (var s in _shapes) _fast.Draw(s, false);
    }

    [Benchmark]
    public void ClearOnly() => _fast.Clear(255);
}
