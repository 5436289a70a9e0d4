/*
 * Pins what the software fog drawer writes where one of its rules tips over: the rim of a disc,
 * the edge of a cone, a box clipped by the map, ray and cell limits, and fading. Shape tests
 * usually put the eye exactly on a pixel through WorldOnPixel, render with Draw into a fresh
 * drawer and check the returned bytes, indexed x + y * width, where 0 is clear and 255 is full
 * fog. The buffer tests near the end call the drawer directly, two of them beside
 * ReferenceFogOfWarDrawer on the same input.
 */
using System.Numerics;
using Ember.Engine.Graphics;
using FoW;

namespace Builtin.Tests.fog_of_war;

/// <summary>The drawing rules at their edges, on the production drawer.</summary>
public class DrawerEdgeCaseTests
{
    // 1 pixel per world unit on the XY plane.
    readonly FogOfWarMap _map = FogShapes.Map(64, 64, 64);

    /// <summary>A world coordinate whose pixel-space image is exactly <paramref name="pixel"/> (the mapping's 0.4999 makes plain values miss by a little).</summary>
    static float WorldOnPixel(FogOfWarMap map, float pixel)
    {
        float w = FogOfWarConversion.FogToWorld(new Vector2(pixel, pixel), map.offset, map.resolution, map.size).X;
        // Takes out the remaining pixel error in one step; dividing by pixelSize turns pixels back
        // into world units, so the loop below only has float rounding left to close.
        w += (pixel - FogOfWarConversion.WorldToFog(new Vector2(w, w), map.offset, map.resolution, map.size).X) / map.pixelSize;
        // Walks one representable float at a time towards the target, which relies on the mapping
        // rising with w. If no float lands exactly, the walk swings between two neighbours until
        // the limit and then throws.
        for (int i = 0; i < 100000; i++)
        {
            float f = FogOfWarConversion.WorldToFog(new Vector2(w, w), map.offset, map.resolution, map.size).X;
            if (f == pixel) return w;
            w = f < pixel ? MathF.BitIncrement(w) : MathF.BitDecrement(w);
        }
        throw new InvalidOperationException("no world point maps onto the pixel exactly");
    }

    /// <summary>
    /// Only X is solved and the result is used for both axes, which holds because the map is
    /// square. Each call builds a new shape, so a test may change it freely.
    /// </summary>
    FogOfWarShapeCircle CircleOnPixel(float radius, float angle = 180f)
    {
        float w = WorldOnPixel(_map, 32f);
        return new FogOfWarShapeCircle { eyePosition = new Vector3(w, w, 0), foward = new Vector2(0, 1), absoluteOffset = true, radius = radius, brightness = 1f, angle = angle };
    }

    /// <summary>
    /// A new drawer per call keeps one drawing from showing through in the next, so two results can
    /// be compared as in the box test.
    /// </summary>
    byte[] Draw(FogOfWarShape shape, FogOfWarMap map = null)
    {
        map ??= _map;
        var d = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        d.Draw(shape, false);
        return FogShapes.Values(d, map);
    }

    [Fact]
    public void RadiusFiveOnAPixelClearsTheSixtyNinePixelsStrictlyInside()
    {
        var v = Draw(CircleOnPixel(5f));
        // Rows 0, 1 and 2 from the centre hold 9 pixels each, row 3 holds 7 and row 4 holds 5: 9 +
        // 2 × (9 + 9 + 7 + 5) = 69. Pixels at exactly distance 5, such as (3, 4), stay fogged.
        Assert.Equal(69, v.Count(b => b == 0));
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                Assert.Equal((x - 32) * (x - 32) + (y - 32) * (y - 32) < 25 ? 0 : 255, v[x + y * 64]);
    }

