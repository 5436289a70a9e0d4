/*
 * Checks the indexed casts against a slower reference on seeded random scenes: the 2D and 3D
 * Raycast against RaycastBruteForce, and RaycastFan against one Raycast per direction. A test
 * opens a headless loop, fills its world with colliders, then casts through that world's physics
 * object. In the comparison tests one Random feeds both the scene and the rays, so adding,
 * removing or reordering a draw changes what comes after it. Results are compared without
 * tolerance, and closing checks on the hit counts keep a scene that is nearly empty or nearly full
 * from passing unnoticed.
 */
using System.Numerics;
using Ember.Engine.Physics;
using Ember.Engine.Scene;
using Ember.Engine.Tests.Support;

namespace Ember.Engine.Tests.Physics;

/// <summary>The indexed ray casts against every prepared shape tested in turn, on random scenes with a fixed seed.</summary>
public class RandomisedRaycastTests
{
    /// <summary>
    /// NextDouble stays below 1, but the cast to float can round up to 1, so hi itself can come
    /// back.
    /// </summary>
    static float Range(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

    /// <summary>
    /// Uniform over a square of half-side extent, with x drawn before y. Used as a direction with
    /// extent 1, it has no fixed length: anything from 0 to about 1.41.
    /// </summary>
    static Vector2 Point(Random r, float extent) => new(Range(r, -extent, extent), Range(r, -extent, extent));

    /// <summary>
    /// Adds count objects to the current world, so a loop must be open. The walls come at fixed
    /// indices: 400 objects hold 8 of them (0, 50, up to 350), 300 hold 6 and 100 hold 2.
    /// </summary>
    static void Scatter2D(Random r, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Layers run from 0 to 3, so the masks 1 to 15 that the tests draw cover each
            // non-empty choice of layers.
            var o = new SceneObject($"c{i}") { Layer = r.Next(4) };
            o.Transform.LocalPosition = new Vector3(Point(r, 60), Range(r, -5, 5));
            o.Transform.LocalEulerAngles = new Vector3(0, 0, Range(r, 0, 360));
            // About a quarter of the objects are stretched unevenly in x and y, after a random
            // turn, so shapes must apply scale and rotation in the right order.
            if (r.Next(4) == 0) o.Transform.LocalScale = new Vector3(Range(r, 0.3f, 3f), Range(r, 0.3f, 3f), 1);
            if (r.Next(5) == 0) o.AddComponent<Body2D>().IsKinematic = true;
            // At a wall index the condition picks case 0 without calling r.Next, so those objects
            // use one draw fewer here.
            switch (i % 50 == 0 ? 0 : r.Next(4))
            {
                case 0:
                    var box = o.AddComponent<BoxSolid2D>();
                    // Every 50th is a long wall, too big for the cell lists, so the list of oversize shapes is tried too.
                    box.Size = i % 50 == 0 ? new Vector2(150, 0.5f) : new Vector2(Range(r, 0.2f, 12f), Range(r, 0.2f, 3f));
                    // Moves the box centre off the object's position by up to 1 on each axis, so
                    // the offset has to go through the rotation and scale too.
                    box.Offset = Point(r, 1);
                    break;
                case 1:
                    o.AddComponent<CircleSolid2D>().Radius = Range(r, 0.1f, 4f);
                    break;
                case 2:
                    // A random star polygon around the origin: concave, not self-intersecting.
                    int n = r.Next(3, 9);
                    var pts = new Vector2[n];
                    for (int k = 0; k < n; k++)
                    {
                        // Equal angle steps keep the corners in counter-clockwise order while only
                        // the radius varies, which is what prevents crossing sides. With n = 8 the
                        // corners lie 45° apart.
                        float a = MathF.Tau * k / n;
                        float rad = Range(r, 0.5f, 4f);
                        pts[k] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
                    }
                    o.AddComponent<PolygonSolid2D>().Points = pts;
                    break;
                default:
                    // Two to five independent points give one to four segments. Unlike the
                    // polygon, the chain may cross itself.
                    var chain = new Vector2[r.Next(2, 6)];
                    for (int k = 0; k < chain.Length; k++) chain[k] = Point(r, 5);
                    o.AddComponent<EdgeSolid2D>().Points = chain;
                    break;
            }
        }
    }

