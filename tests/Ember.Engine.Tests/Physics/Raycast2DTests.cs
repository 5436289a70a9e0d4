/*
 * Checks 2D ray casts against distances, points and normals worked out by hand. Build puts one
 * named collider into the current world, and the static Physics2D.Raycast then queries that world,
 * so a loop must be open before Build runs. The scene name serves both to choose the shape and to
 * confirm which collider was hit. Further tests cover degenerate rays, very long distances, the
 * choice among several colliders and casting with no world at all.
 */
using System.Numerics;
using Ember.Engine.Physics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.Tests.Support;

namespace Ember.Engine.Tests.Physics;

public class Raycast2DTests
{
    static readonly float Sqrt2 = MathF.Sqrt(2);

    /// <summary>Scenes of one collider each, keyed by the name the cases use.</summary>
    static void Build(string scene)
    {
        var o = new SceneObject(scene);
        switch (scene)
        {
            case "box 2x2 at (5,0)":
                o.Transform.LocalPosition = new Vector3(5, 0, 0);
                o.AddComponent<BoxSolid2D>().Size = new Vector2(2, 2);
                break;
            case "box 2x2 turned 45° at (5,0)":
                o.Transform.LocalPosition = new Vector3(5, 0, 0);
                o.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
                // The half diagonal is √2, so the left corner is at x = 3.586. A ray at y = 0.5
                // meets the upper left side 0.5 further on, at 4.0857863.
                o.AddComponent<BoxSolid2D>().Size = new Vector2(2, 2);
                break;
            case "unit box scaled (2,1) at (5,0)":
                o.Transform.LocalPosition = new Vector3(5, 0, 0);
                o.Transform.LocalScale = new Vector3(2, 1, 1);
                // Size is left at its default of 1 by 1. The scale makes it 2 wide and 1 high, so
                // the left side is at x = 4 and the bottom at y = -0.5, 2.5 above a ray starting
                // at y = -3.
                o.AddComponent<BoxSolid2D>();
                break;
            case "unit box offset (1,0) under a parent at (5,0)":
            {
                var parent = new SceneObject("parent");
                parent.Transform.LocalPosition = new Vector3(5, 0, 0);
                // The child keeps its local position of zero under the parent, so the box centre
                // is at 5 + 1 = 6 and its left side at 5.5.
                o.SetParent(parent);
                o.AddComponent<BoxSolid2D>().Offset = new Vector2(1, 0);
                break;
            }
            case "circle r1 at (5,0)":
                o.Transform.LocalPosition = new Vector3(5, 0, 0);
                o.AddComponent<CircleSolid2D>().Radius = 1;
                break;
            case "circle r0.5 scaled (3,1) at (5,0)":
                o.Transform.LocalPosition = new Vector3(5, 0, 0);
                o.Transform.LocalScale = new Vector3(3, 1, 1);
                // An unevenly scaled circle stays a circle and takes the larger factor: 0.5 * 3 =
                // 1.5. That is why the casts along x and along y both expect 5 - 1.5 = 3.5.
                o.AddComponent<CircleSolid2D>();
                break;
            case "triangle at (5,0)":
                o.Transform.LocalPosition = new Vector3(5, 0, 0);
                // The corners land at (5,-1), (7,0) and (5,1). A ray going left at y = 0.5 meets
                // the upper slope at x = 6, whose normal is (1, 2) / √5 = (0.447, 0.894).
                o.AddComponent<PolygonSolid2D>().Points = new[] { new Vector2(0, -1), new Vector2(2, 0), new Vector2(0, 1) };
                break;
            case "C-shaped polygon open to -x at (5,0)":
                // Outer square 4 wide from x 5..9, notch from x 5..7 between y -1..1.
                o.Transform.LocalPosition = new Vector3(5, 0, 0);
                // The last point joins back to the first, which closes the front of the lower arm.
                // A ray at y = 0 passes between the arms to the back wall at x = 7; one at y = 1.5
                // stops at the upper arm at x = 5.
                o.AddComponent<PolygonSolid2D>().Points = new[]
                {
                    new Vector2(0, -2), new Vector2(4, -2), new Vector2(4, 2), new Vector2(0, 2),
                    new Vector2(0, 1), new Vector2(2, 1), new Vector2(2, -1), new Vector2(0, -1),
                };
                break;
            case "edge x=5 from y -1 to 1":
                // The object stays at the origin, so these points are world coordinates.
                o.AddComponent<EdgeSolid2D>().Points = new[] { new Vector2(5, -1), new Vector2(5, 1) };
                break;
            case "edge chain V at (5,0)":
                o.Transform.LocalPosition = new Vector3(5, 0, 0);
                // The arms run from (4,2) to (6,0) and on to (4,-2), so rays at y = 1 and y = -1
                // both hit at x = 5.
                o.AddComponent<EdgeSolid2D>().Points = new[] { new Vector2(-1, 2), new Vector2(1, 0), new Vector2(-1, -2) };
                break;
            // Without this a mistyped name would leave an empty scene, and a case that expects a
            // miss would pass for the wrong reason.
            default: throw new ArgumentException(scene);
        }
    }

