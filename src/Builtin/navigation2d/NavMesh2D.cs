using System.Numerics;
using Ember.Engine.Navigation;

/// <summary>Navigation-mesh queries in 2D, answered by the current world's navigation on the plane.</summary>
public static class NavMesh2D
{
    /// <summary>Area mask meaning every area.</summary>
    public const int AllAreas = -1;

    /// <summary>Height at which shadow objects stand.</summary>
    public const float ProjectedObjectY = 0.5f;

    /// <summary>Added to every sampling distance, so that a distance of 0 still finds the mesh under a point.</summary>
    public const float DistanceAboveGroundIn3D = 0.1f;

    /// <summary>Casts along the mesh from the source to the target; on true the hit says where it was blocked, on false it is all zero.</summary>
    public static bool Raycast(Vector2 sourcePosition, Vector2 targetPosition, out NavMeshHit2D hit, int areaMask)
    {
        hit = default;
        var nav = NavWorld.Current;
        if (nav == null || !nav.Cast(NavMeshUtils2D.ProjectPointTo3D(sourcePosition), NavMeshUtils2D.ProjectPointTo3D(targetPosition), out var h, areaMask))
            return false;
        hit = NavMeshHit2D.From(h);
        return true;
    }

    /// <summary>The nearest mesh point to the source within <paramref name="maxDistance"/> plus <see cref="DistanceAboveGroundIn3D"/>.</summary>
    public static bool SamplePosition(Vector2 sourcePosition, out NavMeshHit2D hit, float maxDistance, int areaMask)
    {
        hit = default;
        var nav = NavWorld.Current;
        if (nav == null || !nav.NearestPoint(NavMeshUtils2D.ProjectPointTo3D(sourcePosition), out var h, maxDistance + DistanceAboveGroundIn3D, areaMask))
            return false;
        hit = NavMeshHit2D.From(h);
        return true;
    }
}
