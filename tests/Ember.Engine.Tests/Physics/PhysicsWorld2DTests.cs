/*
 * Drives 2D physics through a headless loop: scene objects get colliders and bodies, and static
 * Physics2D queries or loop.Step show the effect. The queries take no world and answer for the
 * current loop's, so each test creates its loop before any object and disposes it at the end. Most
 * ray tests stand walls on the x axis and shoot from the origin along +x, so the name or distance
 * of the first hit tells which colliders count and where they are. Tests of motion set
 * Clock.FixedStep once the loop exists, then step by chosen times.
 */
using System.Numerics;
using Ember.Engine.Physics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.Tests.Support;

namespace Ember.Engine.Tests.Physics;

public class PhysicsWorld2DTests
{
    /// <summary>
    /// The object has no Body2D, so its collider is a static one. The default box is 1 wide, which
    /// puts the face a ray from the origin meets at x - 0.5. The collider is returned so that a
    /// test can change it later.
    /// </summary>
    static BoxSolid2D Wall(string name, float x, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.LocalPosition = new Vector3(x, 0, 0);
        return o.AddComponent<BoxSolid2D>();
    }

    /// <summary>
    /// Gives the name of the nearest collider the mask lets through within 100 units, or null when
    /// there is none.
    /// </summary>
    static string FirstHit(int mask = Physics2D.AllLayers) =>
        Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 100, mask, out var hit) ? hit.Collider.Name : null;

    /// <summary>
    /// Layer n answers to bit n of the mask. With 1 &lt;&lt; 5 the ray goes through the near wall
    /// on layer 3 and stops at the far one; bit 7 matches no wall, and a mask of 0 matches nothing.
    /// </summary>
    [Theory]
    [InlineData(Physics2D.AllLayers, "near")]
    [InlineData(1 << 3, "near")]
    [InlineData(1 << 5, "far")]
    [InlineData((1 << 5) | (1 << 7), "far")]
    [InlineData(1 << 7, null)]
    [InlineData(0, null)]
    public void Layer_masks_select_what_blocks(int mask, string expected)
    {
        using var loop = Headless.NewLoop();
        Wall("near", 3, layer: 3);
        Wall("far", 6, layer: 5);
        Assert.Equal(expected, FirstHit(mask));
    }

    [Fact]
    public void A_layer_change_counts_from_the_next_query()
    {
        using var loop = Headless.NewLoop();
        var near = Wall("near", 3, layer: 3);
        Wall("far", 6, layer: 5);
        Assert.Equal("far", FirstHit(1 << 5));
        // The ray before this has already used the old layer, so a layer remembered from that
        // query would make the next one fail.
        near.SceneObject.Layer = 5;
        Assert.Equal("near", FirstHit(1 << 5));
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_not_hit()
    {
        using var loop = Headless.NewLoop();
        var near = Wall("near", 3);
        var middle = Wall("middle", 5);
        Wall("far", 7);

        near.Enabled = false;
        Assert.Equal("middle", FirstHit());
        middle.SceneObject.Hide();
        Assert.Equal("far", FirstHit());
        // Turning the collider back on makes it block again, while the middle wall stays hidden
        // through its object.
        near.Enabled = true;
        Assert.Equal("near", FirstHit());
        near.SceneObject.DestroyNow();
        middle.SceneObject.Show();
        Assert.Equal("middle", FirstHit());
        // The destroyed wall no longer counts, which leaves the middle and the far one.
        Assert.Equal(2, loop.World.Physics2D.ColliderCount);
    }

    [Fact]
    public void Moves_and_shape_changes_of_static_colliders_are_seen_by_the_next_query()
    {
        using var loop = Headless.NewLoop();
        var wall = Wall("wall", 5);
        // Each step changes one thing and the next ray must see it without an explicit sync. The
        // wall's centre is at 5 and its half width is 0.5, hence 4.5.
        Assert.Equal(4.5f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Distance);
        wall.Transform.LocalPosition = new Vector3(8, 0, 0);
        Assert.Equal(7.5f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Distance);
        // Half the new width is 1.5, so the face moves from 7.5 to 8 - 1.5 = 6.5. The offset below
        // then shifts the centre to 7, and the face to 5.5.
        wall.Size = new Vector2(3, 1);
        Assert.Equal(6.5f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Distance);
        wall.Offset = new Vector2(-1, 0);
        Assert.Equal(5.5f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Distance);
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(0, 10, 0);
        // The wall keeps its local position under the new parent, so it rises to y 10 and the ray
        // along y 0 misses it.
        wall.SceneObject.SetParent(parent);
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Hit);
    }

    [Fact]
    public void The_static_grid_is_rebuilt_only_when_statics_change()
    {
        using var loop = Headless.NewLoop();
        for (int i = 0; i < 20; i++) Wall($"w{i}", 3 + i * 2);
        var mover = new SceneObject("mover");
        mover.AddComponent<Body2D>().IsKinematic = true;
        mover.AddComponent<CircleSolid2D>();
        var physics = loop.World.Physics2D;

        // Brings the grid up to date with the walls just added, so that the count read next is a
        // settled baseline.
        physics.SyncTransforms();
        int built = physics.StaticRebuilds;
        for (int i = 0; i < 50; i++) Physics2D.Raycast(new Vector2(0, i * 0.01f), Vector2.UnitX);
        mover.Transform.LocalPosition = new Vector3(0, 5, 0);   // a body's collider is not in the grid
        // An object without a collider must not cause a rebuild either.
        new SceneObject("unrelated").Transform.LocalPosition = Vector3.One;
        Physics2D.Raycast(Vector2.Zero, Vector2.UnitX);
        Assert.Equal(built, physics.StaticRebuilds);

        // A new static collider does make the grid stale, and the next query rebuilds it exactly
        // once.
        Wall("new", 1);
        Assert.Equal("new", FirstHit());
        Assert.Equal(built + 1, physics.StaticRebuilds);
    }

    [Fact]
    public void A_ray_cast_over_prepared_walls_allocates_nothing()
    {
        using var loop = Headless.NewLoop();
        for (int i = 0; i < 50; i++) Wall($"w{i}", 3 + i * 2);
        var mover = new SceneObject("mover");
        mover.AddComponent<Body2D>();
        mover.AddComponent<CircleSolid2D>();
        int hits = 0;
        // Lone rays and runs of rays from one eye (the second kind gathers the walls around the eye once).
        for (int pass = 0; pass < 2; pass++)
        {
            // The counter covers only this thread, so work on other threads does not disturb the
            // result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++)
            {
                // The first 500 rays each start from a new eye. After that i / 100 is an integer
                // division, so 100 rays in a row share one eye, at heights from 0.15 to 0.27.
                var eye = i < 500 ? new Vector2(0, i * 0.0003f) : new Vector2(0, (i / 100) * 0.03f);
                if (Physics2D.Raycast(eye, new Vector2(1, 0.01f), 100, Physics2D.AllLayers, out _)) hits++;
            }
            if (pass == 1) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before); // the first pass warms up
        }
        // Two passes of 1000 rays, none of which may miss: at the first wall's face, x 2.5, the
        // highest ray is at about y 0.295, below the wall's top at 0.5.
        Assert.Equal(2000, hits);
    }

    /// <summary>
    /// Notes where the body is at the start of a fixed step and then queues a move, so a test can
    /// tell whether the move took effect before or after the step's own callbacks.
    /// </summary>
    sealed class MoveInFixedStep : Component
    {
        public Vector2 Target;
        public List<Vector2> SeenInFixedStep = new();
        protected internal override void OnFixedStep()
        {
            var body = GetComponent<Body2D>();
            SeenInFixedStep.Add(body.Position);
            body.MovePosition(Target);
        }
    }

    [Fact]
    public void Kinematic_moves_are_applied_in_the_physics_step_after_the_fixed_steps()
    {
        using var loop = Headless.NewLoop();
        Clock.FixedStep = 0.02f;
        var o = new SceneObject("unit");
        o.Transform.LocalPosition = new Vector3(1, 1, 7);
        var body = o.AddComponent<Body2D>();
        body.IsKinematic = true;
        o.AddComponent<CircleSolid2D>();
        var mover = o.AddComponent<MoveInFixedStep>();
        mover.Target = new Vector2(10, 0);

        // 0.01 is less than the fixed step of 0.02, so it is only carried over; the second call
        // brings the total to 0.02 and runs one step.
        loop.Step(0.01f); // no fixed step yet
        Assert.Equal(new Vector2(1, 1), body.Position);
        Assert.Empty(mover.SeenInFixedStep);

        loop.Step(0.01f); // one fixed step: the move queued in it lands in the same step
        // The callback still saw the old position, which shows the move was applied after it and
        // not at once.
        Assert.Equal(new[] { new Vector2(1, 1) }, mover.SeenInFixedStep);
        Assert.Equal(new Vector3(10, 0, 7), o.Transform.Position);   // z kept
        Assert.False(body.HasQueuedMove);
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20);
        Assert.Equal("unit", hit.Collider.Name);
        // The circle's radius is 0.5 and its centre is now at x 10, so the ray also proves that
        // the collider moved along with the body.
        Assert.Equal(9.5f, hit.Distance);
    }

    [Fact]
    public void A_queued_move_waits_for_the_step_and_the_last_one_wins()
    {
        using var loop = Headless.NewLoop();
        Clock.FixedStep = 0.02f;
        var o = new SceneObject("unit");
        var body = o.AddComponent<Body2D>();
        body.MovePosition(new Vector2(3, 0));
        body.MovePosition(new Vector2(4, 0));
        // Until the step runs, the body reports its old position and only the flag shows that a
        // move is waiting. The second call replaces the first rather than adding to it.
        Assert.True(body.HasQueuedMove);
        Assert.Equal(Vector2.Zero, body.Position);
        loop.Step(0.02f);
        Assert.Equal(new Vector2(4, 0), body.Position);
    }

    [Theory]
    [InlineData(false, 1.0f)]   // a dynamic body drifts by its velocity each step
    [InlineData(true, 0f)]      // a kinematic one does not
    public void Velocity_moves_only_non_kinematic_bodies(bool kinematic, float expectedX)
    {
        using var loop = Headless.NewLoop();
        Clock.FixedStep = 0.02f;
        var body = new SceneObject("unit").AddComponent<Body2D>();
        body.IsKinematic = kinematic;
        body.Velocity = new Vector2(1, 0);
        // 50 steps of 0.02 at a speed of 1 add up to 1.0; comparing three decimals absorbs the
        // error of summing floats.
        loop.Step(50, 0.02f);
        Assert.Equal(expectedX, body.Position.X, 3);
    }

    [Fact]
    public void Colliders_under_a_body_follow_it_and_are_found_after_the_body_goes()
    {
        using var loop = Headless.NewLoop();
        var unit = new SceneObject("unit");
        var body = unit.AddComponent<Body2D>();
        var child = new SceneObject("part");
        child.SetParent(unit);
        var c = child.AddComponent<BoxSolid2D>();
        // The collider sits on the child, so its body is found by looking up to the parent.
        Assert.Same(body, c.AttachedBody);
        unit.Transform.LocalPosition = new Vector3(5, 0, 0);
        Assert.Equal(4.5f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Distance);
        // Without an enabled body the collider is no longer attached to one, but it must stay in
        // the world and be hit at the same place.
        body.Enabled = false;
        Assert.Null(c.AttachedBody);
        Assert.Equal(4.5f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Distance);
    }

    [Fact]
    public void Bounds_follow_the_transform()
    {
        using var loop = Headless.NewLoop();
        var o = new SceneObject("o");
        o.Transform.LocalPosition = new Vector3(5, 2, 9);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var box = o.AddComponent<BoxSolid2D>();
        box.Size = new Vector2(2, 2);
        // A 2 × 2 square turned by 45 degrees reaches half its diagonal, sqrt(2), from its centre
        // along both axes.
        AssertBounds(new Vector2(5 - MathF.Sqrt(2), 2 - MathF.Sqrt(2)), new Vector2(5 + MathF.Sqrt(2), 2 + MathF.Sqrt(2)), box.Bounds);

        var c = new SceneObject("c");
        c.Transform.LocalPosition = new Vector3(-1, 0, 0);
        c.Transform.LocalScale = new Vector3(1, 4, 1);
        var circle = c.AddComponent<CircleSolid2D>();
        circle.Offset = new Vector2(0, 1);
        // The larger axis scale sets the radius: x is scaled by 1, yet the circle reaches 2 to
        // either side. The offset is scaled as well, from y 1 to 4.
        AssertBounds(new Vector2(-3, 2), new Vector2(1, 6), circle.Bounds);   // radius 0.5 × 4, centre at y 4

        var p = new SceneObject("p");
        p.Transform.LocalScale = new Vector3(2, 1, 1);
        var poly = p.AddComponent<PolygonSolid2D>();
        poly.Points = new[] { new Vector2(0, 0), new Vector2(1, 3), new Vector2(-2, 1) };
        // Only x is doubled, so the points span -4..2 × 0..3. Extents are half of that size, 3 ×
        // 1.5.
        AssertBounds(new Vector2(-4, 0), new Vector2(2, 3), poly.Bounds);
        Assert.Equal(new Vector2(3, 1.5f), poly.Bounds.Extents);

        var e = new SceneObject("e").AddComponent<EdgeSolid2D>();
        e.Points = new[] { new Vector2(1, -1), new Vector2(4, 2) };
        AssertBounds(new Vector2(1, -1), new Vector2(4, 2), e.Bounds);
    }

    /// <summary>
    /// Compares both corners by distance, with a tolerance for the rounding that turns and scales
    /// bring in.
    /// </summary>
    static void AssertBounds(Vector2 min, Vector2 max, Bounds2D b)
    {
        Assert.True(Vector2.Distance(min, b.Min) < 1e-5f && Vector2.Distance(max, b.Max) < 1e-5f, $"expected ({min}, {max}), got {b}");
    }

    [Fact]
    public void Shape_parameters_reject_negative_sizes()
    {
        using var loop = Headless.NewLoop();
        var o = new SceneObject("o");
        // The setters do the checking, and NaN is refused like a negative size. Null points raise
        // the more specific ArgumentNullException, which Assert.Throws needs named exactly.
        Assert.Throws<ArgumentOutOfRangeException>(() => o.AddComponent<BoxSolid2D>().Size = new Vector2(-1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => o.AddComponent<CircleSolid2D>().Radius = float.NaN);
        Assert.Throws<ArgumentNullException>(() => o.AddComponent<PolygonSolid2D>().Points = null);
    }

    [Fact]
    public void Each_world_has_its_own_colliders()
    {
        World first;
        // The block ends the first loop before the next one is created; the world is kept in a
        // variable outside it for the comparison at the end.
        using (var loop = Headless.NewLoop())
        {
            Wall("old", 3);
            first = loop.World;
            Assert.Equal(1, first.Physics2D.ColliderCount);
        }
        using var next = Headless.NewLoop();
        // The static query now answers for the new world, so the wall left in the old one must not
        // be found.
        Assert.Null(FirstHit());
        Assert.NotSame(first.Physics2D, next.World.Physics2D);
    }
}
