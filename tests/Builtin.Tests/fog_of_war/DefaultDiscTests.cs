/*
 * Draws random default discs with the production drawer and the per-pixel reference and compares
 * the whole buffers after each one. Centres and radii are picked in pixels for the most part and
 * converted to world units, since shapes are given in world space. The random source is seeded
 * from the resolution, so a failing disc comes back at the same index on the next run.
 */
using System.Numerics;
using FoW;

namespace Builtin.Tests.fog_of_war;

/// <summary>
/// The default disc (inner radius 1, angle 180, no line of sight) has its own row fill; it is checked
/// against the per-pixel reference on many discs: centres on and near pixel borders, at and past the
/// map's edges, radii from nothing to wider than a vector, overlapping on one buffer.
/// </summary>
public class DefaultDiscTests
{
    [Theory]
    [InlineData(32, 32, 32f, false)]
    [InlineData(33, 41, 33f, false)]
    [InlineData(100, 64, 13.7f, false)]
    [InlineData(512, 512, 512f, false)]
    [InlineData(200, 130, 61f, true)]
    public void DefaultDiscsMatchTheReference(int resx, int resy, float size, bool multithreaded)
    {
        var rng = new Random(resx * 31 + resy);
        var map = FogShapes.Map(resx, resy, size, offset: new Vector2(0.37f, -1.3f), multithreaded: multithreaded);
        var fast = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        var reference = FogShapes.Init<ReferenceFogOfWarDrawer>(map);
        var a = new byte[map.pixelCount];
        var b = new byte[map.pixelCount];
        // pixelSize is pixels per world unit, so this caps random radii at 45 pixels whatever the
        // map's scale.
        float maxRadius = 45f / map.pixelSize;
        for (int i = 0; i < 1200; i++)
        {
            // Forty discs share a buffer before both are cleared together, so later discs meet
            // pixels that are already darkened. Clearing only one drawer would make the next
            // comparison fail.
            if (i % 40 == 0)
            {
                fast.Clear(255);
                reference.Clear(255);
            }
            // Centres reach 15 pixels past each edge, so discs get clipped or miss the map.
            float px = (float)(rng.NextDouble() * (resx + 30) - 15);
            float py = (float)(rng.NextDouble() * (resy + 30) - 15);
            // Half of the centres are moved onto or right beside a pixel border, where a rounding
            // difference would change a row's ends.
            if (rng.Next(2) == 0)
            {
                px = MathF.Floor(px) + Pick(rng, 0f, 0.5f, 0.4999f, 0.5001f, 0.9999f, 1e-4f);
                py = MathF.Floor(py) + Pick(rng, 0f, 0.5f, 0.4999f, 0.5001f);
            }
            // A quarter of the radii come from a fixed list. The last three are 15.5, 16 and 16.5
            // pixels, giving widest rows of about 31, 32 and 33 pixels, either side of a 32-byte
            // step.
            float radius = rng.Next(4) switch
            {
                0 => Pick(rng, 0f, 0.3f, 0.5f, 1f, 15.5f / map.pixelSize, 16f / map.pixelSize, 16.5f / map.pixelSize),
                _ => (float)rng.NextDouble() * maxRadius,
            };
            float brightness = rng.Next(3) == 0 ? (float)rng.NextDouble() : 1f;
            FogOfWarShape shape = rng.Next(2) == 0
                ? FogShapes.Circle(map, px, py, radius, brightness: brightness)
                : new FogOfWarShapeEllipse { innerRadius = 1f, angle = 180f, brightness = brightness, radius = radius };
            // The ellipse is built without a position, so it gets the same centre here, plus an
            // offset and a unit facing.
            if (shape is FogOfWarShapeEllipse e)
            {
                var w = FogOfWarConversion.FogToWorld(new Vector2(px, py), map.offset, map.resolution, map.size);
                e.eyePosition = new Vector3(w.X, w.Y, 0f);
                e.foward = new Vector2(0.6f, -0.8f);
                e.offset = new Vector2(0.25f, -0.75f);
            }
            // Locked drawing is tried only on a map set up for it, and both drawers get the same
            // flag.
            bool mt = multithreaded && rng.Next(2) == 0;
            fast.Draw(shape, mt);
            reference.Draw(shape, mt);
            fast.GetValues(a);
            reference.GetValues(b);
            int at = a.AsSpan().SequenceEqual(b) ? -1 : FirstDifference(a, b);
            // The message is built on every pass, even when the buffers agree, so the -1 must be
            // kept from indexing the arrays.
            Assert.True(at < 0, $"disc {i} at ({px}, {py}) radius {radius}: pixel ({at % resx}, {at / resx}) is {(at < 0 ? 0 : a[at])}, reference {(at < 0 ? 0 : b[at])}");
        }
    }

    static int FirstDifference(byte[] a, byte[] b)
    {
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) return i;
        return -1;
    }

    static float Pick(Random rng, params float[] values) => values[rng.Next(values.Length)];
}