    /// <summary>
    /// A ray starting inside a shape expects distance 0 and its own reversed direction as the
    /// normal: (1, 1) gives (-0.7071, -0.7071). For the circle at y = 0.6 the half chord is √(1 -
    /// 0.36) = 0.8, so the hit is at 5 - 0.8 = 4.2 with normal (-0.8, 0.6). An edge can be hit from
    /// both sides, and its normal faces the side the ray came from.
    /// </summary>
    [Theory]
    // scene, origin, direction, distance, then hit?, distance, normal
    [InlineData("box 2x2 at (5,0)", 0, 0, 1, 0, 10, true, 4, -1, 0)]
    [InlineData("box 2x2 at (5,0)", 0, 0.5f, 1, 0, 10, true, 4, -1, 0)]
    [InlineData("box 2x2 at (5,0)", 5, 5, 0, -1, 10, true, 4, 0, 1)]
    [InlineData("box 2x2 at (5,0)", 0, 1.5f, 1, 0, 10, false, 0, 0, 0)]
    [InlineData("box 2x2 at (5,0)", 0, 0, 1, 0, 4, true, 4, -1, 0)]        // hit exactly at the end counts
    [InlineData("box 2x2 at (5,0)", 0, 0, 1, 0, 3.99f, false, 0, 0, 0)]
    [InlineData("box 2x2 at (5,0)", 0, 0, -1, 0, 10, false, 0, 0, 0)]      // behind the origin
    [InlineData("box 2x2 at (5,0)", 5, 0.5f, 1, 1, 10, true, 0, -0.70710677f, -0.70710677f)] // starts inside
    [InlineData("box 2x2 at (5,0)", 0, 0, 7, 0, 10, true, 4, -1, 0)]       // direction of any length
    [InlineData("box 2x2 turned 45° at (5,0)", 0, 0.5f, 1, 0, 10, true, 4.0857863f, -0.70710677f, 0.70710677f)]
    [InlineData("unit box scaled (2,1) at (5,0)", 0, 0, 1, 0, 10, true, 4, -1, 0)]
    [InlineData("unit box scaled (2,1) at (5,0)", 5, -3, 0, 1, 10, true, 2.5f, 0, -1)]
    [InlineData("unit box offset (1,0) under a parent at (5,0)", 0, 0, 1, 0, 10, true, 5.5f, -1, 0)]
    [InlineData("circle r1 at (5,0)", 0, 0, 1, 0, 10, true, 4, -1, 0)]
    [InlineData("circle r1 at (5,0)", 0, 0.6f, 1, 0, 10, true, 4.2f, -0.8f, 0.6f)]
    [InlineData("circle r1 at (5,0)", 0, 1.01f, 1, 0, 10, false, 0, 0, 0)]
    [InlineData("circle r1 at (5,0)", 5.5f, 0, 1, 0, 10, true, 0, -1, 0)]   // starts inside
    [InlineData("circle r0.5 scaled (3,1) at (5,0)", 0, 0, 1, 0, 10, true, 3.5f, -1, 0)]
    [InlineData("circle r0.5 scaled (3,1) at (5,0)", 5, -5, 0, 1, 10, true, 3.5f, 0, -1)]
    [InlineData("triangle at (5,0)", 0, 0, 1, 0, 10, true, 5, -1, 0)]
    [InlineData("triangle at (5,0)", 10, 0.5f, -1, 0, 10, true, 4, 0.4472136f, 0.8944272f)]
    [InlineData("triangle at (5,0)", 5.5f, 0, 0, 1, 10, true, 0, 0, -1)]    // starts inside
    [InlineData("C-shaped polygon open to -x at (5,0)", 0, 0, 1, 0, 10, true, 7, -1, 0)]   // into the notch, onto its back wall
    [InlineData("C-shaped polygon open to -x at (5,0)", 6, 0, 0, 1, 10, true, 1, 0, -1)]   // from inside the notch (outside the shape)
    [InlineData("C-shaped polygon open to -x at (5,0)", 0, 1.5f, 1, 0, 10, true, 5, -1, 0)]
    [InlineData("edge x=5 from y -1 to 1", 0, 0, 1, 0, 10, true, 5, -1, 0)]
    [InlineData("edge x=5 from y -1 to 1", 10, 0, -1, 0, 10, true, 5, 1, 0)]  // from the other side
    [InlineData("edge x=5 from y -1 to 1", 5, -3, 0, 1, 10, false, 0, 0, 0)]  // along the edge: grazing
    [InlineData("edge x=5 from y -1 to 1", 0, 1.5f, 1, 0, 10, false, 0, 0, 0)]
    [InlineData("edge chain V at (5,0)", 0, 1, 1, 0, 10, true, 5, -0.70710677f, -0.70710677f)]   // the upper arm faces down-left
    [InlineData("edge chain V at (5,0)", 0, -1, 1, 0, 10, true, 5, -0.70710677f, 0.70710677f)]
    public void Hits_each_shape_exactly(string scene, float ox, float oy, float dx, float dy, float distance,
        bool hits, float expectedDistance, float nx, float ny)
    {
        using var loop = Headless.NewLoop();
        Build(scene);
        var origin = new Vector2(ox, oy);
        bool hit = Physics2D.Raycast(origin, new Vector2(dx, dy), distance, Physics2D.AllLayers, out var h);
        Assert.Equal(hits, hit);
        // The return value and the Hit flag must agree on a miss as well.
        Assert.Equal(hits, h.Hit);
        // In cases that expect a miss, the distance and normal columns are never read.
        if (!hits) return;
        Assert.Equal(expectedDistance, h.Distance, 4);
        // Distances are in world units whatever the direction's length, so the direction is
        // normalised before the expected point is computed. With (7, 0) the hit is still at 4.
        var dir = Vector2.Normalize(new Vector2(dx, dy));
        AssertNear(origin + dir * expectedDistance, h.Point);
        AssertNear(new Vector2(nx, ny), h.Normal);
        // The fraction is the share of the cast's length that was travelled, such as 4 / 10 = 0.4.
        // It can be divided out here because the table has only finite, positive distances.
        Assert.Equal(h.Distance / distance, h.Fraction, 5);
        Assert.Equal(scene, h.Collider.Name);
    }

