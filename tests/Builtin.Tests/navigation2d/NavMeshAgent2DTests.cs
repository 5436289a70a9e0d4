/*
 * Exercises NavMeshAgent2D, which steers a 2D unit through a hidden 3D shadow agent walking on the
 * navigation plane. Orders such as SetDestination go to the shadow, and the unit copies the
 * shadow's position back while its enable flag is set, either in the frame or through a physics
 * body. The shadow is created when the component is first enabled, so settings made before that
 * are read at creation and later ones go through the properties. Each test builds its own
 * NavigationScene and steps it by hand.
 */
using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Navigation;
using Ember.Engine.Physics;
using Ember.Engine.Scene;

namespace Builtin.Tests.navigation2d;

public class NavMeshAgent2DTests
{
    [Fact]
    public void Enabling_creates_a_hidden_shadow_under_the_agent_root_set_up_from_the_presets()
    {
        using var scene = new NavigationScene();
        // The preset runs before the component wakes, so these backing fields are filled by the
        // time the shadow is created from them.
        var unit = scene.Unit(3, 4, a => { a._speed = 5; a._radius = 0.25f; a._priority = 7; a._quality = AvoidanceQuality.Good; a._autoBraking = false; });
        var shadow = unit.agent.SceneObject;
        Assert.Equal("unit", shadow.Name);
        Assert.Equal("NAVIGATION2D_AGENT", shadow.Parent?.Name);
        // Map (x, y) becomes (x, 0.5, y) on the plane, so (3, 4) stands at (3, 0.5, 4).
        Assert.Equal(new Vector3(3, 0.5f, 4), shadow.Transform.Position);
        Assert.Null(shadow.GetComponent<MeshRenderer>());
        Assert.Null(shadow.GetComponent<Solid3D>());
        Assert.Equal((5f, 0.25f, 7, AvoidanceQuality.Good, false), (unit.speed, unit.radius, unit.avoidancePriority, unit.obstacleAvoidanceType, unit.autoBraking));
        // None of these four is in the preset, so this pins the component's defaults.
        Assert.Equal((120f, 8f, 0f, true), (unit.angularSpeed, unit.acceleration, unit.stoppingDistance, unit.autoRepath));

        unit.speed = 2;
        unit.avoidancePriority = 60;
        // Each setter must write both the backing field and the live shadow agent, or the two
        // would drift apart.
        Assert.Equal((2f, 2f, 60, 60), (unit._speed, unit.agent.Speed, unit._priority, unit.agent.Priority));
    }

    [Fact]
    public void A_missing_agent_root_is_reported_and_the_shadow_stays_at_top_level()
    {
        using var scene = new NavigationScene(parent: false);
        using var log = new LogCapture();
        var unit = scene.Unit(3, 4);
        Assert.Contains("场景不存在NAVIGATION2D_AGENT对象", log.Errors);
        Assert.Null(unit.agent.SceneObject.Parent);
    }

    [Fact]
    public void Operations_before_the_shadow_exists_fail_with_a_null_reference()
    {
        using var scene = new NavigationScene();
        var o = new SceneObject("idle");
        // Disabling it in the configure callback, before it wakes, keeps the enabling step from
        // running, so no shadow is made.
        var unit = (NavMeshAgent2D)o.AddComponent(typeof(NavMeshAgent2D), c => c.Enabled = false);
        Assert.Null(unit.agent);
        Assert.Throws<NullReferenceException>(() => unit.speed);
        Assert.Throws<NullReferenceException>(() => unit.SetDestination(Vector2.One));
    }

    [Fact]
    public void Disabling_and_enabling_keeps_the_same_shadow_and_destroying_removes_it()
    {
        using var scene = new NavigationScene();
        var unit = scene.Unit(3, 4);
        var shadow = unit.agent.SceneObject;
        unit.Enabled = false;
        Assert.False(unit.agent.Enabled);
        unit.Enabled = true;
        // Enabling again must reuse the shadow; a second one would leave the first behind as an
        // extra agent in the world.
        Assert.Same(shadow, unit.agent.SceneObject);
        Assert.True(unit.agent.Enabled);

        unit.SceneObject.Destroy();
        // The shadow is a separate object under another root, so it does not go down with the
        // unit's hierarchy; its removal is checked after a frame.
        scene.Step();
        Assert.True(shadow.IsDestroyed);
    }

    [Fact]
    public void Unit_follows_its_shadow_each_frame_while_enabled_at_its_own_depth()
    {
        using var scene = new NavigationScene();
        var unit = scene.Unit(2, 8, a => a.CustomPositionZ = -3);
        unit.SetDestination(new Vector2(18, 8));
        scene.Step(30);
        Assert.Equal(new Vector3(2, 8, 0), unit.Transform.Position); // enable is clear: the unit stays, the shadow walks
        Assert.True(unit.truePosition.X > 2.5f);
        Assert.False(unit.IsEnable);

        unit.IsEnable = true;
        Assert.True(unit.IsEnable);
        scene.Step();
        var shadow = unit.agent.Transform.Position;
        // The shadow's X and Z become the unit's X and Y, while the unit's Z comes from
        // CustomPositionZ instead of the plane's height.
        Assert.Equal(new Vector3(shadow.X, shadow.Z, -3), unit.Transform.Position);
        Assert.Equal(new Vector2(18, 8), unit.destination);
        Assert.True(unit.hasPath);
        Assert.Equal(NavPathStatus.Complete, unit.pathStatus);

        // Shutdown and open clear and set the same flag that IsEnable reads.
        unit.Shutdown();
        Assert.False(unit.IsEnable);
        unit.open();
        Assert.True(unit.IsEnable);
    }

