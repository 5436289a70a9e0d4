/*
 * Carries one navigation query result in map coordinates: From drops the height of the 3D position
 * and normal and copies the other values unchanged.
 */
using System.Numerics;
using Ember.Engine.Navigation;

/// <summary>A ray-cast or sampling result projected onto the 2D map.</summary>
public record struct NavMeshHit2D
{
    public Vector2 position;
    /// <summary>
    /// An upright 3D normal (0, 1, 0) becomes (0, 0) here.
    /// </summary>
    public Vector2 normal;
    public float distance;
    public int mask;
    public bool hit;

    internal static NavMeshHit2D From(in NavHit h) => new()
    {
        position = NavMeshUtils2D.ProjectTo2D(h.Position),
        normal = NavMeshUtils2D.ProjectTo2D(h.Normal),
        distance = h.Distance,
        mask = h.Mask,
        hit = h.Hit,
    };

    public override readonly string ToString() =>
        string.Format("NavMeshHit2D(position={0} normal={1} distance={2} mask={3} hit={4})", position, normal, distance, mask, hit);
}
