/*
 * Measures the engine's 3D ray cast with a fixed, seeded scene. Setup scatters the walls, picks
 * eyes outside them and precomputes one circle of directions, then Engine casts each direction
 * from each eye. Walls must exist before the eyes are drawn, since each candidate eye is tested
 * against them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ember.Engine.Backend;
using Ember.Engine.Physics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;

namespace Ember.Benchmarks.Physics;

/// <summary>
/// The same line of sight load with 3D physics on the XZ plane: 64 eyes × 256 level rays (reach 16) against
/// 200 box walls standing on the plane, through the engine's 3D ray cast. Figures are per ray.
/// </summary>
[MemoryDiagnoser]
public class LineOfSight3DRaycastBenchmarks
{
    const int Units = 64, Rays = 256, Walls = 200;
    const float Reach = 16f, MapSize = 128f;
    const int WallLayer = 8;

    EngineLoop _loop;
    readonly Vector3[] _eyes = new Vector3[Units];
    readonly Vector3[] _directions = new Vector3[Rays];

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new HeadlessBackend(64, 64), new ManualClock());
        var random = new Random(20261223);
        for (int i = 0; i < Walls; i++)
        {
            var o = new SceneObject($"wall {i}") { Layer = WallLayer };
            o.Transform.LocalPosition = new Vector3(Next(random, 0, MapSize), 0, Next(random, 0, MapSize));
            // Even walls stay axis-aligned and odd ones get a random heading. Only odd walls draw
            // a number here, so changing the condition shifts the later random values.
            o.Transform.LocalEulerAngles = new Vector3(0, i % 2 == 0 ? 0 : Next(random, 0, 180), 0);
            o.AddComponent<BoxSolid3D>().Size = new Vector3(Next(random, 1, 8), 2, Next(random, 0.5f, 2));
        }
        var physics = _loop.World.Physics3D;
        for (int i = 0; i < Units; i++)
        {
            Vector3 eye;
            // A zero-length ray that reports a hit means the candidate lies inside a wall, so it
            // is drawn again.
            do eye = new Vector3(Next(random, 0, MapSize), 0, Next(random, 0, MapSize));
            while (physics.Raycast(eye, Vector3.UnitX, 0, 1 << WallLayer, out _));
            _eyes[i] = eye;
        }
        for (int i = 0; i < Rays; i++)
        {
            // Steps are 360 / 256 = 1.40625 degrees: i = 0 points along +Z and i = 64, at 90
            // degrees, along +X.
            float theta = i * (360f / Rays) * MathF.PI / 180f;
            _directions[i] = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
        }
    }

    static float Next(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

    [Benchmark(OperationsPerInvoke = Units * Rays, Description = "engine Physics3D.Raycast, per ray")]
    public float Engine()
    {
        // A miss adds the full reach of 16. Returning the sum keeps the casts from being optimised
        // away.
        float sum = 0;
        foreach (var eye in _eyes)
            foreach (var dir in _directions)
                sum += Physics3D.Raycast(eye, dir, Reach, 1 << WallLayer, out var hit) ? hit.Distance : Reach;
        return sum;
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
