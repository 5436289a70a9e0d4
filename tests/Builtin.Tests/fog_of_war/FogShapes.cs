/*
 * Builds the maps, drawers and circles the fog tests work with, so that different drawers start
 * from the same state. A test calls Map, then Init, draws its shapes and reads the result with
 * Values.
 */
using System.Numerics;
using Ember.Engine.Graphics;
using FoW;

namespace Builtin.Tests.fog_of_war;

/// <summary>Small builders for maps and shapes shared by the fog tests.</summary>
static class FogShapes
{
    /// <summary>
    /// pixelSize is pixels per world unit, taken from the width alone: 100 by 77 pixels at size 50
    /// gives 2.
    /// </summary>
    public static FogOfWarMap Map(int resx, int resy, float size, FogOfWarPlane plane = FogOfWarPlane.XY, Vector2 offset = default,
        FilterMode filter = FilterMode.Bilinear, bool multithreaded = false) => new()
    {
        resolution = new Vector2i(resx, resy),
        size = size,
        offset = offset,
        pixelSize = resx / size,
        pixelCount = resx * resy,
        plane = plane,
        filterMode = filter,
        multithreaded = multithreaded,
    };

    /// <summary>
    /// Clear must follow Initialise, which sets up the buffer. It starts at 255 because drawing
    /// only lowers values.
    /// </summary>
    public static T Init<T>(FogOfWarMap map) where T : FogOfWarDrawer, new()
    {
        var d = new T();
        d.Initialise(map);
        d.Clear(255);
        return d;
    }

    /// <summary>A circle with absolute offset 0 facing +y, centred on the world point of pixel-space point (px, py) on an XY map.</summary>
    public static FogOfWarShapeCircle Circle(FogOfWarMap map, float px, float py, float radius, float inner = 1f, float angle = 180f, float brightness = 1f)
    {
        // Converting back from pixels lets tests place circles by pixel, off the map too.
        var w = FogOfWarConversion.FogToWorld(new Vector2(px, py), map.offset, map.resolution, map.size);
        return new FogOfWarShapeCircle
        {
            eyePosition = new Vector3(w.X, w.Y, 0),
            foward = new Vector2(0, 1),
            absoluteOffset = true,
            radius = radius,
            brightness = brightness,
            innerRadius = inner,
            angle = angle,
        };
    }

    public static int Count(byte[] values, Func<byte, bool> which) => values.Count(which);

    public static byte[] Values(FogOfWarDrawer drawer, FogOfWarMap map)
    {
        // A new array per call keeps earlier results unchanged by later draws.
        var v = new byte[map.pixelCount];
        drawer.GetValues(v);
        return v;
    }
}
