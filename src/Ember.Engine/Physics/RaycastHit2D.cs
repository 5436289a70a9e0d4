using System.Numerics;

namespace Ember.Engine.Physics;

/// <summary>
/// The nearest hit of a 2D ray cast. A ray that starts inside a solid collider (box, circle, polygon) hits it
/// at its origin: distance 0, normal opposite to the ray.
/// </summary>
public readonly record struct RaycastHit2D(Vector2 Point, Vector2 Normal, float Distance, float Fraction, Solid2D Collider)
{
    /// <summary>Whether anything was hit.</summary>
    public bool Hit => Collider != null;
}
