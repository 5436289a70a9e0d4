/*
 * Checks 3D ray casts and collider bounds against values worked out by hand. Build places one
 * named shape around z = 5 in the current world, and the table then casts at it and compares
 * distance, point, normal and collider name. Other tests cover layer masks, changes made to a
 * collider between two casts, and the bounds reported for turned, scaled and shifted shapes. The
 * loop has to be opened before objects are created.
 */
using System.Numerics;
using Ember.Engine.Physics;
using Ember.Engine.Scene;
using Ember.Engine.Tests.Support;

namespace Ember.Engine.Tests.Physics;

public class Raycast3DTests
{
    static void Build(string scene)
    {
        var o = new SceneObject(scene);
        // Set before the switch, so the shapes share this position and a case only adds its own
        // turn, scale or size.
        o.Transform.LocalPosition = new Vector3(0, 0, 5);
        switch (scene)
        {
            case "box 2x2x2 at z 5": o.AddComponent<BoxSolid3D>().Size = new Vector3(2); break;
            case "box 2x2x2 turned 45° about y at z 5":
                o.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
                // Turned about y, the box points an edge at the origin, at z = 5 - √2 = 3.586. A
                // ray at x = 0.5 meets the slanted side at 4.0857863.
                o.AddComponent<BoxSolid3D>().Size = new Vector3(2);
                break;
            case "unit box scaled z 4 at z 5":
                o.Transform.LocalScale = new Vector3(1, 1, 4);
                // The default box has side 1, so it reaches from z = 3 to z = 7.
                o.AddComponent<BoxSolid3D>();
                break;
            case "sphere r1 at z 5": o.AddComponent<SphereSolid3D>().Radius = 1; break;
            case "sphere r0.5 scaled 2 centre (0,1,0) at z 5":
                o.Transform.LocalScale = new Vector3(2);
                // The scale applies to the centre as well as the radius: the sphere ends up at (0,
                // 2, 5) with radius 1, so the ray at y = 2 goes through its middle and hits at 4.
                o.AddComponent<SphereSolid3D>().Center = new Vector3(0, 1, 0);
                break;
            case "capsule r1 h4 along y at z 5":
            {
                // Height includes both caps. With radius 1 and height 4 the cap centres are at y =
                // 1 and y = -1 and the tips at 2 and -2. A ray at y = 1.6 passes 0.6 above the
                // upper centre, where the cap is 0.8 deep, and hits at 5 - 0.8 = 4.2.
                var c = o.AddComponent<CapsuleSolid3D>();
                c.Radius = 1;
                c.Height = 4;
                break;
            }
            case "capsule r1 h4 along x at z 5":
            {
                var c = o.AddComponent<CapsuleSolid3D>();
                c.Radius = 1;
                c.Height = 4;
                // Direction 0 lays the capsule along x; left unset, it stands along y. The tips
                // are then at x = -2 and 2, so a ray from x = -10 travels 8.
                c.Direction = 0;
                break;
            }
            // An unknown name has to fail loudly, since the bare object created above would make a
            // case that expects a miss pass.
            default: throw new ArgumentException(scene);
        }
    }

