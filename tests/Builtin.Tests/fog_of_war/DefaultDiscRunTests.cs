using System.Numerics;
using FoW;

namespace Builtin.Tests.fog_of_war;

/// <summary>
/// The default disc's shortcuts against the per-pixel reference: the rounding done in float, the run
/// ends settled by one test (rows near the disc's top and bottom and discs past the error bound take the
/// exact route), and the shapes the shortcut hands back to the general routine. Each kind of disc is drawn
/// whole, by bands of rows, and under the row locks.
/// </summary>
public class DefaultDiscRunTests
{
    [Fact]
    public void FloatRoundingGivesTheDoubleRoundingForEveryKindOfFloat()
    {
        static int Double(float v) => (int)Math.Round((double)v);
        var edges = new List<float>
        {
            0f, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, -float.Epsilon,
            float.MaxValue, float.MinValue, 8388607.5f, 8388608f, 16777216f, 2147483520f, 2147483648f, -2147483648f,
            -2147483904f, 4294967296f, 1e-38f, 1.17549435e-38f,
        };
        // Halves and their neighbours, where the two roundings could part.
        for (int k = -1000; k <= 1000; k++)
        {
            float half = k + 0.5f;
            edges.Add(half);
            edges.Add(MathF.BitIncrement(half));
            edges.Add(MathF.BitDecrement(half));
            edges.Add(k);
        }
        for (int e = 0; e < 32; e++)
        {
            float p = MathF.ScaleB(1f, e);
            foreach (float v in new[] { p, MathF.BitIncrement(p), MathF.BitDecrement(p), p + 0.5f, p - 0.5f })
            {
                edges.Add(v);
                edges.Add(-v);
            }
        }
        foreach (float v in edges) Assert.True(Double(v) == FogOfWarDrawerSoftware.Round(v), $"{v:R}");
        // Every sign, exponent and mantissa alike: uniform bit patterns.
        var rng = new Random(20261223);
        Span<byte> bits = stackalloc byte[4];
        for (int i = 0; i < 2_000_000; i++)
        {
            rng.NextBytes(bits);
            float v = BitConverter.ToSingle(bits);
            if (Double(v) != FogOfWarDrawerSoftware.Round(v)) Assert.Fail($"{v:R}");
        }
    }

    /// <summary>
    /// A scan rectangle whose edges fall on exact halves: they round to the even column. Boxes show it,
    /// as their rectangle is what they fill. The centre is made a whole pixel exactly: the map's half
    /// width plus an eye at that whole number less it adds up without rounding.
    /// </summary>
    [Fact]
    public void ScanEdgesOnExactHalvesRoundToEven()
    {
        var map = FogShapes.Map(100, 100, 100f);
        float half = map.resolution.x * 0.4999f;
        var reference = FogShapes.Init<ReferenceFogOfWarDrawer>(map);
        var fast = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        for (int n = 40; n < 60; n++)
            for (int k = 0; k < 6; k++)
            {
                var box = new FogOfWarShapeBox
                {
                    eyePosition = new Vector3(n - half, n + 7 - half, 0f), foward = new Vector2(0f, 1f), absoluteOffset = true,
                    size = new Vector2(2 * k + 1, 2 * k + 3), brightness = 1f,
                };
                Assert.Equal((float)n, new FogOfWarDrawerSoftware.DrawInfo(map, box).fogCenterPos.X);
                reference.Draw(box, false);
                fast.Draw(box, false);
                Same(FogShapes.Values(reference, map), FogShapes.Values(fast, map), map, $"box at {n} of half size {k + 0.5}");
                reference.Clear(255);
                fast.Clear(255);
            }
    }