    [Fact]
    public void Grid_walk_agrees_with_testing_every_2D_collider()
    {
        using var loop = Headless.NewLoop();
        var r = new Random(1234);
        Scatter2D(r, 400);
        var physics = loop.World.Physics2D;
        int hits = 0, startsInside = 0;
        // Origin and runMask live outside the loop because they hold for 40 rays. Both initial
        // values are replaced at i = 0.
        var origin = Vector2.Zero;
        int runMask = Physics2D.AllLayers;
        for (int i = 0; i < 20000; i++)
        {
            // Runs of rays from one eye, as lines of sight cast them, with lengths that vary within a run.
            if (i % 40 == 0) origin = i % 80 == 0 ? Point(r, 70) : new Vector2(MathF.Round(Range(r, -70, 70)), MathF.Round(Range(r, -70, 70)));
            var dir = Point(r, 1);
            // When i is a multiple of 77 this line and the next both apply and leave a zero
            // direction, so the two casts must also agree on degenerate rays.
            if (i % 7 == 0) dir = new Vector2(dir.X, 0);      // axis-parallel rays hit the zero-slope paths
            if (i % 11 == 0) dir = new Vector2(0, dir.Y);
            float distance = i % 13 == 0 ? float.PositiveInfinity : Range(r, 0, 40);
            if (i % 40 == 0) runMask = (i / 40) % 3 == 0 ? Physics2D.AllLayers : r.Next(1, 16);
            // Runs 4, 9, 14 and so on draw a new mask for each ray, so the mask changes while the
            // origin stays. In run 4, rays 160 to 199, the run mask is still drawn but not used.
            int mask = (i / 40) % 5 == 4 ? r.Next(1, 16) : runMask;
            bool expected = physics.RaycastBruteForce(origin, dir, distance, mask, out var e);
            bool actual = physics.Raycast(origin, dir, distance, mask, out var a);
            Assert.True(expected == actual, $"ray {i}: {origin} {dir} {distance} mask {mask}: expected {e}, got {a}");
            if (!expected) continue;
            hits++;
            // A distance of exactly 0 is how a cast reports that its origin lies inside a
            // collider.
            if (e.Distance == 0) startsInside++;
            // Compares the whole hit, not just the distance, with no tolerance. Misses never get
            // here, so what the casts leave in e and a on a miss is not compared.
            Assert.Equal(e, a);
        }
        // The scene must exercise both outcomes and rays that start inside a collider.
        Assert.InRange(hits, 3000, 17000);
        // This limit and the range above depend on the seed and on the order of draws in
        // Scatter2D, so a change there can move the counts.
        Assert.True(startsInside > 100, $"{startsInside} rays started inside");
    }

