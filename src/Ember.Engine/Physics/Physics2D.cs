using System.Numerics;
using Ember.Engine.Scene;

namespace Ember.Engine.Physics;

/// <summary>2D queries against the current world's <see cref="PhysicsWorld2D"/>; with no current world nothing is hit.</summary>
public static class Physics2D
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Nearest hit of a ray against the layers in the mask; see <see cref="PhysicsWorld2D.Raycast"/>.</summary>
    public static bool Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, out RaycastHit2D hit)
    {
        var world = World.Current;
        if (world == null) { hit = default; return false; }
        return world.Physics2D.Raycast(origin, direction, distance, layerMask, out hit);
    }

    /// <summary>The same ray cast, returning the hit (its <see cref="RaycastHit2D.Hit"/> tells whether there was one).</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        Raycast(origin, direction, distance, layerMask, out var hit);
        return hit;
    }

    /// <summary>One ray per direction from one origin, each giving its hit distance or infinity; see <see cref="PhysicsWorld2D.RaycastFan"/>.</summary>
    public static int RaycastFan(Vector2 origin, ReadOnlySpan<Vector2> directions, float distance, int layerMask, Span<float> hitDistances)
    {
        var world = World.Current;
        if (world != null) return world.Physics2D.RaycastFan(origin, directions, distance, layerMask, hitDistances);
        if (hitDistances.Length < directions.Length) throw new ArgumentException("fewer distance slots than directions", nameof(hitDistances));
        hitDistances.Slice(0, directions.Length).Fill(float.PositiveInfinity);
        return 0;
    }

    /// <summary>Brings the current world's prepared shapes up to date now (queries do this themselves when needed).</summary>
    public static void SyncTransforms() => World.Current?.Physics2D.SyncTransforms();
}
