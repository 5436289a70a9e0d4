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
    FogOfWarDrawerSoftware _fast, _direct;
    ReferenceFogOfWarDrawer _reference;
    byte[] _current, _total;
    FogOfWarShape[] _points;
    byte[] _drawn, _next;
    byte[] _directCurrent, _directTotal;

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
        _fast.Clear(255);
        _direct = new FogOfWarDrawerSoftware { keepRuns = false };
        _direct.Initialise(map);
        _direct.Clear(255);
        _directCurrent = new byte[map.pixelCount];
        _directTotal = new byte[map.pixelCount];
        Array.Fill(_directTotal, (byte)255);
        _reference = new ReferenceFogOfWarDrawer();
        _reference.Initialise(map);
        _reference.Clear(255);
        _current = new byte[map.pixelCount];
        _total = new byte[map.pixelCount];
        Array.Fill(_total, (byte)255);
        // The same shapes shrunk to a point: what a shape costs before its rows.
        _points = _scene.Shapes();
        foreach (var p in _points) p.radius = 0.4f;
        // One cycle's drawn buffer, kept, for the cycle end on its own.
        var d = new FogOfWarDrawerSoftware();
        d.Initialise(map);
        d.Clear(255);
        foreach (var s in _shapes) d.Draw(s, false);
        _drawn = new byte[map.pixelCount];
        d.GetValues(_drawn);
        _next = new byte[map.pixelCount];
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    /// <summary>The straightforward cycle: every shape pixel by pixel, then copy out, fade and reset as three passes.</summary>
    [Benchmark(Baseline = true)]
    public void ReferenceDrawerCycle()
    {
        foreach (var s in _shapes) _reference.Draw(s, false);
        _reference.GetValues(_current);
        _reference.Fade(_current, _total, 0.5f, 42);
        _reference.Clear(255);
    }

    /// <summary>
    /// The production drawer's cycle as the single-threaded fog team runs it: default discs keep their row
    /// runs, the cycle end fills them band by band into a cached scratch band the fade takes from.
    /// </summary>
    [Benchmark]
    public void ProductionDrawerCycle()
    {
        foreach (var s in _shapes) _fast.Draw(s, false);
        _fast.CompleteCycle(ref _current, _total, 0.5f, 42, true);
    }

    /// <summary>
    /// The production cycle with every unit moving: each shape steps 0.37 pixels along a diagonal on every
    /// call, and jumps back once every <see cref="MoveSteps"/> calls, so every disc lands on new pixels each
    /// cycle and the fog follows.
    /// </summary>
    [Benchmark]
    public void ProductionDrawerCycleMovingUnits()
    {
        float step = MoveStep(ref _moves);
        foreach (var s in _shapes) s.eyePosition += new System.Numerics.Vector3(step, step, 0);
        foreach (var s in _shapes) _fast.Draw(s, false);
        _fast.CompleteCycle(ref _current, _total, 0.5f, 42, true);
    }

    int _moves;

    /// <summary>Calls of a moving benchmark before its units jump back to where they began.</summary>
    internal const int MoveSteps = 54;

    /// <summary>The step of this call: 0.37 onward, then back by all the steps so far, so units drift but stay put on the whole.</summary>
    internal static float MoveStep(ref int moves)
    {
        int k = moves++ % MoveSteps;
        return k == MoveSteps - 1 ? -0.37f * (MoveSteps - 1) : 0.37f;
    }

    /// <summary>The same cycle with every disc filling its rows at once (no kept runs): the buffer is drawn, then exchanged and reset.</summary>
    [Benchmark]
    public void ProductionDirectCycle()
    {
        foreach (var s in _shapes) _direct.Draw(s, false);
        _direct.CompleteCycle(ref _directCurrent, _directTotal, 0.5f, 42, true);
    }

    /// <summary>
    /// The shapes alone, their kept runs filled into the buffer at once (onto a buffer they already drew):
    /// what the row runs cost without the map-wide pass.
    /// </summary>
    [Benchmark]
    public void ProductionDrawOnly()
    {
        foreach (var s in _shapes) _fast.Draw(s, false);
        _fast.SettleKeptRuns();
    }

    /// <summary>The shapes with their runs kept for the cycle's end, dropped here: runs found and kept, none filled.</summary>
    [Benchmark]
    public void ProductionKeepRunsOnly()
    {
        foreach (var s in _shapes) _fast.Draw(s, false);
        _fast.DropKeptRuns();
    }

    /// <summary>The per-shape cost alone: the 256 shapes at a radius that covers no row.</summary>
    [Benchmark]
    public void ProductionShapeSetupOnly()
    {
        foreach (var s in _points) _fast.Draw(s, false);
        _fast.DropKeptRuns();
    }

    /// <summary>The cycle end alone on a drawn buffer (the end after direct draws): totals fade toward it, the next buffer is reset.</summary>
    [Benchmark]
    public void ProductionCycleEndOnly() => FogOfWarFade.FadeAndReset(_drawn, _total, _next, 0.5f, 42);

    /// <summary>The fog team's shape building alone: one shape from each of the 256 units.</summary>
    [Benchmark]
    public void TeamShapesOnly()
    {
        foreach (var u in _scene.Units) u.GetShape(_scene.Fog, _scene.Fog.physics, _scene.Fog.plane);
    }

    /// <summary>The fog team's own frame: 256 shapes from the units, drawing, copy, fade, clear and upload.</summary>
    [Benchmark]
    public void FogTeamCycle() => _scene.Fog.UpdateFrame(1 / 60f);
}
