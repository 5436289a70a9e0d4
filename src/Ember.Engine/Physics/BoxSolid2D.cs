using System.Numerics;

namespace Ember.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> centred on the offset; rotation, scale and skew of the transform apply exactly.</summary>
public sealed class BoxSolid2D : Solid2D
{
    Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's own units; default (1, 1).</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0 && value.Y >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "box size must not be negative");
            _size = value;
            ShapeChanged();
        }
    }

    internal override void Build(in Matrix4x4 m, ref Shape2D s, PointBuffer2D points)
    {
        s.Kind = ShapeKind2D.Box;
        s.Center = ToWorld(m, Offset);
        s.Half = _size * 0.5f;
        // World-to-local of the 2x2 linear part (rows are the images of the local axes).
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-20f) { s.Kind = ShapeKind2D.None; return; } // squashed flat: nothing to hit
        float inv = 1f / det;
        s.I11 = m.M22 * inv; s.I12 = -m.M12 * inv;
        s.I21 = -m.M21 * inv; s.I22 = m.M11 * inv;
    }

    internal override Bounds2D ComputeBounds(in Matrix4x4 m)
    {
        var c = ToWorld(m, Offset);
        var h = _size * 0.5f;
        // Half extents of the transformed box along the world axes.
        float ex = MathF.Abs(h.X * m.M11) + MathF.Abs(h.Y * m.M21);
        float ey = MathF.Abs(h.X * m.M12) + MathF.Abs(h.Y * m.M22);
        return new Bounds2D(new Vector2(c.X - ex, c.Y - ey), new Vector2(c.X + ex, c.Y + ey));
    }
}
