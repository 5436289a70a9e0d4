using System.Numerics;

namespace Ember.Engine.Physics;

/// <summary>
/// A capsule around the centre along local axis <see cref="Direction"/>: <see cref="Height"/> from end to end,
/// caps included. Its world radius is <see cref="Radius"/> times the larger scale across the axis; its height
/// scales with the axis (never shorter than its own diameter).
/// </summary>
public sealed class CapsuleSolid3D : Solid3D
{
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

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

    /// <summary>End-to-end length in the object's own units; default 2.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "height must not be negative");
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>Local axis of the capsule: 0 x, 1 y (default), 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "direction is 0 (x), 1 (y) or 2 (z)");
            _direction = value;
            ShapeChanged();
        }
    }

    /// <summary>World end points of the core segment and the world radius.</summary>
    internal void Segment(in Matrix4x4 m, out Vector3 a, out Vector3 b, out float radius)
    {
        var c = Vector3.Transform(Center, m);
        var axis = Axis(m, _direction);
        float along = axis.Length();
        float across = MathF.Max(AxisScale(m, (_direction + 1) % 3), AxisScale(m, (_direction + 2) % 3));
        radius = _radius * across;
        float half = MathF.Max(0f, _height * 0.5f * along - radius);
        var dir = along > 0 ? axis / along : Vector3.Zero;
        a = c - dir * half;
        b = c + dir * half;
    }

    internal override void Build(in Matrix4x4 m, ref Shape3D s)
    {
        s.Kind = ShapeKind3D.Capsule;
        Segment(m, out s.A, out s.B, out s.Radius);
    }

    internal override Bounds3D ComputeBounds(in Matrix4x4 m)
    {
        Segment(m, out var a, out var b, out float r);
        var e = new Vector3(r);
        return new Bounds3D(Vector3.Min(a, b) - e, Vector3.Max(a, b) + e);
    }
}