    [Fact]
    public void A_fan_gives_every_ray_the_distance_of_its_own_cast()
    {
        using var loop = Headless.NewLoop();
        var r = new Random(777);
        Scatter2D(r, 300);
        var physics = loop.World.Physics2D;
        var circle = new Vector2[256];
        for (int i = 0; i < circle.Length; i++)
        {
            // Steps of 360 / 256 = 1.40625°. With sine as x and cosine as y the circle starts at
            // +y and turns clockwise: i = 64 is 90° and gives (1, 0).
            float theta = i * (360f / circle.Length) * MathF.PI / 180f;
            circle[i] = new Vector2(MathF.Sin(theta), MathF.Cos(theta));
        }
        // Also the buffer for the arcs, which need at most 299 entries. Both arrays may be longer
        // than the fan in use, so only the first dirs.Length distances are read back.
        var random = new Vector2[700]; // above the stack limit of the fan, with a few degenerate directions
        var distances = new float[700];
        int hits = 0, inside = 0;
        for (int eye = 0; eye < 300; eye++)
        {
            var origin = Point(r, 70);
            float reach = eye % 17 == 0 ? float.PositiveInfinity : Range(r, 0, 30);
            int mask = eye % 3 == 0 ? Physics2D.AllLayers : r.Next(1, 16);
            // Clockwise full circles as a line of sight casts them; counter-clockwise arcs that cross angle 0
            // or not; and unordered directions with degenerate ones among them.
            ReadOnlySpan<Vector2> dirs = circle;
            if (eye % 5 == 0)
            {
                // Zero directions fall at 0, 97, up to 679, eight in all. A single cast hits
                // nothing with them, so the fan must give infinity there.
                for (int i = 0; i < random.Length; i++) random[i] = i % 97 == 0 ? Vector2.Zero : Point(r, 1);
                dirs = random;
            }
            else if (eye % 5 == 1)
            {
                // The span stays below a full turn of about 6.28. An arc crosses angle 0 when from
                // + span exceeds that: from 5 with span 3 it ends near 8.
                float from = Range(r, 0, MathF.Tau), span = Range(r, 0.1f, 6f);
                int count = r.Next(8, 300);
                for (int i = 0; i < count; i++)
                {
                    float a = from + span * i / count;
                    // Lengths between 0.5 and 2 check that distances do not scale with the length
                    // of the direction.
                    random[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * Range(r, 0.5f, 2f);
                }
                dirs = random.AsSpan(0, count);
            }
            int fanHits = physics.RaycastFan(origin, dirs, reach, mask, distances);
            int counted = 0;
            for (int i = 0; i < dirs.Length; i++)
            {
                bool hit = physics.Raycast(origin, dirs[i], reach, mask, out var h);
                // A miss counts as positive infinity on both sides, and infinity equals itself, so
                // one exact comparison covers hits and misses.
                Assert.True((hit ? h.Distance : float.PositiveInfinity) == distances[i],
                    $"eye {eye} {origin} ray {i} {dirs[i]} reach {reach} mask {mask}: cast {(hit ? h.Distance : float.PositiveInfinity)}, fan {distances[i]}");
                if (hit) counted++;
                if (hit && h.Distance == 0) inside++;
            }
            Assert.Equal(counted, fanHits);
            hits += counted;
        }
        Assert.True(hits > 5000 && inside > 0, $"{hits} hits, {inside} from inside");
    }

    [Fact]
    public void A_fan_allocates_nothing_and_rejects_a_short_result_span()
    {
        using var loop = Headless.NewLoop();
        Scatter2D(new Random(5), 100);
        var physics = loop.World.Physics2D;
        var dirs = new Vector2[256];
        // 256 steps of 0.0245 radians come to about 6.27, just short of a full turn.
        for (int i = 0; i < dirs.Length; i++) dirs[i] = new Vector2(MathF.Sin(i * 0.0245f), MathF.Cos(i * 0.0245f));
        var distances = new float[256];
        // Casts once before measuring, so that anything allocated only on first use is not
        // counted.
        physics.RaycastFan(Vector2.Zero, dirs, 20, Physics2D.AllLayers, distances);
        // The counter covers this thread only, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) physics.RaycastFan(new Vector2(i * 0.3f, 0), dirs, 20, Physics2D.AllLayers, distances);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 255 results for 256 directions: one too few is already enough to be refused.
        Assert.Throws<ArgumentException>(() => physics.RaycastFan(Vector2.Zero, dirs, 20, Physics2D.AllLayers, new float[255]));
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
                case 0: o.AddComponent<BoxSolid3D>().Size = new Vector3(Range(r, 0.2f, 10f), Range(r, 0.2f, 4f), Range(r, 0.2f, 3f)); break;
                case 1: o.AddComponent<SphereSolid3D>().Radius = Range(r, 0.1f, 3f); break;
                default:
                    var cap = o.AddComponent<CapsuleSolid3D>();
                    cap.Radius = Range(r, 0.1f, 2f);
                    // Drawn independently of the radius, so the height can be less than the
                    // diameter, such as radius 2 with height 1.
                    cap.Height = Range(r, 0f, 8f);
                    cap.Direction = r.Next(3);
                    break;
            }
        }
        var physics = loop.World.Physics3D;
        int hits = 0;
        var origin = Vector3.Zero;
        int runMask = Physics3D.AllLayers;
        for (int i = 0; i < 20000; i++)
        {
            // Runs of rays from one eye, level ones among them, as lines of sight cast them.
            if (i % 40 == 0) origin = new Vector3(Range(r, -50, 50), Range(r, -12, 12), Range(r, -50, 50));
            var dir = new Vector3(Range(r, -1, 1), Range(r, -1, 1), Range(r, -1, 1));
            if (i % 7 == 0) dir.Y = 0;
            // Reduces the components to -1, 0 or 1, and y to 0 when i is even. From (0.3, -0.8,
            // -0.1) ray 33 gets (1, -1, -1) and ray 22 gets (1, 0, -1).
            if (i % 11 == 0) dir = new Vector3(MathF.Sign(dir.X), MathF.Sign(dir.Y) * (i % 2), MathF.Sign(dir.Z)); // cube cell borders
            float distance = Range(r, 0, 40);
            if (i % 40 == 0) runMask = (i / 40) % 3 == 0 ? Physics3D.AllLayers : r.Next(1, 16);
            int mask = (i / 40) % 5 == 4 ? r.Next(1, 16) : runMask;
            bool expected = physics.RaycastBruteForce(origin, dir, distance, mask, out var e);
            bool actual = physics.Raycast(origin, dir, distance, mask, out var a);
            Assert.True(expected == actual, $"ray {i}: {origin} {dir} {distance} mask {mask}: expected {e}, got {a}");
            if (!expected) continue;
            hits++;
            Assert.Equal(e, a);
        }
        // Between 10% and 90% of the rays must hit, so that agreement is tested on both outcomes.
        Assert.InRange(hits, 2000, 18000);
    }
}
