using System.Numerics;
using Ember.Engine.Graphics;
using FoW;

namespace Builtin.Tests.fog_of_war;

/// <summary>
/// Circles and ellipses with falloff and cones, without line of sight or cells, against the per-pixel
/// reference: narrow and wide cones around the half-disc limit, facings of any length, centres on and
/// between pixels, discs larger than one queue of rows and groups, and maps narrower than the fills' windows.
/// </summary>
public class FalloffConeDifferentialTests
{
    public static TheoryData<string, int, int, float, bool> Maps() => new()
    {
        { "96 px, 1 px per unit", 96, 96, 96f, false },
        { "160x72, 2 px per unit, worker drawing", 160, 72, 80f, true },
        { "20 px wide, narrower than a 32-byte window", 20, 64, 20f, false },
        { "9 px wide, one group per row", 9, 40, 9f, true },
        { "6 px wide, narrower than a group", 6, 30, 6f, false },
        { "300x40, discs wider than the group queue", 300, 40, 30f, false },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void FalloffAndConeMatchReference(string name, int resx, int resy, float size, bool workers)
    {
        var map = FogShapes.Map(resx, resy, size, multithreaded: workers);
        var fast = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        var reference = FogShapes.Init<ReferenceFogOfWarDrawer>(map);
        var a = new byte[map.pixelCount];
        var b = new byte[map.pixelCount];
        var rng = new Random(resx * 7919 + resy);
        long drawn = 0;
        for (int i = 0; i < 600; i++)
        {
            var shape = RandomShape(rng, map);
            bool mt = workers && rng.Next(2) == 0;
            if (rng.Next(4) != 0)
            {
                fast.Clear(255);
                reference.Clear(255);
            }
            fast.Draw(shape, mt);
            reference.Draw(shape, mt);
            fast.GetValues(a);
            reference.GetValues(b);
            int at = a.AsSpan().CommonPrefixLength(b);
            Assert.True(at == a.Length,
                $"{name}, shape {i} (inner {Inner(shape)} angle {Angle(shape)} fwd {shape.foward} r {shape.radius} b {shape.brightness} eye {shape.eyePosition}): "
                + $"pixel ({at % resx}, {at / resx}) is {(at < a.Length ? a[at] : 0)}, reference {(at < b.Length ? b[at] : 0)}");
            drawn += b.Count(v => v < 255);
        }
        // The shapes must actually draw, or the comparison proves nothing.
        Assert.True(drawn > 1000, $"{name}: only {drawn} pixels drawn");
    }

    /// <summary>
    /// Cones whose edges run through lattice directions (1:1, 1:2, 2:3, 3:4, 1:3) from a centre on a pixel,
    /// so whole lines of pixels sit on the threshold, where float rounding decides each one.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(1, 3)]
    public void ConeEdgesThroughPixelLinesMatchReference(int p, int q)
    {
        var map = FogShapes.Map(64, 64, 64f);
        var fast = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        var reference = FogShapes.Init<ReferenceFogOfWarDrawer>(map);
        var a = new byte[map.pixelCount];
        var b = new byte[map.pixelCount];
        // cos of the lattice direction's angle to the facing is the threshold 1 - angle / 90.
        double cos = q / Math.Sqrt(p * p + q * q);
        var facings = new[] { new Vector2(0, 1), new Vector2(1, 0), new Vector2(0, -1), new Vector2(-1, 0) };
        int compared = 0;
        foreach (float angle in new[] { (float)(90.0 * (1.0 - cos)), MathF.BitIncrement((float)(90.0 * (1.0 - cos))), MathF.BitDecrement((float)(90.0 * (1.0 - cos))) })
        foreach (var f in facings)
        foreach (float inner in new[] { 0.5f, 1f })
        {
            // The centre on a pixel's coordinates, so the lattice lines pass through pixels.
            var shape = FogShapes.Circle(map, 32f, 32f, 20f, inner, angle);
            shape.foward = f;
            fast.Clear(255);
            reference.Clear(255);
            fast.Draw(shape, false);
            reference.Draw(shape, false);
            fast.GetValues(a);
            reference.GetValues(b);
            int at = a.AsSpan().CommonPrefixLength(b);
            Assert.True(at == a.Length, $"{p}:{q} angle {angle} facing {f} inner {inner}: pixel ({at % 64}, {at / 64}) is {(at < a.Length ? a[at] : 0)}, reference {(at < b.Length ? b[at] : 0)}");
            Assert.Contains(b, v => v < 255);
            compared++;
        }
        Assert.Equal(24, compared);
    }

    static float Inner(FogOfWarShape s) => s is FogOfWarShapeCircle c ? c.innerRadius : ((FogOfWarShapeEllipse)s).innerRadius;

    static float Angle(FogOfWarShape s) => s is FogOfWarShapeCircle c ? c.angle : ((FogOfWarShapeEllipse)s).angle;

    static float Pick(Random rng, params float[] values) => values[rng.Next(values.Length)];

    static FogOfWarShape RandomShape(Random rng, FogOfWarMap map)
    {
        float inner = rng.Next(3) switch { 0 => Pick(rng, 0f, 0.5f, 0.25f, 0.999f, 1f), 1 => (float)rng.NextDouble(), _ => 0.5f };
        float angle = rng.Next(4) switch
        {
            0 => Pick(rng, 60f, 120f, 90f, 89.99f, 90.01f, 1f, 0.5f, 179f, 180f),
            1 => (float)rng.NextDouble() * 90f,
            _ => (float)rng.NextDouble() * 180f,
        };
        FogOfWarShape shape = rng.Next(2) == 0
            ? new FogOfWarShapeCircle { innerRadius = inner, angle = angle }
            : new FogOfWarShapeEllipse { innerRadius = inner, angle = angle };

        // Centres anywhere over the map and a little past it, often on a pixel corner or centre.
        float px = (float)(rng.NextDouble() * (map.resolution.x + 16) - 8);
        float py = (float)(rng.NextDouble() * (map.resolution.y + 16) - 8);
        if (rng.Next(2) == 0)
        {
            px = MathF.Floor(px) + Pick(rng, 0f, 0.5f, 0.4999f, 0.5001f);
            py = MathF.Floor(py) + Pick(rng, 0f, 0.5f, 0.4999f);
        }
        var w = FogOfWarConversion.FogToWorld(new Vector2(px, py), map.offset, map.resolution, map.size);
        shape.eyePosition = new Vector3(w.X, w.Y, 0);
        // Facings of unit length and of other lengths (the cone test compares with the threshold unscaled),
        // along the axes, along the diagonals and anywhere.
        float t = (float)(rng.NextDouble() * MathF.Tau);
        var dir = rng.Next(4) switch
        {
            0 => new Vector2(Pick(rng, 0f, 1f, -1f), Pick(rng, 0f, 1f, -1f)),
            1 => Vector2.Normalize(new Vector2(1f, Pick(rng, 1f, -1f, 1e-4f, -1e-4f))),
            _ => new Vector2(MathF.Sin(t), MathF.Cos(t)),
        };
        shape.foward = dir * (rng.Next(3) == 0 ? Pick(rng, 0.001f, 0.3f, 0.9f, 1.5f, 40f) : 1f);
        shape.absoluteOffset = rng.Next(2) == 0;
        shape.offset = rng.Next(3) == 0 ? new Vector2((float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 4 - 2) : Vector2.Zero;
        float maxRadius = map.size * 0.6f;
        shape.radius = rng.Next(5) switch
        {
            0 => Pick(rng, 0.5f, 1f, 2.5f, 16f),
            1 => (float)rng.NextDouble() * maxRadius,
            _ => (float)rng.NextDouble() * maxRadius * 0.3f,
        };
        shape.brightness = rng.Next(4) switch { 0 => Pick(rng, 0f, 0.5f, 1.2f, -0.1f), 1 => (float)rng.NextDouble(), _ => 1f };
        return shape;
    }
}
