/*
 * Compares line-of-sight sweeps in the engine with the same rays in a reference physics library.
 * Setup builds every wall twice, once as a scene object and once as a static body, so both sides
 * test the same geometry. Units are then placed clear of the walls, and the 256 ray directions are
 * computed once and shared by all units on the reference side. The benchmarks only read this
 * scene, apart from the fog cycle, which also draws the map.
 */
using BenchmarkDotNet.Attributes;
using Ember.Engine.Backend;
using Ember.Engine.Physics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using FoW;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using AetherVec2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Ember.Benchmarks.Fog;

/// <summary>
/// 64 fog units of reach 16 with 2D line of sight among 200 static box walls, on a 512 × 512 map of size
/// 512 (XY plane). Measured: the units' 256-ray sweeps through the engine, the same 64 × 256 rays through
/// the reference physics library's own ray cast on the same walls, and the whole fog cycle with drawing.
/// </summary>
[MemoryDiagnoser]
public class FogLineOfSightBenchmarks
{
    const int Units = 64, Walls = 200, WallLayer = 8;
    const float Area = 128f, Reach = 16f;

    EngineLoop _loop;
    FogOfWar _fog;
    readonly List<FogOfWarUnit> _units = new();
    AetherWorld _aether;
    RayCastReportFixtureDelegate _closest;
    float _closestFraction;
    readonly Vec2[] _directions = new Vec2[256];

    [GlobalSetup]
    public void Setup()
    {
        // The caster is static state, so it is set before any unit sweeps.
        FogOfWarRayCasts.caster = new FogOfWarEngineRayCaster();
        _loop = new EngineLoop(new HeadlessBackend(64, 64), new ManualClock());
        _fog = (FogOfWar)new SceneObject("FogCamera").AddComponent(typeof(FogOfWar), c =>
        {
            var f = (FogOfWar)c;
            f.mapResolution = new Vector2i(512, 512);
            f.mapSize = 512;
            f.plane = FogOfWarPlane.XY;
            f.physics = FogOfWarPhysics.Physics2D;
            f.maxMillisecondsPerFrame = double.MaxValue; // one whole cycle per operation
        });
        _aether = new AetherWorld(AetherVec2.Zero);
        var random = new Random(20261223);
        for (int i = 0; i < Walls; i++)
        {
            var centre = new Vec2(Next(random, -Area / 2, Area / 2), Next(random, -Area / 2, Area / 2));
            var size = new Vec2(Next(random, 1, 8), Next(random, 0.5f, 2));
            // Even walls stay aligned to the axes and odd ones are turned, so both box cases are
            // among the 200.
            float degrees = i % 2 == 0 ? 0 : Next(random, 0, 180);
            var o = new SceneObject($"wall {i}") { Layer = WallLayer };
            o.Transform.LocalPosition = new Vec3(centre, 0);
            o.Transform.LocalEulerAngles = new Vec3(0, 0, degrees);
            o.AddComponent<BoxSolid2D>().Size = size;
            var body = _aether.CreateBody(new AetherVec2(centre.X, centre.Y), degrees * MathF.PI / 180f, BodyType.Static);
            // The engine box takes full sizes and degrees, while the reference takes half sizes
            // and radians: an 8 by 2 wall becomes CreateRectangle(4, 1).
            body.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(size.X / 2, size.Y / 2), 1f));
        }
        for (int i = 0; i < Units; i++)
        {
            Vec2 eye;
            // Draws a new place as long as a zero-length cast at the eye hits the wall layer,
            // which keeps units from starting inside a wall.
            do eye = new Vec2(Next(random, -Area / 2, Area / 2), Next(random, -Area / 2, Area / 2));
            while (Physics2D.Raycast(eye, Vec2.UnitX, 0, 1 << WallLayer, out _));
            var o = new SceneObject("Unit");
            o.Transform.Position = new Vec3(eye, 0);
            var u = (FogOfWarUnit)o.AddComponent(typeof(FogOfWarUnit));
            u.circleRadius = Reach;
            u.lineOfSightMask = 1 << WallLayer;
            _units.Add(u);
        }
        for (int i = 0; i < _directions.Length; i++)
        {
            // Steps of 360 / 256 = 1.40625 degrees, turning clockwise from +Y: index 0 gives (0,
            // 1) and index 64 gives about (1, 0).
            float theta = 360f / _directions.Length * i * 0.0174532924f;
            _directions[i] = new Vec2(MathF.Sin(theta), MathF.Cos(theta));
        }
        // Returning the fraction clips the ray to this hit, so later reports can only be nearer
        // and the last one stored is the closest. Returning 1 would keep the full length and leave
        // whichever wall came last.
        _closest = (fixture, point, normal, fraction) =>
        {
            _closestFraction = fraction;
            return fraction;
        };
        _loop.Step(0f);
    }

    static float Next(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true, Description = "reference library: the same 64 x 256 rays")]
    public float ReferenceLibraryRays()
    {
        float sum = 0;
        foreach (var u in _units)
        {
            var p = u.Transform.Position;
            var from = new AetherVec2(p.X, p.Y);
            foreach (var d in _directions)
            {
                // A ray that hits nothing never calls the delegate, so it must start at 1, the
                // full reach; otherwise it would add the previous ray's fraction.
                _closestFraction = 1f;
                _aether.RayCast(_closest, from, new AetherVec2(p.X + d.X * Reach, p.Y + d.Y * Reach));
                sum += _closestFraction;
            }
        }
        return sum;
    }

    [Benchmark(Description = "engine: the 64 units' line-of-sight sweeps")]
    public int EngineLineOfSight()
    {
        // Counts units whose sweep returned a result; returning the count keeps the work from
        // being optimised away.
        int blocked = 0;
        foreach (var u in _units)
            if (u.CalculateLineOfSight(FogOfWarPhysics.Physics2D, u.Transform.Position, FogOfWarPlane.XY, Reach) != null) blocked++;
        return blocked;
    }

    [Benchmark(Description = "fog team cycle: sweeps and drawing with line of sight")]
    public void FogTeamCycle() => _fog.UpdateFrame(1 / 60f);
}
