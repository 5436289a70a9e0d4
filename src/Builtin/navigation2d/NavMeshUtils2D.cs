using System.Numerics;
using Ember.Engine.Physics;

/// <summary>Projection rules between the 2D map (x right, y up) and the navigation plane (x, height, z).</summary>
public static class NavMeshUtils2D
{
    public static Vector3 ProjectPointTo3D(Vector2 v) => new(v.X, 0f, v.Y);

    /// <summary>Where shadow objects stand: half a unit above the plane.</summary>
    public static Vector3 ProjectObjectTo3D(Vector2 v) => new(v.X, NavMesh2D.ProjectedObjectY, v.Y);

    public static Vector2 ProjectTo2D(Vector3 v) => new(v.X, v.Z);

    /// <summary>A 2D object's turn about its z axis becomes the opposite turn about the vertical axis.</summary>
    public static Vector3 RotationTo3D(Vector3 eulerAngles) => new(0f, -eulerAngles.Z, 0f);

    public static Vector3 ScaleTo3D(Vector2 scale) => new(scale.X, 1f, scale.Y);

    /// <summary>[min', max']: the running bounds widened per component by the collider's bounds.</summary>
    public static Vector2[] AdjustMinMax(Solid2D collider, Vector2 min, Vector2 max)
    {
        var b = collider.Bounds;
        return new[] { Vector2.Min(min, b.Min), Vector2.Max(max, b.Max) };
    }

    public static Vector3 ScaleFromBoxCollider2D(BoxSolid2D collider)
    {
        var scale = collider.Transform.LocalScale;
        return new Vector3(scale.X * collider.Size.X, 1f, scale.Y * collider.Size.Y);
    }

    public static Vector3 ScaleFromCircleCollider2D(CircleSolid2D collider)
    {
        var scale = collider.Transform.LocalScale;
        float d = 2f * collider.Radius;
        return new Vector3(scale.X * d, 1f, scale.Y * d);
    }

    public static Vector3 ScaleFromPolygonCollider2D(PolygonSolid2D collider)
    {
        var scale = collider.Transform.LocalScale;
        return new Vector3(scale.X, 1f, scale.Y);
    }

    public static Vector3 ScaleFromEdgeCollider2D(EdgeSolid2D collider)
    {
        var scale = collider.Transform.LocalScale;
        return new Vector3(scale.X, 1f, scale.Y);
    }
}
