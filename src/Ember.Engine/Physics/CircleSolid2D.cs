using System.Numerics;

namespace Ember.Engine.Physics;

/// <summary>A circle centred on the offset. Its world radius is <see cref="Radius"/> times the larger of the transform's x and y scales, so it stays round.</summary>
public sealed class CircleSolid2D : Solid2D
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

    internal float WorldRadius(in Matrix4x4 m) =>
        _radius * MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    internal override void Build(in Matrix4x4 m, ref Shape2D s, PointBuffer2D points)
    {
        s.Kind = ShapeKind2D.Circle;
        s.Center = ToWorld(m, Offset);
        float r = WorldRadius(m);
        s.Half = new Vector2(r, r * r);
    }

    internal override Bounds2D ComputeBounds(in Matrix4x4 m)
    {
        var c = ToWorld(m, Offset);
        float r = WorldRadius(m);
        return new Bounds2D(new Vector2(c.X - r, c.Y - r), new Vector2(c.X + r, c.Y + r));
    }
}