    public static TheoryData<string> Kinds => new() { "pixel borders", "near the top and bottom rows", "past the error bound", "handed back" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void DefaultDiscsMatchTheReferenceWholeByBandsAndLocked(string kind)
    {
        var map = FogShapes.Map(160, 120, 80f, offset: new Vector2(0.21f, -0.6f), multithreaded: true);
        var rng = new Random(kind.Length * 7919);
        var reference = FogShapes.Init<ReferenceFogOfWarDrawer>(map);
        var whole = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        var banded = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        var locked = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        int count = kind == "past the error bound" ? 40 : 600;
        for (int i = 0; i < count; i++)
        {
            var shape = Shape(kind, rng, map);
            reference.Draw(shape, false);
            whole.Draw(shape, false);
            locked.Draw(shape, true);
            for (int lo = 0; lo < map.resolution.y; lo += 23) banded.DrawRows(shape, lo, Math.Min(lo + 22, map.resolution.y - 1));
            if (i % 20 != 19 && i != count - 1) continue;
            var expected = FogShapes.Values(reference, map);
            Same(expected, FogShapes.Values(whole, map), map, $"{kind}, whole, discs up to {i}");
            Same(expected, FogShapes.Values(banded, map), map, $"{kind}, by bands, discs up to {i}");
            Same(expected, FogShapes.Values(locked, map), map, $"{kind}, locked, discs up to {i}");
            foreach (var d in new FogOfWarDrawer[] { reference, whole, banded, locked }) d.Clear(255);
        }
    }

    static FogOfWarShape Shape(string kind, Random rng, FogOfWarMap map)
    {
        float px = (float)(rng.NextDouble() * (map.resolution.x + 40) - 20);
        float py = (float)(rng.NextDouble() * (map.resolution.y + 40) - 20);
        float rpx;
        switch (kind)
        {
            case "pixel borders":
                px = MathF.Floor(px) + Pick(rng, 0f, 0.5f, 0.4999f, 0.5001f, 1e-4f, 0.9999f);
                py = MathF.Floor(py) + Pick(rng, 0f, 0.5f, 0.4999f, 0.5001f, 1e-4f, 0.9999f);
                rpx = rng.Next(2) == 0 ? rng.Next(1, 40) + Pick(rng, 0f, 0.5f, 0.4999f, 0.5001f) : (float)rng.NextDouble() * 40f;
                break;
            case "near the top and bottom rows":
                // Small discs: a good share of their rows lie within a pixel of the top or bottom. Discs
                // from 91 pixels (rr² over 8192) test such rows apart.
                rpx = (rng.Next(4) == 0 ? rng.Next(91, 160) : rng.Next(1, 7)) + Pick(rng, 0f, 0.3f, -0.3f);
                break;
            case "past the error bound":
                // Radii of 2^9 pixels and more (rr² over 2^18), some centred far off the map.
                rpx = Pick(rng, 511f, 511.6f, 512f, 512.4f, 513f, 700f, 1000f);
                if (rng.Next(3) == 0) px += rng.Next(2) == 0 ? 900f : -900f;
                break;
            default:
                rpx = (float)rng.NextDouble() * 30f;
                break;
        }
        var w = FogOfWarConversion.FogToWorld(new Vector2(px, py), map.offset, map.resolution, map.size);
        var shape = new FogOfWarShapeCircle
        {
            eyePosition = new Vector3(w.X, w.Y, 0f),
            foward = Vector2.Normalize(new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) + new Vector2(1e-6f)),
            absoluteOffset = rng.Next(2) == 0,
            radius = rpx / map.pixelSize,
            brightness = rng.Next(3) == 0 ? (float)rng.NextDouble() : 1f,
        };
        if (kind == "handed back")
        {
            switch (rng.Next(6))
            {
                case 0: shape.eyePosition.X = Pick(rng, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 3e38f); break;
                case 1: shape.radius = Pick(rng, float.NaN, float.PositiveInfinity, -3f, 1e30f); break;
                case 2: shape.foward = new Vector2(Pick(rng, float.NaN, float.PositiveInfinity), 0.5f); shape.absoluteOffset = false; break;
                case 3: shape.foward = Vector2.Zero; break;
                case 4: shape.eyePosition.Y = Pick(rng, 1e7f, -1e7f); break;
                default: shape.offset = new Vector2(0f, (float)rng.NextDouble() * 6f); break;
            }
        }
        return shape;
    }

    static void Same(byte[] expected, byte[] actual, FogOfWarMap map, string what)
    {
        if (expected.AsSpan().SequenceEqual(actual)) return;
        int at = 0;
        while (expected[at] == actual[at]) at++;
        Assert.Fail($"{what}: pixel ({at % map.resolution.x}, {at / map.resolution.x}) is {actual[at]}, reference {expected[at]}");
    }

    static float Pick(Random rng, params float[] values) => values[rng.Next(values.Length)];
}
