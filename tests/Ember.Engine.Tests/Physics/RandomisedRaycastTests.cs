using System.Numerics;
using Ember.Engine.Physics;
using Ember.Engine.Scene;
using Ember.Engine.Tests.Support;

namespace Ember.Engine.Tests.Physics;

/// <summary>The tree walk against every prepared shape tested in turn, on random scenes with a fixed seed.</summary>
public class RandomisedRaycastTests
{
    static float Range(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

    static Vector2 Point(Random r, float extent) => new(Range(r, -extent, extent), Range(r, -extent, extent));

    static void Scatter2D(Random r, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject($"c{i}") { Layer = r.Next(4) };
            o.Transform.LocalPosition = new Vector3(Point(r, 60), Range(r, -5, 5));
            o.Transform.LocalEulerAngles = new Vector3(0, 0, Range(r, 0, 360));
            if (r.Next(4) == 0) o.Transform.LocalScale = new Vector3(Range(r, 0.3f, 3f), Range(r, 0.3f, 3f), 1);
            if (r.Next(5) == 0) o.AddComponent<Rigidbody2D>().IsKinematic = true;
            switch (r.Next(4))
            {
                case 0:
                    var box = o.AddComponent<BoxCollider2D>();
                    box.Size = new Vector2(Range(r, 0.2f, 12f), Range(r, 0.2f, 3f));
                    box.Offset = Point(r, 1);
                    break;
                case 1:
                    o.AddComponent<CircleCollider2D>().Radius = Range(r, 0.1f, 4f);
                    break;
                case 2:
                    // A random star polygon around the origin: concave, not self-intersecting.
                    int n = r.Next(3, 9);
                    var pts = new Vector2[n];
                    for (int k = 0; k < n; k++)
                    {
                        float a = MathF.Tau * k / n;
                        float rad = Range(r, 0.5f, 4f);
                        pts[k] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
                    }
                    o.AddComponent<PolygonCollider2D>().Points = pts;
                    break;
                default:
                    var chain = new Vector2[r.Next(2, 6)];
                    for (int k = 0; k < chain.Length; k++) chain[k] = Point(r, 5);
                    o.AddComponent<EdgeCollider2D>().Points = chain;
                    break;
            }
        }
    }

    [Fact]
    public void Tree_walk_agrees_with_testing_every_2D_collider()
    {
        using var loop = Headless.NewLoop();
        var r = new Random(1234);
        Scatter2D(r, 400);
        var physics = loop.World.Physics2D;
        int hits = 0, startsInside = 0;
        for (int i = 0; i < 20000; i++)
        {
            var origin = Point(r, 70);
            var dir = Point(r, 1);
            if (i % 7 == 0) dir = new Vector2(dir.X, 0);      // axis-parallel rays hit the zero-slope paths
            if (i % 11 == 0) dir = new Vector2(0, dir.Y);
            float distance = i % 13 == 0 ? float.PositiveInfinity : Range(r, 0, 40);
            int mask = i % 3 == 0 ? Physics2D.AllLayers : r.Next(1, 16);
            bool expected = physics.RaycastBruteForce(origin, dir, distance, mask, out var e);
            bool actual = physics.Raycast(origin, dir, distance, mask, out var a);
            Assert.True(expected == actual, $"ray {i}: {origin} {dir} {distance} mask {mask}: expected {e}, got {a}");
            if (!expected) continue;
            hits++;
            if (e.Distance == 0) startsInside++;
            Assert.Equal(e, a);
        }
        // The scene must exercise both outcomes and rays that start inside a collider.
        Assert.InRange(hits, 3000, 17000);
        Assert.True(startsInside > 100, $"{startsInside} rays started inside");
    }

    [Fact]
    public void Tree_walk_agrees_with_testing_every_3D_collider()
    {
        using var loop = Headless.NewLoop();
        var r = new Random(99);
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject($"c{i}") { Layer = r.Next(4) };
            o.Transform.LocalPosition = new Vector3(Range(r, -40, 40), Range(r, -10, 10), Range(r, -40, 40));
            o.Transform.LocalEulerAngles = new Vector3(Range(r, 0, 360), Range(r, 0, 360), Range(r, 0, 360));
            if (r.Next(4) == 0) o.Transform.LocalScale = new Vector3(Range(r, 0.3f, 3f), Range(r, 0.3f, 3f), Range(r, 0.3f, 3f));
            switch (r.Next(3))
            {
                case 0: o.AddComponent<BoxCollider3D>().Size = new Vector3(Range(r, 0.2f, 10f), Range(r, 0.2f, 4f), Range(r, 0.2f, 3f)); break;
                case 1: o.AddComponent<SphereCollider3D>().Radius = Range(r, 0.1f, 3f); break;
                default:
                    var cap = o.AddComponent<CapsuleCollider3D>();
                    cap.Radius = Range(r, 0.1f, 2f);
                    cap.Height = Range(r, 0f, 8f);
                    cap.Direction = r.Next(3);
                    break;
            }
        }
        var physics = loop.World.Physics3D;
        int hits = 0;
        for (int i = 0; i < 20000; i++)
        {
            var origin = new Vector3(Range(r, -50, 50), Range(r, -12, 12), Range(r, -50, 50));
            var dir = new Vector3(Range(r, -1, 1), Range(r, -1, 1), Range(r, -1, 1));
            if (i % 7 == 0) dir.Y = 0;
            float distance = Range(r, 0, 40);
            int mask = i % 3 == 0 ? Physics3D.AllLayers : r.Next(1, 16);
            bool expected = physics.RaycastBruteForce(origin, dir, distance, mask, out var e);
            bool actual = physics.Raycast(origin, dir, distance, mask, out var a);
            Assert.True(expected == actual, $"ray {i}: {origin} {dir} {distance} mask {mask}: expected {e}, got {a}");
            if (!expected) continue;
            hits++;
            Assert.Equal(e, a);
        }
        Assert.InRange(hits, 2000, 18000);
    }
}
