using BenchmarkDotNet.Attributes;
using FoW;

namespace Ember.Benchmarks.Fog;

/// <summary>
/// Drawing 1024 default units (radius 5) on worker threads: the main thread builds each unit's shape and
/// hands it to the pool (one action per unit, per group of units, or per band of map rows as the fog
/// team does), then waits until every action has run. Map of 512 pixels over 512 world units (radius 5
/// pixels) and over 128 (radius 20 pixels). The units stand still, so their shapes' fields keep their
/// values from cycle to cycle.
/// </summary>
[MemoryDiagnoser]
public class FogWorkerBenchmarks
{
    FogScene _scene;
    FogOfWarDrawerSoftware _drawer;
    FogOfWarThreadPool _pool;
    readonly FogOfWarDrawBatches _batches = new();
    readonly FogOfWarDrawBands _bands = new();
    byte[] _current, _total;
    int _teamCycles;

    [Params(1, 2, 4)]
    public int Workers { get; set; }

    [Params(512f, 128f)]
    public float MapSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new FogScene(512, MapSize, 1024, 5f);
        _drawer = new FogOfWarDrawerSoftware();
        _drawer.Initialise(new FogOfWarMap(_scene.Fog));
        _drawer.Clear(255);
        _pool = new FogOfWarThreadPool { maxThreads = Workers };
        _current = new byte[_drawer.map.pixelCount];
        _total = new byte[_drawer.map.pixelCount];
        Array.Fill(_total, (byte)255);
        // The scene's own team runs the whole cycle over the same 1024 units (a second scene would add its
        // units to the one registry). Its pool has at least two workers: one worker is the team drawing on
        // its main thread.
        _scene.Fog.multithreaded = Workers > 1;
        _scene.Fog.threads = Workers;
        _scene.Fog.onRenderFogTexture += () => _teamCycles++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _pool.StopAllThreads();
        _scene.Dispose();
    }

    [Benchmark]
    public void DrawUnitsOnWorkers()
    {
        var fog = _scene.Fog;
        foreach (var u in _scene.Units)
        {
            var shape = u.GetShape(fog, fog.physics, fog.plane);
            _pool.Run(u.DrawAction(_drawer, shape));
        }
        while (!_pool.hasAllFinished) Thread.SpinWait(16);
        _drawer.Clear(255);
    }

    /// <summary>The same units handed out in groups of whole shapes: one action per group, rows written under their block's lock.</summary>
    [Benchmark]
    public void DrawUnitGroupsOnWorkers()
    {
        var fog = _scene.Fog;
        var units = _scene.Units;
        int size = FogOfWarDrawBatches.BatchSize(units.Count, Workers);
        foreach (var u in units) _batches.Add(_pool, _drawer, u.GetShape(fog, fog.physics, fog.plane), size);
        _batches.Flush(_pool);
        while (!_pool.hasAllFinished) Thread.SpinWait(16);
        _drawer.Clear(255);
    }

    /// <summary>The main thread's own share: building the 1024 shapes, which no worker count speeds up.</summary>
    [Benchmark]
    public int BuildShapesOnly()
    {
        var fog = _scene.Fog;
        int n = 0;
        foreach (var u in _scene.Units) if (u.GetShape(fog, fog.physics, fog.plane) != null) n++;
        return n;
    }

    /// <summary>Building and drawing every shape on the main thread, no workers: the work the workers share.</summary>
    [Benchmark]
    public void DrawUnitsOnMainThread()
    {
        var fog = _scene.Fog;
        foreach (var u in _scene.Units) _drawer.Draw(u.GetShape(fog, fog.physics, fog.plane), false);
        _drawer.Clear(255);
    }

    /// <summary>
    /// As <see cref="DrawUnitGroupsOnWorkers"/> without the main thread's clear between cycles: every row
    /// is still read and written, but stays in the workers' caches instead of coming back from the main
    /// thread's. The gap between the two is the cost of moving the map between cores.
    /// </summary>
    [Benchmark]
    public void DrawUnitGroupsOnWorkersNoClear()
    {
        var fog = _scene.Fog;
        var units = _scene.Units;
        int size = FogOfWarDrawBatches.BatchSize(units.Count, Workers);
        foreach (var u in units) _batches.Add(_pool, _drawer, u.GetShape(fog, fog.physics, fog.plane), size);
        _batches.Flush(_pool);
        while (!_pool.hasAllFinished) Thread.SpinWait(16);
    }

    /// <summary>
    /// One band of rows per worker, each drawn by one action without row locks from the shapes that reach
    /// it, then the cycle's end (copy out, fade, reset) band by band on the workers. The end starts right
    /// after the last shape: each band ends its rows once it has drawn them. (The fog team, whose frame
    /// does not wait for the workers, starts it in a later frame, when they are done.)
    /// </summary>
    [Benchmark]
    public void DrawUnitBandsOnWorkers()
    {
        var fog = _scene.Fog;
        foreach (var u in _scene.Units) _bands.Add(_pool, _drawer, u.GetShape(fog, fog.physics, fog.plane));
        _bands.EndCycle(_pool, _drawer, ref _current, _total, 0.5f, 42, true);
    }

    /// <summary>
    /// <see cref="DrawUnitBandsOnWorkers"/> with every unit moving: each steps 0.37 world units along a
    /// diagonal on every call and jumps back once every <see cref="FogCycleBenchmarks.MoveSteps"/> calls, so
    /// the shapes, their row guesses and the fog change every cycle and the workers read what the main
    /// thread has just written. Moving the 1024 units is counted in.
    /// </summary>
    [Benchmark]
    public void DrawUnitBandsOnWorkersMovingUnits()
    {
        float step = FogCycleBenchmarks.MoveStep(ref _moves);
        foreach (var u in _scene.Units) u.Transform.Position += new System.Numerics.Vector3(step, step, 0);
        DrawUnitBandsOnWorkers();
    }

    int _moves;

    /// <summary>The same work on the main thread alone: every shape drawn, then the cycle's end over the whole map.</summary>
    [Benchmark]
    public void DrawUnitsAndEndCycleOnMainThread()
    {
        var fog = _scene.Fog;
        foreach (var u in _scene.Units) _drawer.Draw(u.GetShape(fog, fog.physics, fog.plane), false);
        _drawer.CompleteCycle(ref _current, _total, 0.5f, 42, true);
    }

    /// <summary>
    /// The fog team's whole cycle: shapes from the units, drawing on the team's workers, the cycle's end and
    /// the texture upload, over as many frames as it takes to complete (two with workers: the frame that
    /// hands out the work finds it still drawing). One worker: the team without workers, on its main thread.
    /// </summary>
    [Benchmark]
    public void FogTeamCycle()
    {
        int done = _teamCycles;
        var fog = _scene.Fog;
        do fog.UpdateFrame(1 / 60f);
        while (_teamCycles == done);
    }
}
