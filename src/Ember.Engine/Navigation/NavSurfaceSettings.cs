using System.Numerics;

namespace Ember.Engine.Navigation;

/// <summary>What a navigation surface is baked from: a walkable rectangle of the horizontal plane at one height, minus blocking shapes.</summary>
public sealed class NavSurfaceSettings
{
    /// <summary>Corner of the walkable rectangle with the smallest x and z (as x, y of the vector).</summary>
    public Vector2 Min;

    /// <summary>Corner with the largest x and z.</summary>
    public Vector2 Max;

    /// <summary>Height of the surface.</summary>
    public float Height;

    /// <summary>Clearance kept from every blocking shape and carving obstacle; agents' centres stay on the mesh.</summary>
    public float AgentRadius = 0.5f;

    /// <summary>Area index 0..31 of the surface, matched against area masks.</summary>
    public int Area;

    /// <summary>Width of the strips the surface is rebuilt in when a carving obstacle moves.</summary>
    public float TileSize = 16f;

    public List<NavShape> Blockers = new();
}
