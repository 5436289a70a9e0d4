using BenchmarkDotNet.Attributes;
using FoW;

namespace Ember.Benchmarks.Fog;

/// <summary>
/// The default disc's own cost, split: per shape (discs too small to cover a row), per row on the
/// 512 × 512 map of the fog cycle (rows come from L2), and per row on a 128 × 128 map whose buffer stays
/// in L1, so what is left there is the run finding and the fills' instructions.
/// </summary>
[MemoryDiagnoser]
public class FogDiscBenchmarks
{
    FogScene _large, _small;
    FogOfWarDrawerSoftware _largeDrawer, _smallDrawer;
    FogOfWarShape[] _points, _discs, _l1Discs;

    [GlobalSetup]
    public void Setup()
    {
        _large = new FogScene(512, 512, 256, 16f);
        _small = new FogScene(128, 128, 256, 16f, seed: 5);
        _discs = _large.Shapes();
        _points = _large.Shapes();
        foreach (var p in _points) p.radius = 0.4f;
        _l1Discs = _small.Shapes();
        _largeDrawer = Drawer(_large);
        _smallDrawer = Drawer(_small);
    }

    static FogOfWarDrawerSoftware Drawer(FogScene scene)
    {
        var d = new FogOfWarDrawerSoftware();
        d.Initialise(new FogOfWarMap(scene.Fog));
        d.Clear(255);
        return d;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _large.Dispose();
        _small.Dispose();
    }

    /// <summary>256 shapes of radius 0.4 pixels: everything a disc costs before its first run is filled.</summary>
    [Benchmark]
    public void SetupOnly()
    {
        foreach (var s in _points) _largeDrawer.Draw(s, false);
    }

    /// <summary>256 discs of radius 16 pixels on the 512 × 512 map (about 8,400 rows).</summary>
    [Benchmark]
    public void DiscsOnLargeMap()
    {
        foreach (var s in _discs) _largeDrawer.Draw(s, false);
    }

    /// <summary>256 discs of radius 16 pixels on a 128 × 128 map that stays in L1.</summary>
    [Benchmark]
    public void DiscsOnSmallMap()
    {
        foreach (var s in _l1Discs) _smallDrawer.Draw(s, false);
    }
}
