using System.Numerics;
using Ember.Engine.Navigation;
using Ember.Engine.Physics;
using Ember.Engine.Scene;

/// <summary>
/// An obstacle of the 2D map. It owns a hidden shadow object "NAVIGATION2D_OBSTACLE" with a navigation obstacle
/// and copies its shape, centre, size, carving, scale, turn and position onto it every frame.
/// </summary>
public class NavMeshObstacle2D : Component
{
    public NavShapeKind shape = NavShapeKind.Box;
    public Vector2 center = Vector2.Zero;
    public Vector2 size = Vector2.One;
    public bool carve;

    /// <summary>The shadow's navigation obstacle.</summary>
    public NavObstacle obstacle;

    /// <summary>The shadow obstacle's movement per second on the map.</summary>
    public Vector2 velocity => NavMeshUtils2D.ProjectTo2D(obstacle.Velocity);

    /// <summary>Called when the settings are edited: only boxes are offered there.</summary>
    public void OnValidate() => shape = NavShapeKind.Box;

    protected override void OnCreate()
    {
        var shadow = Primitives.CreateCylinder("NAVIGATION2D_OBSTACLE");
        var p = Transform.Position;
        shadow.Transform.Position = NavMeshUtils2D.ProjectObjectTo3D(new Vector2(p.X, p.Y));
        shadow.Transform.LocalRotation = YawOf(Transform);
        obstacle = shadow.AddComponent<NavObstacle>();
        shadow.GetComponent<Ember.Engine.Graphics.MeshRenderer>()?.DestroyNow();
        shadow.GetComponent<Solid3D>()?.DestroyNow();
    }

    protected override void OnFrame()
    {
        if (obstacle == null) return;
        obstacle.Shape = shape;
        obstacle.Carving = carve;
        obstacle.Center = new Vector3(center.X, NavMesh2D.ProjectedObjectY, center.Y);
        obstacle.Size = new Vector3(size.X, 1f, size.Y);
        var t = obstacle.Transform;
        var scale = Transform.LocalScale;
        t.LocalScale = new Vector3(scale.X, 1f, scale.Y);
        t.LocalRotation = YawOf(Transform);
        var p = Transform.Position;
        t.Position = NavMeshUtils2D.ProjectObjectTo3D(new Vector2(p.X, p.Y));
    }

    /// <summary>The turn (0, -az, 0): the 2D object's z rotation in degrees, at -π/180 per degree about the vertical axis.</summary>
    static Quaternion YawOf(Transform t)
    {
        float az = Transform.ToEuler(t.Rotation).Z;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, -az * MathF.PI / 180f);
    }

    protected override void OnEnabled()
    {
        if (obstacle != null) obstacle.Enabled = true;
    }

    protected override void OnDisabled()
    {
        if (obstacle != null) obstacle.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (obstacle != null && !obstacle.SceneObject.IsDestroyed) obstacle.SceneObject.Destroy();
    }
}
