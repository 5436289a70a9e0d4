/*
 * Pins the arithmetic between world positions and fog pixels, and the integer vectors that carry
 * the results. The conversion tests pass offset, resolution and size explicitly, while snapping
 * and facing take a map or transform from a FogHarness. Many expected values rest on two rules:
 * the map centre sits at 0.4999 of the resolution, and a float vector becomes an integer one by
 * rounding halves to even.
 */
using System.Numerics;
using Builtin.Tests.Utility;
using Ember.Engine.Logging;
using FoW;

namespace Builtin.Tests.fog_of_war;

public class ConversionTests
{
    static readonly Vector2i Res = new(128, 128);

    [Fact]
    public void TheMapCentreLandsJustShortOfPixelSixtyFour()
    {
        // Position equals offset, so only the centre term is left: 128 * 0.4999 = 63.9872, which
        // rounds to pixel 64.
        var f = FogOfWarConversion.WorldToFog(new Vector2(5, -3), new Vector2(5, -3), Res, 128);
        Assert.Equal(63.9872f, f.X, 4);
        Assert.Equal(new Vector2i(64, 64), new Vector2i(f));
    }

    [Fact]
    public void MapCornersMapJustBelowZeroAndJustBelowTheResolution()
    {
        var lo = FogOfWarConversion.WorldToFog(new Vector2(-64, -64), Vector2.Zero, Res, 128);
        var hi = FogOfWarConversion.WorldToFog(new Vector2(64, 64), Vector2.Zero, Res, 128);
        Assert.Equal(-0.0128f, lo.X, 4);
        Assert.Equal(128 - 0.0128f, hi.Y, 4);
        Assert.Equal(new Vector2i(0, 0), new Vector2i(lo));
        // The high corner, 127.9872, rounds to 128, one past the last pixel index 127, so a
        // converted position is not by itself a valid index.
        Assert.Equal(new Vector2i(128, 128), new Vector2i(hi));
    }

    [Theory]
    [InlineData(FogOfWarPlane.XY)]
    [InlineData(FogOfWarPlane.YZ)]
    [InlineData(FogOfWarPlane.XZ)]
    public void PlaneRoundTripReturnsThePoint(FogOfWarPlane plane)
    {
        // Three different components expose a swapped axis. Exact equality holds because the
        // conversion only reorders them.
        var p = new Vector3(1.5f, -2.25f, 7f);
        var f = FogOfWarConversion.WorldToFogPlane3(p, plane);
        Assert.Equal(p, FogOfWarConversion.FogPlaneToWorld(f.X, f.Y, f.Z, plane));
        Assert.Equal(new Vector2(f.X, f.Y), FogOfWarConversion.WorldToFogPlane(p, plane));
    }

    [Fact]
    public void AnInvalidPlaneLogsAndGivesZero()
    {
        // Listeners are static state shared with other tests, so they are cleared before the
        // capture attaches. Each of the two conversions below logs one error and returns zero
        // instead of throwing.
        Log.ClearListeners();
        using var log = new LogCapture();
        Assert.Equal(Vector2.Zero, FogOfWarConversion.WorldToFogPlane(Vector3.One, (FogOfWarPlane)7));
        Assert.Equal(Vector3.Zero, FogOfWarConversion.FogPlaneToWorld(1, 2, 3, (FogOfWarPlane)7));
        Assert.Equal(2, log.Errors.Count(e => e == "FogOfWarPlane is an invalid value!"));
    }

    [Fact]
    public void SnappingGivesOnePointPerPixel()
    {
        using var h = new FogHarness();
        // The two calls differ in offset, resolution and size yet must agree, so the result
        // follows the map and not those arguments. Both points fall in pixel (35, 30): 3.01 and
        // 3.9 become about 35.004 and 35.894.
        var a = FogOfWarConversion.SnapWorldPositionToNearestFogPixel(h.Fog, new Vector2(3.01f, -1.99f), new Vector2(99, 99), new Vector2i(1, 1), 1);
        var b = FogOfWarConversion.SnapWorldPositionToNearestFogPixel(h.Fog, new Vector2(3.9f, -1.1f), Vector2.Zero, Res, 3);
        Assert.Equal(a, b);
        // The whole pixel is kept and the fraction replaced by 0.4999, so 30.9 goes down to
        // 30.4999 and not up to 31.
        Assert.Equal(new Vector2(35.4999f, 30.4999f), FogOfWarConversion.SnapToNearestFogPixel(new Vector2(35.2f, 30.9f)));
    }