    [Fact]
    public void A_physics_body_is_moved_to_the_shadow_in_the_physics_step()
    {
        using var scene = new NavigationScene();
        var unit = scene.Unit(2, 8);
        // With a body assigned, the unit is moved in the physics step instead of having its
        // transform set each frame.
        unit.rigidbody2D = unit.SceneObject.AddComponent<Body2D>();
        unit.enable = true;
        unit.SetDestination(new Vector2(18, 8));
        scene.Step(60);
        var shadow = unit.truePosition;
        var p = unit.Transform.Position;
        Assert.True(p.X > 4f, $"the body moved to {p}");
        // The body may trail the shadow a little, so the test allows a gap of 0.2 instead of
        // asking for equal positions.
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), shadow) < 0.2f);
    }

    [Theory]
    [InlineData(false, 2.0f)]
    [InlineData(true, 1.6f)]
    public void Unit_is_stuck_beyond_twice_its_larger_half_extent_or_two_without_a_collider(bool withCollider, float threshold)
    {
        using var scene = new NavigationScene();
        var o = new SceneObject("unit");
        o.Transform.Position = new Vector3(5, 8, 0);
        // The collider must be on the object before the agent is added, because the agent has
        // already picked it up when AddComponent returns.
        if (withCollider) o.AddComponent<BoxSolid2D>().Size = new Vector2(0.6f, 1.6f); // half-extents (0.3, 0.8)
        var unit = o.AddComponent<NavMeshAgent2D>();
        Assert.Equal(withCollider, unit.collider2D != null);

        // The two positions lie 0.01 on either side of the limit, and only the shadow moves, so
        // the distance to the unit is known exactly.
        unit.SetAgentPostion(new Vector2(5 + threshold - 0.01f, 8));
        Assert.False(unit.IsStuck());
        unit.SetAgentPostion(new Vector2(5 + threshold + 0.01f, 8));
        Assert.True(unit.IsStuck());

        // A body that lags behind its shadow: the frame calls the unit stuck, drops the path and brings the shadow back.
        unit.rigidbody2D = o.AddComponent<Body2D>();
        unit.SetDestination(new Vector2(18, 8));
        scene.Step();
        // The shadow already stands beyond the limit here, yet the path survives the step while
        // enable is clear.
        Assert.True(unit.hasPath);
        unit.enable = true;
        unit.SetAgentPostion(new Vector2(5 + threshold + 0.5f, 8));
        scene.Loop.Step(0.001f); // a frame without a physics step
        Assert.False(unit.hasPath);
        // The shadow returns to the unit's own place, map (5, 8), not the other way round.
        Assert.Equal(new Vector3(5, 0.5f, 8), unit.agent.Transform.Position);
    }

    [Fact]
    public void Warp_moves_the_unit_only_when_the_shadow_lands_on_the_mesh()
    {
        using var scene = new NavigationScene();
        var unit = scene.Unit(2, 8);
        Assert.False(unit.Warp(new Vector2(10, 5))); // inside the grown box
        // The grown box covers 8.5..11.5 × 3.5..6.5, so (10, 5) is off the mesh. A refused warp
        // must leave both unit and shadow where they were.
        Assert.Equal(new Vector3(2, 8, 0), unit.Transform.Position);
        Assert.Equal(new Vector2(2, 8), unit.truePosition);

        Assert.True(unit.Warp(new Vector2(4, 2)));
        Assert.Equal(new Vector3(4, 2, 0), unit.Transform.Position);
        Assert.Equal(new Vector2(4, 2), unit.truePosition);
    }

    [Fact]
    public void Calculating_a_path_to_an_unreachable_target_fails_and_keeps_the_previous_corners()
    {
        // The wall is 12 long around y = 5, so it runs from -1 to 11, past both edges of the map,
        // and no way round it exists.
        using var scene = new NavigationScene(wall: true);
        var unit = scene.Unit(2, 5);
        var path = new NavMeshPath2D();
        Assert.True(unit.CalculatePath(new Vector2(14, 5), path));
        Assert.Equal(NavPathStatus.Complete, path.status);
        Assert.Equal(new Vector2(2, 5), path.corners[0]);
        Assert.Equal(new Vector2(14, 5), path.corners[^1]);
        Assert.True(path.corners.Length > 2); // round the box
        var before = path.corners;

        Assert.False(unit.CalculatePath(new Vector2(18, 5), path)); // behind the wall
        // Same compares references: the failed call must leave the very array of the earlier path
        // in place, along with its status.
        Assert.Same(before, path.corners);
        Assert.Equal(NavPathStatus.Complete, path.status);

        // The record's 3D path can be handed back to the agent.
        Assert.True(unit.CalculatePath(new Vector2(14, 5), path));
        unit.SetPath(path);
        Assert.True(unit.hasPath);
        Assert.Equal(new Vector2(14, 5), unit.path.corners[^1]);
        // A null path is refused with false instead of an exception.
        Assert.False(unit.SetPath(null));
        unit.ResetPath();
        Assert.False(unit.hasPath);
        // After a reset the path still has a corner array, only an empty one.
        Assert.Empty(unit.path.corners);
    }
}
