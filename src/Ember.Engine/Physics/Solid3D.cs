using System.Numerics;
using Ember.Engine.Scene;

namespace Ember.Engine.Physics;

/// <summary>
/// A 3D collision shape placed by its object's transform; its layer is the object's layer. While active and
/// enabled it takes part in the queries of its world's <see cref="PhysicsWorld3D"/>. Main thread only.
/// </summary>
public abstract class Solid3D : Component
{
    Vector3 _center;

    internal PhysicsWorld3D Registered;
    internal Matrix4x4 BuiltMatrix;
    internal int BuiltLayer;
    internal bool ShapeDirty = true;

    /// <summary>Centre of the shape in the object's own units.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>The object's layer, 0..31.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>World-space bounding box of the shape as the transform places it now.</summary>
    public Bounds3D Bounds => ComputeBounds(Transform.WorldMatrix);

    protected void ShapeChanged()
    {
        ShapeDirty = true;
        Registered?.MarkShapeChanged();
    }

    internal abstract void Build(in Matrix4x4 m, ref Shape3D shape);

    internal abstract Bounds3D ComputeBounds(in Matrix4x4 m);

    protected internal override void OnEnabled() => SceneObject.World.Physics3D.Add(this);

    protected internal override void OnDisabled() => Registered?.Remove(this);

    /// <summary>Length of the image of local axis <paramref name="axis"/> (0 x, 1 y, 2 z): the scale along it.</summary>
    internal static float AxisScale(in Matrix4x4 m, int axis) => Axis(m, axis).Length();

    internal static Vector3 Axis(in Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };
}
