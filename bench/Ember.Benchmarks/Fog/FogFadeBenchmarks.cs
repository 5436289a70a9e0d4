using BenchmarkDotNet.Attributes;
using Builtin.Tests.fog_of_war;
using FoW;

namespace Ember.Benchmarks.Fog;

/// <summary>
/// The fade of 512 × 512 bytes. Each operation fades toward one current buffer and then toward another,
/// so the totals keep moving and every branch of the rule stays in play.
/// </summary>
[MemoryDiagnoser]
public class FogFadeBenchmarks
{
    byte[] _a, _b, _total;
    FogOfWarDrawerSoftware _fast;
    ReferenceFogOfWarDrawer _scalar;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(3);
        _a = new byte[512 * 512];
        _b = new byte[512 * 512];
        _total = new byte[512 * 512];
        rng.NextBytes(_a);
        rng.NextBytes(_b);
        rng.NextBytes(_total);
        var map = new FogOfWarMap { resolution = new Vector2i(512, 512), size = 512, pixelSize = 1, pixelCount = 512 * 512 };
        _fast = new FogOfWarDrawerSoftware();
        _fast.Initialise(map);
        _scalar = new ReferenceFogOfWarDrawer();
        _scalar.Initialise(map);
    }

    [Benchmark(Baseline = true)]
    public void ScalarFade()
    {
        _scalar.Fade(_a, _total, 0.5f, 42);
        _scalar.Fade(_b, _total, 0.5f, 42);
    }

    [Benchmark]
    public void VectorFade()
    {
        _fast.Fade(_a, _total, 0.5f, 42);
        _fast.Fade(_b, _total, 0.5f, 42);
    }
}
