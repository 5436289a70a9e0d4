using System.Numerics;

namespace Ember.Engine.Navigation;

/// <summary>Result of a ray cast along the mesh or of a nearest-point sample.</summary>
public struct NavHit
{
    public Vector3 Position;

    /// <summary>For a ray cast: the wall's normal, pointing into the walkable side. For a sample: the surface's up direction.</summary>
    public Vector3 Normal;

    public float Distance;

    /// <summary>Area mask of the polygon at the point (one bit set).</summary>
    public int Mask;

    public bool Hit;
}