    /// <summary>
    /// As in 2D, a ray starting inside expects distance 0 and its reversed direction as the normal.
    /// The sphere case at x = 0.6 has depth √(1 - 0.36) = 0.8, which gives distance 4.2 and normal
    /// (0.6, 0, -0.8).
    /// </summary>
    [Theory]
    // scene, origin, direction, distance, then hit?, distance, normal
    [InlineData("box 2x2x2 at z 5", 0, 0, 0, 0, 0, 1, 10, true, 4, 0, 0, -1)]
    [InlineData("box 2x2x2 at z 5", 0, 5, 5, 0, -1, 0, 10, true, 4, 0, 1, 0)]
    [InlineData("box 2x2x2 at z 5", 0, 1.2f, 0, 0, 0, 1, 10, false, 0, 0, 0, 0)]
    [InlineData("box 2x2x2 at z 5", 0, 0, 0, 0, 0, 1, 3.9f, false, 0, 0, 0, 0)]
    [InlineData("box 2x2x2 at z 5", 0.5f, 0, 5, 1, 0, 0, 10, true, 0, -1, 0, 0)]   // starts inside
    [InlineData("box 2x2x2 turned 45° about y at z 5", 0.5f, 0, 0, 0, 0, 1, 10, true, 4.0857863f, 0.70710677f, 0, -0.70710677f)]
    [InlineData("unit box scaled z 4 at z 5", 0, 0, 0, 0, 0, 1, 10, true, 3, 0, 0, -1)]
    [InlineData("sphere r1 at z 5", 0, 0, 0, 0, 0, 1, 10, true, 4, 0, 0, -1)]
    [InlineData("sphere r1 at z 5", 0.6f, 0, 0, 0, 0, 1, 10, true, 4.2f, 0.6f, 0, -0.8f)]
    [InlineData("sphere r1 at z 5", 0, 1.1f, 0, 0, 0, 1, 10, false, 0, 0, 0, 0)]
    [InlineData("sphere r1 at z 5", 0, 0, 5, 0, 0, 1, 10, true, 0, 0, 0, -1)]        // starts inside
    [InlineData("sphere r0.5 scaled 2 centre (0,1,0) at z 5", 0, 2, 0, 0, 0, 1, 10, true, 4, 0, 0, -1)]
    [InlineData("capsule r1 h4 along y at z 5", 0, 0.9f, 0, 0, 0, 1, 10, true, 4, 0, 0, -1)]       // the side
    [InlineData("capsule r1 h4 along y at z 5", 0, 1.6f, 0, 0, 0, 1, 10, true, 4.2f, 0, 0.6f, -0.8f)] // the top cap
    [InlineData("capsule r1 h4 along y at z 5", 0, 10, 5, 0, -1, 0, 20, true, 8, 0, 1, 0)]        // along the axis onto the cap
    [InlineData("capsule r1 h4 along y at z 5", 0, 2.1f, 0, 0, 0, 1, 10, false, 0, 0, 0, 0)]
    [InlineData("capsule r1 h4 along y at z 5", 0, -1, 5, 0, 0, 1, 10, true, 0, 0, 0, -1)]       // starts inside
    [InlineData("capsule r1 h4 along x at z 5", -10, 0, 5, 1, 0, 0, 20, true, 8, -1, 0, 0)]
    [InlineData("capsule r1 h4 along x at z 5", 0.9f, 0, 0, 0, 0, 1, 10, true, 4, 0, 0, -1)]
    public void Hits_each_shape_exactly(string scene, float ox, float oy, float oz, float dx, float dy, float dz, float distance,
        bool hits, float expectedDistance, float nx, float ny, float nz)
    {
        using var loop = Headless.NewLoop();
        Build(scene);
        var origin = new Vector3(ox, oy, oz);
        var dir = new Vector3(dx, dy, dz);
        bool hit = Physics3D.Raycast(origin, dir, distance, Physics3D.AllLayers, out var h);
        Assert.Equal(hits, hit);
        if (!hits) return;
        Assert.Equal(expectedDistance, h.Distance, 4);
        // The point is rebuilt from the expected distance along the unit direction, so an error in
        // either the reported point or its scale shows up.
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(dir) * expectedDistance, h.Point) < 1e-4f, $"point {h.Point}");
        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), h.Normal) < 1e-4f, $"normal {h.Normal}");
        Assert.Equal(scene, h.Collider.Name);
    }

    /// <summary>
    /// Bit n of the mask admits layer n. The near sphere is on layer 1 and the far one on layer 2,
    /// so 1 &lt;&lt; 2 looks past the near one, and 1 &lt;&lt; 4 matches neither.
    /// </summary>
    [Theory]
    [InlineData(Physics3D.AllLayers, "near")]
    [InlineData(1 << 2, "far")]
    [InlineData(1 << 4, null)]
    public void Layer_masks_select_what_blocks(int mask, string expected)
    {
        using var loop = Headless.NewLoop();
        foreach (var (name, z, layer) in new[] { ("near", 3f, 1), ("far", 6f, 2) })
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.LocalPosition = new Vector3(0, 0, z);
            o.AddComponent<SphereSolid3D>();
        }
        bool hit = Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, 20, mask, out var h);
        // The collider is read only after a hit; a miss becomes null, which is what the third case
        // expects.
        Assert.Equal(expected, hit ? h.Collider.Name : null);
    }

    [Fact]
    public void Moved_disabled_and_reshaped_colliders_are_seen_by_the_next_query()
    {
        using var loop = Headless.NewLoop();
        var o = new SceneObject("ball");
        o.Transform.LocalPosition = new Vector3(0, 0, 5);
        var ball = o.AddComponent<SphereSolid3D>();
        // Casting before the changes matters: anything the physics keeps from this query would
        // show up below as a stale distance.
        Assert.True(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, 20, Physics3D.AllLayers, out var h));
        Assert.Equal(4.5f, h.Distance);
        o.Transform.LocalPosition = new Vector3(0, 0, 8);
        Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, 20, Physics3D.AllLayers, out h);
        // No frame is stepped between the change and the cast, so the query itself has to pick up
        // the move. The default radius is 0.5, which gives 8 - 0.5 = 7.5, and radius 2 later gives
        // 6.
        Assert.Equal(7.5f, h.Distance);
        ball.Radius = 2;
        Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, 20, Physics3D.AllLayers, out h);
        Assert.Equal(6f, h.Distance);
        ball.Enabled = false;
        Assert.False(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, 20, Physics3D.AllLayers, out _));
    }

    [Fact]
    public void Bounds_follow_the_transform()
    {
        using var loop = Headless.NewLoop();
        var o = new SceneObject("o");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var cap = o.AddComponent<CapsuleSolid3D>();   // r 0.5, h 2 along y, turned onto x
        // Turned onto x, the half extents are 1, 0.5 and 0.5 around (1, 2, 3). The bounds are read
        // straight after setup, with no cast or frame in between.
        AssertBounds(new Vector3(0, 1.5f, 2.5f), new Vector3(2, 2.5f, 3.5f), cap.Bounds);

        var b = new SceneObject("b");
        b.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = b.AddComponent<BoxSolid3D>();
        // The x scale of 2 moves the centre to x = 2 and makes the half width 1, so the box covers
        // x from 1 to 3.
        box.Center = new Vector3(1, 0, 0);
        AssertBounds(new Vector3(1, -0.5f, -0.5f), new Vector3(3, 0.5f, 0.5f), box.Bounds);

        var s = new SceneObject("s");
        s.Transform.LocalScale = new Vector3(1, 3, 1);
        var sphere = s.AddComponent<SphereSolid3D>();
        // The sphere takes the largest scale factor on all axes: 0.5 * 3 = 1.5, even along x and z
        // where the scale is 1.
        AssertBounds(new Vector3(-1.5f), new Vector3(1.5f), sphere.Bounds);
    }

    /// <summary>
    /// Compares the two corners by distance, with a small tolerance for the rounding that rotation
    /// brings in.
    /// </summary>
    static void AssertBounds(Vector3 min, Vector3 max, Bounds3D b) =>
        Assert.True(Vector3.Distance(min, b.Min) < 1e-5f && Vector3.Distance(max, b.Max) < 1e-5f, $"expected ({min}, {max}), got {b}");
}
