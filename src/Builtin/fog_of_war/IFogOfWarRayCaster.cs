using System.Numerics;

namespace FoW;

/// <summary>
/// The physics queries line of sight needs: rays from an origin along a direction, up to a distance,
/// against the colliders of a layer mask. Main thread only.
/// </summary>
public interface IFogOfWarRayCaster
{
    /// <summary>True and the distance to the nearest hit, or false when the ray runs free.</summary>
    bool Raycast2D(Vector2 origin, Vector2 direction, float distance, int layerMask, out float hitDistance);

    /// <summary>One ray per direction from one origin; each slot gets its hit distance or infinity.</summary>
    void RaycastFan2D(Vector2 origin, ReadOnlySpan<Vector2> directions, float distance, int layerMask, Span<float> hitDistances);

    bool Raycast3D(Vector3 origin, Vector3 direction, float distance, int layerMask, out float hitDistance);
}
