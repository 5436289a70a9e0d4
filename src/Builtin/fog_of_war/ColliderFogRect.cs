using System.Numerics;
using Ember.Engine.Physics;

namespace FoW;

/// <summary>A collider's bounding box as a rectangle of fog pixels of one team's map, with containment tests.</summary>
public class ColliderFogRect
{
    /// <summary>The low corner, in fog pixels.</summary>
    public Vector2i position;

    /// <summary>The extent, in fog pixels.</summary>
    public Vector2i size;

    public ColliderFogRect(Vector2i position, Vector2i size)
    {
        this.position = position;
        this.size = size;
    }

    public ColliderFogRect(Solid3D collider, FogOfWar fogOfWar)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(fogOfWar);
        var b = collider.Bounds;
        SetFrom(b.Min, b.Max, fogOfWar);
    }

    public ColliderFogRect(Solid2D collider, FogOfWar fogOfWar)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(fogOfWar);
        var b = collider.Bounds;
        // A 2D box has no depth: both corners sit at the collider's own z.
        float z = collider.Transform.Position.Z;
        SetFrom(new Vector3(b.Min, z), new Vector3(b.Max, z), fogOfWar);
    }

    void SetFrom(Vector3 min, Vector3 max, FogOfWar fow)
    {
        position = fow.WorldPositionToFogPosition(min);
        size = fow.WorldPositionToFogPosition(max) - position;
    }

    public Vector2 center => new(position.x + size.x * 0.5f, position.y + size.y * 0.5f);

    /// <summary>The low x edge; setting it keeps <see cref="xMax"/>.</summary>
    public int xMin
    {
        get => position.x;
        set
        {
            int max = xMax;
            position.x = value;
            size.x = max - value;
        }
    }

    /// <summary>The low y edge; setting it keeps <see cref="yMax"/>.</summary>
    public int yMin
    {
        get => position.y;
        set
        {
            int max = yMax;
            position.y = value;
            size.y = max - value;
        }
    }

    public int xMax
    {
        get => position.x + size.x;
        set => size.x = value - position.x;
    }

    public int yMax
    {
        get => position.y + size.y;
        set => size.y = value - position.y;
    }

    /// <summary>True when p lies in the rectangle, both edges included.</summary>
    public bool Contains(Vector2i p) => xMin <= p.x && p.x <= xMax && yMin <= p.y && p.y <= yMax;

    /// <summary>True when the other rectangle lies wholly inside this one (edges may touch).</summary>
    public bool Contains(ColliderFogRect other) =>
        other.xMin >= xMin && other.xMax <= xMax && other.yMin >= yMin && other.yMax <= yMax;

    /// <summary>True when the square of half side r around p lies inside the rectangle.</summary>
    public bool ContainsCircle(Vector2i p, int r) => p.x - r >= xMin && p.x + r <= xMax && p.y - r >= yMin && p.y + r <= yMax;

    /// <summary>Moves each edge that lies beyond p (on its own side) to p ± radius; for p inside, the square of half side radius around p.</summary>
    public void ExtendToCircleEdge(Vector2i p, int radius)
    {
        if (xMin < p.x) xMin = p.x - radius;
        if (xMax > p.x) xMax = p.x + radius;
        if (yMin < p.y) yMin = p.y - radius;
        if (yMax > p.y) yMax = p.y + radius;
    }

    public override string ToString() => $"position {position}, size {size}";
}
