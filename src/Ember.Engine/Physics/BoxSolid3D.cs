using System.Numerics;

namespace Ember.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around the centre; rotation, scale and skew of the transform apply exactly.</summary>
public sealed class BoxSolid3D : Solid3D
{
    Vector3 _size = Vector3.One;

    /// <summary>Size in the object's own units; default (1, 1, 1).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0 && value.Y >= 0 && value.Z >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "box size must not be negative");
            _size = value;
            ShapeChanged();
        }
    }

    internal override void Build(in Matrix4x4 m, ref Shape3D s)
    {
        var linear = m with { M41 = 0, M42 = 0, M43 = 0 };
        if (!Matrix4x4.Invert(linear, out var inv) || MathF.Abs(linear.GetDeterminant()) < 1e-30f)
        {
            s.Kind = ShapeKind3D.None; // squashed flat: nothing to hit
            return;
        }
        s.Kind = ShapeKind3D.Box;
        s.A = Vector3.Transform(Center, m);
        s.Half = _size * 0.5f;
        s.Inverse = inv;
    }

    internal override Bounds3D ComputeBounds(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var h = _size * 0.5f;
        var e = new Vector3(
            MathF.Abs(h.X * m.M11) + MathF.Abs(h.Y * m.M21) + MathF.Abs(h.Z * m.M31),
            MathF.Abs(h.X * m.M12) + MathF.Abs(h.Y * m.M22) + MathF.Abs(h.Z * m.M32),
            MathF.Abs(h.X * m.M13) + MathF.Abs(h.Y * m.M23) + MathF.Abs(h.Z * m.M33));
        return new Bounds3D(c - e, c + e);
    }
}