    /// <summary>
    /// 2.5 goes to 2 but 1.5 also goes to 2, and the negative halves mirror this. Rounding away
    /// from zero would give 3 for the first.
    /// </summary>
    [Theory]
    [InlineData(2.5f, -3.5f, 2, -4)]
    [InlineData(0.49999f, 1.5f, 0, 2)]
    [InlineData(-2.5f, 3.5f, -2, 4)]
    public void FloatVectorsRoundHalvesToEven(float x, float y, int ex, int ey) =>
        Assert.Equal(new Vector2i(ex, ey), new Vector2i(new Vector2(x, y)));

    [Fact]
    public void IntegerVectorMeasures()
    {
        var v = new Vector2i(3, 4);
        Assert.Equal(5f, v.magnitude);
        Assert.Equal(25, v.sqrMagnitude);
        Assert.Equal(7, new Vector2i(-3, 4).manhattanMagnitude);
        // Here perp swaps the components without negating either.
        Assert.Equal(new Vector2i(4, 3), v.perp);
        Assert.Equal(new Vector2(0.6f, 0.8f), v.normalized);
        // Normalising zero divides by a zero length, so callers get a non-finite vector, not zero.
        Assert.False(float.IsFinite(Vector2i.zero.normalized.X));
        Assert.Equal(14, new Vector3i(1, 2, 3).sqrMagnitude);
    }

    [Fact]
    public void IndexersTreatEveryOtherIndexAsTheLastComponent()
    {
        var v3 = new Vector3i(1, 2, 3);
        Assert.Equal(3, v3[2]);
        // An index out of range does not throw: 7 writes z here, and 5 reads y below.
        v3[7] = 9;
        Assert.Equal(9, v3.z);
        Assert.Equal(2, new Vector2i(1, 2)[5]);
    }

    [Fact]
    public void TextEqualityAndHashes()
    {
        Assert.Equal("(-1, 0, 12)", new Vector3i(-1, 0, 12).ToString());
        Assert.Equal("(3, -7)", new Vector2i(3, -7).ToString());
        // The hash is x xor y, so (3, 5) and (5, 3) share one.
        Assert.Equal(3 ^ 5, new Vector2i(3, 5).GetHashCode());
        Assert.False(new Vector2i(1, 1).Equals(null));
        // Equals casts its argument after the null check, so comparing with another type throws
        // instead of returning false.
        Assert.Throws<InvalidCastException>(() => new Vector2i(1, 1).Equals("(1, 1)"));
        Assert.True(new Vector2i(1, 2) == new Vector2i(1, 2) && new Vector2i(1, 2) != new Vector2i(2, 1));
        Assert.Equal(new Vector2i(3, 4), new Vector2i(1, 2) + 1 + Vector2i.one);
        Assert.Equal(new Vector2(1.5f, 2.5f), new Vector2i(1, 2) + new Vector2(0.5f, 0.5f));
        Assert.Equal(new Vector3i(2, 4, 6), 2 * new Vector3i(1, 2, 3));
    }

    [Fact]
    public void FacingOnThePlanes()
    {
        using var h = new FogHarness();
        var t = h.Camera.Transform;
        t.LocalEulerAngles = new Vector3(0, 90, 0);   // forward turns from +z to +x
        // On XZ the facing comes from the transform's forward; on XY, below, it comes from up,
        // which is why an unrotated transform gives (0, 1) there.
        var xz = FogOfWarConversion.TransformFogPlaneForward(t, FogOfWarPlane.XZ);
        Assert.Equal(1f, xz.X, 5);
        Assert.Equal(0f, xz.Y, 5);
        t.LocalEulerAngles = Vector3.Zero;
        Assert.Equal(new Vector2(0, 1), FogOfWarConversion.TransformFogPlaneForward(t, FogOfWarPlane.XY));
        t.LocalEulerAngles = new Vector3(-90, 0, 0);   // up turned onto the height axis of XY
        Assert.Equal(Vector2.Zero, FogOfWarConversion.TransformFogPlaneForward(t, FogOfWarPlane.XY));
    }
}