    /// <summary>
    /// Allows for rounding in the straight-line distance between the two vectors, not per
    /// component. A NaN component fails, because the comparison is then false.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The box lies straight ahead at distance 4, so a miss can only come from the bad distance or
    /// the zero direction.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(10f, 0f)]   // zero direction
    public void Degenerate_rays_hit_nothing(float distance, float dx)
    {
        using var loop = Headless.NewLoop();
        Build("box 2x2 at (5,0)");
        Assert.False(Physics2D.Raycast(Vector2.Zero, new Vector2(dx, 0), distance, Physics2D.AllLayers, out var h));
        Assert.False(h.Hit);
    }

    [Fact]
    public void Unbounded_distance_reaches_far_walls()
    {
        using var loop = Headless.NewLoop();
        var o = new SceneObject("far");
        o.Transform.LocalPosition = new Vector3(1e6f, 0, 0);
        o.AddComponent<BoxSolid2D>().Size = new Vector2(2, 2);
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX);
        Assert.True(hit.Hit);
        // Near 1e6 neighbouring floats are 0.0625 apart, so the distance of 999999 is compared to
        // whole units only.
        Assert.Equal(1e6f - 1, hit.Distance, 0);
    }

    [Fact]
    public void The_nearest_of_several_colliders_wins()
    {
        using var loop = Headless.NewLoop();
        // The nearest wall is created neither first nor last, so a cast that kept the first or
        // last hit it found would fail.
        foreach (float x in new[] { 9f, 3f, 6f })
        {
            var o = new SceneObject($"wall {x}");
            o.Transform.LocalPosition = new Vector3(x, 0, 0);
            o.AddComponent<BoxSolid2D>();
        }
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20);
        Assert.Equal("wall 3", hit.Collider.Name);
        // The default box is 1 wide, so the near side of the wall at 3 is at 2.5, a value floats
        // hold exactly.
        Assert.Equal(2.5f, hit.Distance);
    }

    [Fact]
    public void Without_a_world_nothing_is_hit()
    {
        // The loop is disposed before the cast, although a box had been placed in the ray's path.
        using (var loop = Headless.NewLoop()) Build("box 2x2 at (5,0)");
        var saved = World.Current;
        World.Current = null;
        // World.Current is static, so the finally block puts the earlier value back even when the
        // assertion fails, and later tests do not inherit the null.
        try { Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10, Physics2D.AllLayers, out _)); }
        finally { World.Current = saved; }
    }
}
