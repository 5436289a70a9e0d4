/*
 * Times how long the navigation world takes to bring its mesh up to date when its single carving
 * obstacle shifts.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ember.Engine.Navigation;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;

namespace Ember.Benchmarks.Navigation;

/// <summary>Re-carving the 400-box world after one carving obstacle (a 4 × 4 box) moved by two units.</summary>
[MemoryDiagnoser]
public class CarveBenchmarks
{
    EngineLoop _loop;
    NavWorld _nav;
    SceneObject _box;
    bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop();
        _nav = NavWorld.For(_loop.World);
        _nav.AddSurface(NavBenchWorld.Settings());
        _box = new SceneObject("carver");
        _box.Transform.Position = new Vector3(128, 0, 128);
        var o = _box.AddComponent<NavObstacle>();
        o.Size = new Vector3(4, 1, 4);
        o.Carving = true;
        // Carves the starting position here, so the first measured call handles a move and not the
        // initial carve.
        _nav.UpdateCarving();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark]
    public int MoveOneCarvingObstacle()
    {
        // The first call moves x from 128 to 130 and the next one back, so each call finds the box
        // displaced.
        _flip = !_flip;
        _box.Transform.Position = new Vector3(_flip ? 130 : 128, 0, 128);
        _nav.UpdateCarving();
        return _nav.Surfaces[0].PolygonCount;
    }
}
