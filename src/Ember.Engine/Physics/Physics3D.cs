using System.Numerics;
using Ember.Engine.Scene;

namespace Ember.Engine.Physics;

/// <summary>3D queries against the current world's <see cref="PhysicsWorld3D"/>; with no current world nothing is hit.</summary>
public static class Physics3D
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Nearest hit of a ray against the layers in the mask; see <see cref="PhysicsWorld3D.Raycast"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float distance, int layerMask, out RaycastHit3D hit)
    {
        var world = World.Current;
        if (world == null) { hit = default; return false; }
        return world.Physics3D.Raycast(origin, direction, distance, layerMask, out hit);
    }

    public static void SyncTransforms() => World.Current?.Physics3D.SyncTransforms();
}
