using System.Numerics;

namespace Ember.Engine.Physics;

/// <summary>A sphere around the centre. Its world radius is <see cref="Radius"/> times the largest axis scale of the transform, so it stays round.</summary>
public sealed class SphereSolid3D : Solid3D
{
    float _radius = 0.5f;

    /// <summary>Radius in the object's own units; default 0.5.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "radius must not be negative");
            _radius = value;
            ShapeChanged();
        }
    }

    float WorldRadius(in Matrix4x4 m) =>
        _radius * MathF.Max(AxisScale(m, 0), MathF.Max(AxisScale(m, 1), AxisScale(m, 2)));

    internal override void Build(in Matrix4x4 m, ref Shape3D s)
    {
        s.Kind = ShapeKind3D.Sphere;
        s.A = Vector3.Transform(Center, m);
        s.Radius = WorldRadius(m);
    }

    internal override Bounds3D ComputeBounds(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var r = new Vector3(WorldRadius(m));
        return new Bounds3D(c - r, c + r);
    }
}
