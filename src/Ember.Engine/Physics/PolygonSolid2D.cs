using System.Numerics;

namespace Ember.Engine.Physics;

/// <summary>A closed polygon (convex or not) through <see cref="Points"/>, shifted by the offset. Solid: a ray that starts inside hits at once.</summary>
public sealed class PolygonSolid2D : Solid2D
{
    Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    /// <summary>Corners in the object's own units, in order; a copy is kept. Fewer than 3 points make a shape that nothing hits.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    public int PointCount => _points.Length;

    internal override void Build(in Matrix4x4 m, ref Shape2D s, PointBuffer2D points)
    {
        s.Kind = _points.Length >= 3 ? ShapeKind2D.Polygon : ShapeKind2D.None;
        s.First = points.Count;
        s.Count = _points.Length;
        foreach (var p in _points) points.Add(ToWorld(m, p + Offset));
    }

    internal override Bounds2D ComputeBounds(in Matrix4x4 m) => PointBuffer2D.BoundsOf(_points, Offset, m);
}
