using System.Numerics;

namespace Ember.Engine.Physics;

/// <summary>An open chain of segments through <see cref="Points"/>, shifted by the offset. Not solid: rays hit its segments from either side.</summary>
public sealed class EdgeSolid2D : Solid2D
{
    Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };

    /// <summary>The chain's points in the object's own units, in order; a copy is kept. Fewer than 2 points make a shape that nothing hits.</summary>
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
        s.Kind = _points.Length >= 2 ? ShapeKind2D.Edge : ShapeKind2D.None;
        s.First = points.Count;
        s.Count = _points.Length;
        foreach (var p in _points) points.Add(ToWorld(m, p + Offset));
    }

    internal override Bounds2D ComputeBounds(in Matrix4x4 m) => PointBuffer2D.BoundsOf(_points, Offset, m);
}
