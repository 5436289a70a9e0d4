/*
 * Exercises NavMeshObstacle2D, which mirrors a 2D object as a hidden 3D obstacle on the navigation
 * plane. Position, scale and settings are copied to that shadow in each frame, so a change shows
 * only after a step. The second test follows a carving obstacle to its effect on the paths an
 * agent calculates.
 */
using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Navigation;
using Ember.Engine.Physics;
using Ember.Engine.Scene;

namespace Builtin.Tests.navigation2d;

public class NavMeshObstacle2DTests
{
    [Fact]
    public void Obstacle_shadow_stands_turned_and_takes_the_settings_every_frame()
    {
        using var scene = new NavigationScene();
        var o = new SceneObject("crate");
        o.Transform.Position = new Vector3(4, 7, 0);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var ob = o.AddComponent<NavMeshObstacle2D>();
        Assert.Equal(NavShapeKind.Box, ob.shape);
        var shadow = ob.obstacle.SceneObject;
        Assert.Equal("NAVIGATION2D_OBSTACLE", shadow.Name);
        Assert.Equal(new Vector3(4, 0.5f, 7), shadow.Transform.Position);
        Assert.Equal(330f, shadow.Transform.LocalEulerAngles.Y, 3); // (0, -30, 0)
        Assert.Null(shadow.GetComponent<MeshRenderer>());
        Assert.Null(shadow.GetComponent<Solid3D>());

        ob.center = new Vector2(0.5f, -1);
        ob.size = new Vector2(2, 3);
        ob.carve = true;
        o.Transform.LocalScale = new Vector3(2, 4, 1);
        o.Transform.Position = new Vector3(5, 6, 0);
        scene.Step();
        Assert.True(ob.obstacle.Carving);
        // Map Y goes to Z throughout. The center gets height 0.5, while size and scale get height
        // 1, so size (2, 3) becomes (2, 1, 3).
        Assert.Equal(new Vector3(0.5f, 0.5f, -1), ob.obstacle.Center);
        Assert.Equal(new Vector3(2, 1, 3), ob.obstacle.Size);
        Assert.Equal(new Vector3(2, 1, 4), shadow.Transform.LocalScale);
        Assert.Equal(new Vector3(5, 0.5f, 6), shadow.Transform.Position);

        o.Transform.Position = new Vector3(6, 6, 0);
        scene.Step(); // the shadow follows in this frame
        scene.Step(); // and its velocity is measured over the next step
        Assert.Equal(0f, ob.velocity.Length(), 3);

        ob.shape = NavShapeKind.Capsule;
        ob.OnValidate();
        // OnValidate turns the capsule back into a box, so the capsule does not survive
        // validation.
        Assert.Equal(NavShapeKind.Box, ob.shape);

        ob.Enabled = false;
        Assert.False(ob.obstacle.Enabled);
        o.Destroy();
        scene.Step();
        Assert.True(shadow.IsDestroyed);
    }

    [Fact]
    public void A_carving_obstacle_turns_agents_paths_around_it()
    {
        using var scene = new NavigationScene();
        var unit = scene.Unit(2, 8.5f);
        var path = new NavMeshPath2D();
        Assert.True(unit.CalculatePath(new Vector2(18, 8.5f), path));
        // Two corners, start and end, mean a straight line; y = 8.5 passes clear of the map's own
        // box, which ends at 6.5 once grown.
        Assert.Equal(2, path.corners.Length);

        var o = new SceneObject("crate");
        o.Transform.Position = new Vector3(6, 8.5f, 0);
        var ob = o.AddComponent<NavMeshObstacle2D>();
        scene.Step();
        Assert.True(unit.CalculatePath(new Vector2(18, 8.5f), path));
        Assert.Equal(2, path.corners.Length); // not carving yet

        ob.carve = true;
        scene.Step(2); // the settings reach the shadow, then the mesh is cut
        Assert.True(unit.CalculatePath(new Vector2(18, 8.5f), path));
        Assert.True(path.corners.Length > 2);
        // Each corner must be at least 1 from the crate's middle along X or Y: 0.5 for half the
        // crate plus the agent radius 0.5. The 1e-3 absorbs rounding.
        Assert.All(path.corners, c => Assert.True(Math.Abs(c.X - 6) >= 1 - 1e-3 || Math.Abs(c.Y - 8.5f) >= 1 - 1e-3));
    }
}
