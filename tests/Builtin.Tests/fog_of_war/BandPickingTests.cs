/*
 * Checks that fog drawn in bands of rows equals fog drawn whole. One test throws random circles at
 * `RowGuess.Misses` and compares its answer with the scan rectangle `DrawInfo` computes, and
 * another fixes which shapes and maps the guess may rule out. The last two compare results: whole
 * update cycles on one thread and on workers while the map moves, then single bands from
 * `DrawRows` against the same rows of a full `Draw`. The random generators have fixed seeds, so a
 * failing case comes back on the next run.
 */
using System.Numerics;
using FoW;

namespace Builtin.Tests.fog_of_war;

/// <summary>The quick test a band uses to skip circles far from its rows must never skip one that draws in them.</summary>
public class BandPickingTests
{
    /// <summary>
    /// Columns are resolution x and y, world size, plane and offset x and y. The cases cover
    /// non-square maps, a negative size, and offsets so large that floats are coarse: near 5e6
    /// neighbouring values lie 0.5 apart, which strains the margin of the guess.
    /// </summary>
    public static TheoryData<int, int, float, FogOfWarPlane, float, float> Maps => new()
    {
        { 512, 512, 512f, FogOfWarPlane.XY, 0f, 0f },
        { 512, 512, 128f, FogOfWarPlane.XZ, 3.5f, -20f },
        { 96, 300, 37f, FogOfWarPlane.YZ, -1e4f, 2e4f },
        { 64, 64, -64f, FogOfWarPlane.XY, 0f, 7f },
        { 2048, 4096, 1e5f, FogOfWarPlane.XZ, 0f, 5e6f },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void ACircleIsSkippedOnlyWhereItDrawsNoRowOfTheBand(int resx, int resy, float size, FogOfWarPlane plane, float offx, float offy)
    {
        var map = FogShapes.Map(resx, resy, size, plane, new Vector2(offx, offy));
        var drawer = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        // Built once and reused for all the circles, so its answers may depend only on the map and
        // the arguments of each call.
        var guess = new FogOfWarDrawBands.RowGuess(map);
        var rng = new Random(resy * 31 + (int)plane);
        float[] odd = { float.NaN, float.PositiveInfinity, -0f, 1e30f };
        int skipped = 0, near = 0;
        for (int i = 0; i < 20000; i++)
        {
            // Centres fall up to 30 pixels outside each edge, so circles that only reach in from
            // off the map are tried too.
            float px = (float)(rng.NextDouble() * (resx + 60) - 30), py = (float)(rng.NextDouble() * (resy + 60) - 30);
            var w = FogOfWarConversion.FogToWorld(new Vector2(px, py), map.offset, map.resolution, map.size);
            // One facing in eight and one radius in fifty take a value from `odd`. Ordinary radii
            // run from -2 to 28, so negative ones occur as well.
            var c = new FogOfWarShapeCircle
            {
                eyePosition = FogOfWarConversion.FogPlaneToWorld(w.X, w.Y, 0.5f, plane),
                foward = rng.Next(8) == 0 ? new Vector2(odd[rng.Next(odd.Length)], 1) : Vector2.Normalize(new Vector2((float)rng.NextDouble() - 0.5f, 0.3f)),
                absoluteOffset = rng.Next(2) == 0,
                offset = rng.Next(3) == 0 ? Vector2.Zero : new Vector2((float)rng.NextDouble() * 40 - 20, (float)rng.NextDouble() * 40 - 20),
                radius = rng.Next(50) == 0 ? odd[rng.Next(odd.Length)] : (float)(rng.NextDouble() * 30 - 2),
            };
            if (rng.Next(40) == 0)
            {
                // The value goes into both Y and Z so that it reaches at least one map axis on
                // each of the three planes.
                float v = rng.Next(2) == 0 ? float.NegativeInfinity : odd[rng.Next(odd.Length)];
                c.eyePosition = new Vector3(c.eyePosition.X, v, v);
            }
            // A cell grid rounds the scan rectangle differently: up to a row and a half past the radius.
            // (Not on the eyes far off: there the grid's whole-number rectangle overflows.)
            else if (rng.Next(4) == 0) c.visibleCells = new bool[1];
            // The drawer draws only within the shape's scan rectangle.
            var info = new FogOfWarDrawerSoftware.DrawInfo(map, c);
            int from = info.yMin, to = info.yMax;
            bool draws = info.xMin <= info.xMax && from <= to;
            // Both ends are inclusive. The band may run past the last row, and one in six has no
            // upper limit at all, so the guess must cope with `int.MaxValue` without overflowing.
            int lo = rng.Next(resy), hi = rng.Next(6) == 0 ? int.MaxValue : lo + rng.Next(resy / 4 + 1);
            // Half the bands start or end at the rectangle's edge, where the guess's margin must hold.
            if (draws && rng.Next(2) == 0)
            {
                // `rng.Next(-1, 3)` gives -1 to 2, so the band overlaps the rectangle by two rows
                // or one, or misses it by none or one. With `from` at 10, `hi` is 11 or 10
                // (touching) or 9 or 8 (clear of it).
                if (rng.Next(2) == 0) (lo, hi) = (to + rng.Next(-1, 3), to + 40);
                else (lo, hi) = (from - 40, from - rng.Next(-1, 3));
            }
            bool touches = draws && from <= hi && to >= lo;
            // Only one direction is an error: a circle that touches the band must not be skipped.
            // Answering false for a circle that misses the band merely costs time, so it is not
            // asserted against here.
            if (guess.Misses(c, map, lo, hi))
            {
                Assert.False(touches, $"circle at pixel ({px}, {py}) radius {c.radius} offset {c.offset} skipped from rows {lo}..{hi}, drawn {from}..{to}");
                skipped++;
            }
            else if (touches && (to < lo + 3 || from > hi - 3)) near++;
        }
        // The guess must skip most far circles, or the bands would pay the full reach for all of them.
        Assert.InRange(skipped, 2000, 20000);
        // `near` counts kept circles whose rectangle ends in the band's first three rows or starts
        // in its last three. Without any, the test would have passed without trying the margin.
        Assert.True(near > 0);
    }

    [Fact]
    public void ShapesOtherThanCirclesAndOtherMapsAreLeftToTheDrawersReach()
    {
        var map = FogShapes.Map(64, 64, 64f);
        var guess = new FogOfWarDrawBands.RowGuess(map);
        var far = new Vector3(0, -1000, 0);
        // At one pixel per unit the centre lies nearly a thousand rows below row 0, so a circle of
        // radius 1 is plainly out of reach. The next three calls keep that position and change one
        // thing each.
        Assert.True(guess.Misses(new FogOfWarShapeCircle { eyePosition = far, radius = 1 }, map, 0, 10));
        Assert.False(guess.Misses(new FogOfWarShapeEllipse { eyePosition = far, radius = 1 }, map, 0, 10));
        Assert.False(guess.Misses(new FogOfWarShapeBox { eyePosition = far, radius = 1, size = Vector2.One }, map, 0, 10));
        // A second map built with the same arguments still gets false: the guess answers only for
        // the very map it was made from.
        Assert.False(guess.Misses(new FogOfWarShapeCircle { eyePosition = far, radius = 1 }, FogShapes.Map(64, 64, 64f), 0, 10));
    }
    [Fact]
    public void TheTeamOnWorkersDrawsAsOnTheMainThreadAfterItsMapMoves()
    {
        // The map moves (a new snapshot with another offset) after every completed cycle, as the chunk
        // manager moves it: the bands must pick shapes by the map they are drawn on now.
        List<byte[]> Run(bool mt)
        {
            using var h = new FogHarness(f =>
            {
                f.multithreaded = mt;
                f.threads = 4;
                f.fadeDuration = 0.001f;
            });
            // The same seed in both runs places the same 150 units, so any difference in the bytes
            // comes from the threading.
            var rng = new Random(12);
            for (int i = 0; i < 150; i++)
                h.AddUnit(new Vector3(rng.Next(-60, 60), rng.Next(-60, 60), 0), u => u.circleRadius = 1 + rng.Next(6));
            h.Step();
            int completed = 0;
            h.Fog.onRenderFogTexture += () => completed++;
            var cycles = new List<byte[]>();
            // A cycle on workers can take many frames, so the loop counts completed cycles, not
            // steps. The frame limit stops a stalled run, which then fails on the count below.
            for (int frame = 0; frame < 400_000 && cycles.Count < 5; frame++)
            {
                int before = completed;
                h.Step();
                if (completed == before) continue;
                // Read before the map moves, so that the bytes belong to the offset the cycle was
                // drawn with.
                cycles.Add(h.Current());
                h.Fog.mapOffset += new Vector2(9f, -13f);
                h.Fog.Reinitialize();
            }
            return cycles;
        }
        var single = Run(false);
        var workers = Run(true);
        Assert.Equal(5, single.Count);
        Assert.Equal(5, workers.Count);
        for (int i = 0; i < 5; i++) Assert.Equal(single[i], workers[i]);
        // Four moves lie between these two cycles. Equal images would mean the moves had no effect
        // and the comparison above had not tested them.
        Assert.NotEqual(single[0], single[4]);
    }
    [Theory]
    [InlineData(64, 64, 64f, FogOfWarPlane.XY, 4)]
    [InlineData(96, 80, 30f, FogOfWarPlane.XZ, 7)]
    [InlineData(50, 50, 100f, FogOfWarPlane.YZ, 3)]
    public void ABandDrawsTheShapesRowsWithinItAndNothingElse(int resx, int resy, float size, FogOfWarPlane plane, int bands)
    {
        // Bands draw circles the quick test has not ruled out without asking the drawer's reach, so a
        // band that a shape does not touch must come out untouched.
        var map = FogShapes.Map(resx, resy, size, plane, new Vector2(1.7f, -2.3f), multithreaded: true);
        var whole = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        var band = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        var rng = new Random(resx + bands);
        for (int i = 0; i < 1500; i++)
        {
            // In turn: a full disc without falloff, a circle with falloff and a cone, a full
            // ellipse with falloff, and a box.
            FogOfWarShape shape = (i % 4) switch
            {
                0 => new FogOfWarShapeCircle { innerRadius = 1f, angle = 180f },
                1 => new FogOfWarShapeCircle { innerRadius = (float)rng.NextDouble(), angle = 20f + (float)rng.NextDouble() * 160f },
                2 => new FogOfWarShapeEllipse { innerRadius = (float)rng.NextDouble(), angle = 180f },
                _ => new FogOfWarShapeBox { rotateToForward = rng.Next(2) == 0 },
            };
            float px = (float)(rng.NextDouble() * (resx + 30) - 15), py = (float)(rng.NextDouble() * (resy + 30) - 15);
            var w = FogOfWarConversion.FogToWorld(new Vector2(px, py), map.offset, map.resolution, map.size);
            shape.eyePosition = FogOfWarConversion.FogPlaneToWorld(w.X, w.Y, 0.5f, plane);
            // The tiny addition keeps a zero vector from being normalized, which would give NaN.
            shape.foward = Vector2.Normalize(new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) + new Vector2(1e-6f));
            shape.absoluteOffset = rng.Next(2) == 0;
            shape.offset = rng.Next(2) == 0 ? Vector2.Zero : new Vector2((float)rng.NextDouble() * 10 - 5, (float)rng.NextDouble() * 10 - 5);
            shape.radius = (float)rng.NextDouble() * 14f;
            shape.size = new Vector2(1f + (float)rng.NextDouble() * 14f, 1f + (float)rng.NextDouble() * 14f);
            shape.brightness = 0.2f + 0.8f * (float)rng.NextDouble();
            // Both drawers are cleared for each shape, so a row that is not drawn must read
            // exactly 255.
            whole.Clear(255);
            whole.Draw(shape, true);
            var all = FogShapes.Values(whole, map);
            int b = rng.Next(bands);
            // Integer division shares out the rows without gaps or overlaps even when they don't
            // divide evenly. For 80 rows in 7 bands, band 2 is rows 22 to 33 and band 3 starts at
            // 34.
            int rowMin = resy * b / bands, rowMax = resy * (b + 1) / bands - 1;
            band.Clear(255);
            band.DrawRows(shape, rowMin, rowMax);
            var part = FogShapes.Values(band, map);
            for (int y = 0; y < resy; y++)
            {
                var expected = y >= rowMin && y <= rowMax ? all.AsSpan(y * resx, resx) : Enumerable.Repeat((byte)255, resx).ToArray();
                Assert.True(part.AsSpan(y * resx, resx).SequenceEqual(expected), $"shape {i} ({shape.GetType().Name}), band {rowMin}..{rowMax}, row {y}");
            }
        }
    }
}
