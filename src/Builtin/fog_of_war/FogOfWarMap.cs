using System.Numerics;
using Ember.Engine.Graphics;

namespace FoW;

/// <summary>
/// A snapshot of a fog team's map settings, handed to the drawer. It does not follow later changes of
/// the team's fields: <see cref="FogOfWar.Reinitialize"/> makes a new one. Read-only while workers draw.
/// </summary>
public class FogOfWarMap
{
    public Vector2i resolution;
    public float size;
    public Vector2 offset;
    /// <summary>Fog pixels per world unit; the x resolution serves both axes.</summary>
    public float pixelSize;
    public int pixelCount;
    public FogOfWarPlane plane;
    public FogOfWarPhysics physics;
    public FilterMode filterMode;
    public bool multithreaded;

    public FogOfWarMap() { }

    public FogOfWarMap(FogOfWar fow) => Set(fow);

    public void Set(FogOfWar fow)
    {
        ArgumentNullException.ThrowIfNull(fow);
        resolution = fow.mapResolution;
        size = fow.mapSize;
        offset = fow.mapOffset;
        pixelSize = fow.mapResolution.x / fow.mapSize;
        pixelCount = fow.mapResolution.x * fow.mapResolution.y;
        plane = fow.plane;
        physics = fow.physics;
        filterMode = fow.pointFiltering ? FilterMode.Point : FilterMode.Bilinear;
        multithreaded = fow.multithreaded;
    }
}
