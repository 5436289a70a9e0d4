using System.Numerics;
using Ember.Engine.Physics;

namespace FoW;

/// <summary>Line of sight through the engine's physics of the current world.</summary>
public sealed class FogOfWarEngineRayCaster : IFogOfWarRayCaster
{
    public bool Raycast2D(Vector2 origin, Vector2 direction, float distance, int layerMask, out float hitDistance)
    {
        bool hit = Physics2D.Raycast(origin, direction, distance, layerMask, out var h);
        hitDistance = hit ? h.Distance : float.PositiveInfinity;
        return hit;
    }

    // The fan gathers the static walls within reach once for all of a unit's rays.
    public void RaycastFan2D(Vector2 origin, ReadOnlySpan<Vector2> directions, float distance, int layerMask, Span<float> hitDistances) =>
        Physics2D.RaycastFan(origin, directions, distance, layerMask, hitDistances);

    public bool Raycast3D(Vector3 origin, Vector3 direction, float distance, int layerMask, out float hitDistance)
    {
        bool hit = Physics3D.Raycast(origin, direction, distance, layerMask, out var h);
        hitDistance = hit ? h.Distance : float.PositiveInfinity;
        return hit;
    }
}