    /// <summary>
    /// The threshold is 1 - angle / 90, so 90 degrees gives 0 and 120 gives about -0.33. The centre
    /// has no direction and its dot product is 0, which must be strictly above the threshold to
    /// clear.
    /// </summary>
    [Theory]
    [InlineData(90f, false)]   // th = 0: the centre's dot product 0 fails
    [InlineData(120f, true)]   // th < 0: the centre passes
    public void ConeClearsOnlyAheadAndTheCentrePixelOnlyWhenTheThresholdIsNegative(float angle, bool centreCleared)
    {
        var v = Draw(CircleOnPixel(5f, angle));
        Assert.Equal(centreCleared, v[32 + 32 * 64] == 0);
        if (angle == 90f)
        {
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                {
                    bool inDisc = (x - 32) * (x - 32) + (y - 32) * (y - 32) < 25;
                    // Row 32 itself is at right angles to the facing, so its dot product is 0 and
                    // the whole row stays fogged.
                    Assert.Equal(inDisc && y > 32, v[x + y * 64] == 0);
                }
        }
    }

    /// <summary>
    /// At 180 degrees the threshold is -1, which the direction straight behind only equals; the
    /// full count of 69 shows that those pixels are cleared all the same.
    /// </summary>
    [Fact]
    public void FullAngleClearsTheWholeDisc() => Assert.Equal(69, Draw(CircleOnPixel(5f, 180f)).Count(b => b == 0));

    /// <summary>
    /// At inner 0.5, distance 0.75 is halfway through the falloff band: 127.5, cut to 127. Inner 1
    /// leaves no band, so even distance 3 gives 0; keeping pixels inside the rim is not this
    /// method's job.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.75f, 127)]
    [InlineData(0.5f, 1f, 0.25f, 0)]
    [InlineData(0.5f, 1f, 1f, 255)]
    [InlineData(1f, 1f, 3f, 0)]
    [InlineData(1f, 0.5f, 0.2f, 127)]
    [InlineData(0f, 1f, 0.5f, 127)]
    public void FalloffValues(float inner, float brightness, float normdist, int expected)
    {
        var c = new FogOfWarShapeCircle { innerRadius = inner, brightness = brightness };
        Assert.Equal(expected, c.GetFalloff(normdist));
    }

    [Fact]
    public void BrightnessZeroChangesNothing()
    {
        var c = CircleOnPixel(8f);
        c.brightness = 0f;
        Assert.All(Draw(c), b => Assert.Equal(255, b));
    }

    FogOfWarShapeBox BoxAtTopRightCorner(bool rotated)
    {
        // Centred on the map's last pixel, so the scan rectangle is clipped to the map's last row and column.
        float w = WorldOnPixel(_map, 63f);
        // Facing straight up is a turn of zero, so both variants cover the same square and any
        // difference between them comes from the drawing path, not from the geometry.
        return new FogOfWarShapeBox { eyePosition = new Vector3(w, w, 0), foward = new Vector2(0, 1), absoluteOffset = true, size = new Vector2(6, 6), brightness = 1f, rotateToForward = rotated };
    }

    [Fact]
    public void RotatedBoxNeverDrawsItsLastRowAndColumnWhileTheAxisAlignedBoxDoes()
    {
        var rotated = Draw(BoxAtTopRightCorner(true));
        var aligned = Draw(BoxAtTopRightCorner(false));
        // Row 63 and column 63 end the clipped scan rectangle. The rotated path stops before them,
        // while (62, 62) just inside is cleared; the aligned path includes them.
        Assert.Equal(255, rotated[62 + 63 * 64]);
        Assert.Equal(255, rotated[63 + 62 * 64]);
        Assert.Equal(0, rotated[62 + 62 * 64]);
        Assert.Equal(0, aligned[63 + 63 * 64]);
        Assert.Equal(0, aligned[62 + 63 * 64]);
    }

    [Fact]
    public void OnePixelWideAxisAlignedBoxSamplesItsTextureAtTheLeftEdge()
    {
        var map = FogShapes.Map(64, 64, 64, filter: FilterMode.Point);
        var tex = new Texture2D(2, 1, TextureFormat.Alpha8);
        tex.LoadRawBytes(new byte[] { 255, 0 });   // left texel opaque: value 0; right clear: 255
        float w = WorldOnPixel(map, 20f);
        var box = new FogOfWarShapeBox { eyePosition = new Vector3(w, w, 0), absoluteOffset = true, size = new Vector2(0.2f, 4), brightness = 1f, texture = tex, hasTexture = true };
        var v = Draw(box, map);
        // && binds tighter than ||, so this collects every changed pixel plus the five expected
        // ones, column 20 and rows 18 to 22. A stray pixel then fails the column check, and a
        // missing one fails the value check with 255.
        var drawn = Enumerable.Range(0, v.Length).Where(i => v[i] != 255 || i % 64 == 20 && Math.Abs(i / 64 - 20) <= 2).ToList();
        Assert.All(drawn, i => Assert.Equal(20, i % 64));
        Assert.All(drawn, i => Assert.Equal(0, v[i]));
    }

