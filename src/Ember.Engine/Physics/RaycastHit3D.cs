using System.Numerics;

namespace Ember.Engine.Physics;

/// <summary>
/// The nearest hit of a 3D ray cast. A ray that starts inside a collider hits it at its origin: distance 0,
/// normal opposite to the ray.
/// </summary>
public readonly record struct RaycastHit3D(Vector3 Point, Vector3 Normal, float Distance, Solid3D Collider)
{
    /// <summary>Whether anything was hit.</summary>
    public bool Hit => Collider != null;
}
