using System.Numerics;
using Ember.Engine.Scene;

namespace Ember.Engine.Physics;

/// <summary>
/// A 2D collision shape on the physics plane (world x, y; z is ignored), placed by its object's transform.
/// Its layer is the object's layer. While active and enabled it takes part in the queries of its world's
/// <see cref="PhysicsWorld2D"/>; it is static unless an enabled <see cref="Body2D"/> sits on its object
/// or an ancestor. Main thread only.
/// </summary>
public abstract class Solid2D : Component
{
    Vector2 _offset;

    // Pose the prepared shape was built from; owned by the physics world.
    internal PhysicsWorld2D Registered;
    internal Matrix4x4 BuiltMatrix;
    internal int BuiltLayer;
    internal bool ShapeDirty = true;
    internal bool IsStatic = true;

    /// <summary>Shift of the shape from the object's origin, in the object's own units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; ShapeChanged(); }
    }

    /// <summary>The object's layer, 0..31.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>World-space bounding box of the shape as the transform places it now.</summary>
    public Bounds2D Bounds => ComputeBounds(Transform.WorldMatrix);

    /// <summary>The enabled body on this object or its nearest ancestor that has one, else null.</summary>
    public Body2D AttachedBody
    {
        get
        {
            for (var o = SceneObject; o != null; o = o.Parent)
            {
                var body = o.GetComponent<Body2D>();
                if (body != null && body.IsActiveAndEnabled) return body;
            }
            return null;
        }
    }

    /// <summary>Call from a setter of a shape parameter, so that the world rebuilds the prepared shape.</summary>
    protected void ShapeChanged()
    {
        ShapeDirty = true;
        Registered?.MarkShapeChanged(this);
    }

    /// <summary>Fills <paramref name="shape"/> in world space for the local-to-world matrix <paramref name="m"/>.</summary>
    internal abstract void Build(in Matrix4x4 m, ref Shape2D shape, PointBuffer2D points);

    internal abstract Bounds2D ComputeBounds(in Matrix4x4 m);

    protected internal override void OnEnabled() => SceneObject.World.Physics2D.Add(this);

    protected internal override void OnDisabled() => Registered?.Remove(this);

    /// <summary>World position of a point in the object's own units, on the physics plane.</summary>
    internal static Vector2 ToWorld(in Matrix4x4 m, Vector2 p) =>
        new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);
}