    [Fact]
    public void HalfRayDistanceAdmitsOnlyPixelsWithinHalfTheReach()
    {
        var c = CircleOnPixel(10f);
        // Each ray entry is a fraction of the reach: 0.5 of 10 is 5 pixels, hence the strict limit
        // of 25 on the squared distance below.
        c.lineOfSight = Enumerable.Repeat(0.5f, 256).ToArray();
        var v = Draw(c);
        var eye = new Vector2i(32, 32);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                int d2 = (x - eye.x) * (x - eye.x) + (y - eye.y) * (y - eye.y);
                Assert.Equal(d2 < 25, v[x + y * 64] == 0);
            }
    }

    [Fact]
    public void CellGridDecidesInsideItAndTheRadiusOutsideIt()
    {
        // 4 pixels per world unit: a reach of 5 gives an 11 x 11 cell grid, the disc is 20 pixels wide.
        var map = FogShapes.Map(128, 128, 32);
        var c = FogShapes.Circle(map, 64.5f, 64.5f, 5f);
        c.eyePosition = new Vector3(c.eyePosition.X, c.eyePosition.Y, 0);
        c.visibleCells = new bool[11 * 11];   // every cell blocked
        var v = Draw(c, map);
        var info = new FogOfWarDrawerSoftware.DrawInfo(map, c);
        int drawnOutsideRadius = 0, drawnInGrid = 0, drawnRing = 0;
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                // Only fully cleared pixels are counted.
                if (v[x + y * 128] != 0) continue;
                // The radius is measured from the fractional centre, but the cell grid is laid
                // around the whole-numbered eye pixel, one cell per pixel, so it spans 5 pixels
                // each way while the radius spans 20.
                float dx = x - info.fogCenterPos.X, dy = y - info.fogCenterPos.Y;
                if (dx * dx + dy * dy >= 400) drawnOutsideRadius++;
                if (Math.Abs(x - info.fogEyePos.x) <= 5 && Math.Abs(y - info.fogEyePos.y) <= 5) drawnInGrid++;
                else drawnRing++;
            }
        Assert.Equal(0, drawnOutsideRadius);
        Assert.Equal(0, drawnInGrid);
        // The disc holds about 400π ≈ 1257 pixels and the grid takes out 121, leaving roughly
        // 1136; the bound proves that the ring was really drawn.
        Assert.True(drawnRing > 1000, $"{drawnRing} ring pixels drawn");
    }

    [Fact]
    public void OffsetsOutsideTheCellGridCountAsVisible()
    {
        var c = CircleOnPixel(5f);
        c.radius = 3f;
        c.offset = new Vector2(4, 0);   // reach 7: a 15 x 15 grid, of which only the cell of offset (0, 0) is blocked
        var n = 15;
        c.visibleCells = Enumerable.Repeat(true, n * n).ToArray();
        // The middle cell of the grid, index 7 + 15 × 7 = 112, stands for the eye's own pixel; its
        // right-hand neighbour keeps a true cell and must clear.
        c.visibleCells[7 + n * 7] = false;
        var v = Draw(c);
        var info = new FogOfWarDrawerSoftware.DrawInfo(_map, c);
        Assert.Equal(255, v[info.fogEyePos.x + info.fogEyePos.y * 64]);
        Assert.Equal(0, v[info.fogEyePos.x + 1 + info.fogEyePos.y * 64]);
    }

    /// <summary>
    /// The angle is signed, positive to the right. Straight down gives 180 rather than -180, a zero
    /// vector gives 0 rather than NaN, and the length does not matter, as (1, 1) shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(-1f, 0f, -90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 45f)]
    public void ClockwiseAngleFromUp(float x, float y, float expected) =>
        Assert.Equal(expected, FogOfWarUtils.ClockwiseAngle(new Vector2(0, 1), new Vector2(x, y)), 4);

    [Fact]
    public void FadeOfNothingAndOfEverything()
    {
        var d = FogShapes.Init<FogOfWarDrawerSoftware>(_map);
        byte[] current = { 0, 255, 100, 40, 200 };
        byte[] total = { 200, 0, 100, 60, 10 };
        // Fade writes into its second array, so the amount 0 run gets a copy and the original
        // values remain for the second run.
        var same = (byte[])total.Clone();
        d.Fade(current, same, 0.5f, 0);
        Assert.Equal(total, same);
        d.Fade(current, total, 0.5f, 255);
        // Clearer places jump to the current value; foggier ones only to (128 × current) >> 8.
        Assert.Equal(new byte[] { 0, 127, 100, 40, 100 }, total);
    }

    [Fact]
    public void FadeMatchesTheReferenceOnRandomBuffers()
    {
        var rng = new Random(99);
        var fast = FogShapes.Init<FogOfWarDrawerSoftware>(_map);
        var reference = FogShapes.Init<ReferenceFogOfWarDrawer>(_map);
        // The lengths lie on and around multiples of 32 to reach whole blocks, leftovers and
        // buffers shorter than a block; 4099 is 128 × 32 + 3.
        foreach (int length in new[] { 1, 31, 32, 33, 100, 4099 })
        {
            for (int round = 0; round < 20; round++)
            {
                var current = new byte[length];
                var total = new byte[length];
                rng.NextBytes(current);
                rng.NextBytes(total);
                // Random bytes rarely match, so every seventh is made equal to cover the case
                // where nothing has to fade.
                for (int i = 0; i < length; i += 7) current[i] = total[i];
                float partial = round % 4 == 0 ? 0f : round % 4 == 1 ? 1f : (float)rng.NextDouble();
                int amount = round % 5 == 0 ? 255 : rng.Next(256);
                var a = (byte[])total.Clone();
                var b = (byte[])total.Clone();
                fast.Fade(current, a, partial, amount);
                reference.Fade(current, b, partial, amount);
                Assert.Equal(b, a);
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnePassCycleEndEqualsCopyFadeAndClear(bool clear)
    {
        var rng = new Random(7);
        // 37 × 29 = 1073 pixels is not a multiple of 32, so the single pass also has a remainder
        // to handle.
        var map = FogShapes.Map(37, 29, 37);
        var fast = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        var reference = FogShapes.Init<ReferenceFogOfWarDrawer>(map);
        var buffer = new byte[map.pixelCount];
        rng.NextBytes(buffer);
        fast.SetValues(buffer);
        reference.SetValues(buffer);
        var total = new byte[map.pixelCount];
        rng.NextBytes(total);
        var expectedTotal = (byte[])total.Clone();
        var current = new byte[map.pixelCount];
        var expectedCurrent = new byte[map.pixelCount];

        fast.CopyFadeClear(current, total, 0.3f, 50, clear);
        // The reference must copy before it clears, and fade towards that copy; the one-pass call
        // has to give the same three results.
        reference.GetValues(expectedCurrent);
        reference.Fade(expectedCurrent, expectedTotal, 0.3f, 50);
        if (clear) reference.Clear(255);

        Assert.Equal(expectedCurrent, current);
        Assert.Equal(expectedTotal, total);
        Assert.Equal(FogShapes.Values(reference, map), FogShapes.Values(fast, map));
    }

    [Fact]
    public void SetFogFillsOnlyTheClampedRectangleWithExclusiveUpperBounds()
    {
        var d = FogShapes.Init<FogOfWarDrawerSoftware>(_map);
        // The lower corner is cut to (60, 0) and the upper to (64, 2), which is exclusive: columns
        // 60 to 63 and rows 0 to 1, eight pixels.
        d.SetFog(new Vector2(60.7f, -3f), new Vector2(70f, 2.9f), 9);
        var v = FogShapes.Values(d, _map);
        Assert.Equal(4 * 2, v.Count(b => b == 9));
        Assert.Equal(9, v[60 + 1 * 64]);
        Assert.Equal(255, v[60 + 2 * 64]);
    }
}
