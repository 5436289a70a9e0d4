using BenchmarkDotNet.Attributes;
using Ember.Engine.Backend;
using Ember.Engine.Physics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vec2 = System.Numerics.Vector2;
using AetherVec2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Ember.Benchmarks.Physics;

/// <summary>
/// The fog's line of sight load: 64 units casting 256 rays each (reach 16) against 200 static box walls,
/// through the engine's 2D ray cast and, on the same walls and rays, through the reference library's own
/// ray cast. Figures are per ray (OperationsPerInvoke). The engine is measured three ways: each unit's 256 rays
/// in a row (as a line of sight casts them, so the walls around the eye are gathered once), the same rays with
/// the units interleaved (every ray from another eye: the grid walk alone), and as one fan per unit.
/// </summary>
[MemoryDiagnoser]
public class LineOfSightRaycastBenchmarks
{
    const int Units = 64, Rays = 256, Walls = 200;
    const float Reach = 16f, MapSize = 128f;
    const int WallLayer = 8;

    EngineLoop _loop;
    PhysicsWorld2D _physics;
    AetherWorld _aether;
    RayCastReportFixtureDelegate _closest;
    float _closestFraction;
    readonly Vec2[] _eyes = new Vec2[Units];
    readonly Vec2[] _directions = new Vec2[Rays];

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new HeadlessBackend(64, 64), new ManualClock());
        _aether = new AetherWorld(AetherVec2.Zero);
        var random = new Random(20261223);
        for (int i = 0; i < Walls; i++)
        {
            var centre = new Vec2(Next(random, 0, MapSize), Next(random, 0, MapSize));
            var size = new Vec2(Next(random, 1, 8), Next(random, 0.5f, 2));
            float degrees = i % 2 == 0 ? 0 : Next(random, 0, 180);

            var o = new SceneObject($"wall {i}") { Layer = WallLayer };
            o.Transform.LocalPosition = new System.Numerics.Vector3(centre, 0);
            o.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, degrees);
            o.AddComponent<BoxSolid2D>().Size = size;

            var body = _aether.CreateBody(new AetherVec2(centre.X, centre.Y), degrees * MathF.PI / 180f, BodyType.Static);
            body.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(size.X / 2, size.Y / 2), 1f));
        }
        _physics = _loop.World.Physics2D;
        for (int i = 0; i < Units; i++)
        {
            Vec2 eye;
            do eye = new Vec2(Next(random, 0, MapSize), Next(random, 0, MapSize));
            while (_physics.Raycast(eye, Vec2.UnitX, 0, 1 << WallLayer, out _)); // not inside a wall: the two libraries differ there
            _eyes[i] = eye;
        }
        for (int i = 0; i < Rays; i++)
        {
            float theta = i * (360f / Rays) * MathF.PI / 180f;
            _directions[i] = new Vec2(MathF.Sin(theta), MathF.Cos(theta));
        }
        _closest = (fixture, point, normal, fraction) =>
        {
            _closestFraction = fraction;
            return fraction; // clip to the nearest hit so far
        };
        CheckAgreement();
    }

    static float Next(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

    /// <summary>Both must see the same walls, or the comparison means nothing.</summary>
    void CheckAgreement()
    {
        int mismatches = 0, hits = 0;
        foreach (var eye in _eyes)
            foreach (var dir in _directions)
            {
                bool a = _physics.Raycast(eye, dir, Reach, 1 << WallLayer, out var hit);
                float reference = AetherDistance(eye, dir);
                if (a) hits++;
                if (a != reference < Reach || (a && MathF.Abs(hit.Distance - reference) > 1e-3f)) mismatches++;
            }
        foreach (var eye in _eyes)
        {
            Physics2D.RaycastFan(eye, _directions, Reach, 1 << WallLayer, _fan);
            for (int i = 0; i < Rays; i++)
            {
                bool a = _physics.Raycast(eye, _directions[i], Reach, 1 << WallLayer, out var hit);
                if ((a ? hit.Distance : float.PositiveInfinity) != _fan[i]) mismatches++;
            }
        }
        Console.WriteLine($"// rays: {Units * Rays}, hits: {hits}, disagreements with the reference: {mismatches}");
        if (mismatches > Units * Rays / 1000) throw new InvalidOperationException($"{mismatches} rays disagree with the reference");
    }

    float AetherDistance(Vec2 eye, Vec2 dir)
    {
        _closestFraction = 1f;
        var from = new AetherVec2(eye.X, eye.Y);
        var to = new AetherVec2(eye.X + dir.X * Reach, eye.Y + dir.Y * Reach);
        _aether.RayCast(_closest, from, to);
        return _closestFraction * Reach;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Units * Rays, Description = "reference library's ray cast, per ray")]
    public float ReferenceLibrary()
    {
        float sum = 0;
        foreach (var eye in _eyes)
            foreach (var dir in _directions)
                sum += AetherDistance(eye, dir);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Units * Rays, Description = "engine Physics2D.Raycast, per ray")]
    public float Engine()
    {
        float sum = 0;
        foreach (var eye in _eyes)
            foreach (var dir in _directions)
                sum += Physics2D.Raycast(eye, dir, Reach, 1 << WallLayer, out var hit) ? hit.Distance : Reach;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Units * Rays, Description = "engine Physics2D.Raycast, eyes interleaved (no run from one eye), per ray")]
    public float EngineInterleaved()
    {
        float sum = 0;
        foreach (var dir in _directions)
            foreach (var eye in _eyes)
                sum += Physics2D.Raycast(eye, dir, Reach, 1 << WallLayer, out var hit) ? hit.Distance : Reach;
        return sum;
    }

    readonly float[] _fan = new float[Rays];

    [Benchmark(OperationsPerInvoke = Units * Rays, Description = "engine Physics2D.RaycastFan (256 rays per unit), per ray")]
    public float EngineFan()
    {
        float sum = 0;
        foreach (var eye in _eyes)
        {
            Physics2D.RaycastFan(eye, _directions, Reach, 1 << WallLayer, _fan);
            foreach (float d in _fan) sum += MathF.Min(d, Reach);
        }
        return sum;
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
