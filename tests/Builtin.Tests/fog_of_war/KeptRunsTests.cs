using System.Numerics;
using FoW;

namespace Builtin.Tests.fog_of_war;

/// <summary>
/// Default discs drawn on the main thread keep their row runs until the buffer is read or the cycle
/// ends. Whole cycles are run against the reference drawer's plain copy, fade and clear: discs near and
/// past the map's edges, other shapes and direct draws in between, the buffer read, replaced, cleared
/// and boxed mid-cycle, maps whose height is not a whole number of bands.
/// </summary>
public class KeptRunsTests
{
    static FogOfWarShape Disc(Random rng, FogOfWarMap map)
    {
        // A fifth of the centres sit within a few pixels of an edge or past it.
        float px = rng.Next(5) == 0 ? Edge(rng, map.resolution.x) : (float)(rng.NextDouble() * map.resolution.x);
        float py = rng.Next(5) == 0 ? Edge(rng, map.resolution.y) : (float)(rng.NextDouble() * map.resolution.y);
        float radius = (float)rng.NextDouble() * 40f / map.pixelSize;
        float brightness = rng.Next(3) == 0 ? (float)rng.NextDouble() : 1f;
        return FogShapes.Circle(map, px, py, radius, brightness: brightness);
    }

    static float Edge(Random rng, int size) => rng.Next(2) == 0 ? (float)(rng.NextDouble() * 8 - 4) : size + (float)(rng.NextDouble() * 8 - 4);

    static FogOfWarShape Other(Random rng, FogOfWarMap map, bool boxesOnly)
    {
        var w = FogOfWarConversion.FogToWorld(new Vector2((float)(rng.NextDouble() * map.resolution.x), (float)(rng.NextDouble() * map.resolution.y)), map.offset, map.resolution, map.size);
        FogOfWarShape shape = !boxesOnly && rng.Next(2) == 0
            ? new FogOfWarShapeCircle { innerRadius = 0.5f, angle = 70f, radius = (float)rng.NextDouble() * 20f / map.pixelSize }
            : new FogOfWarShapeBox { rotateToForward = rng.Next(2) == 0, size = new Vector2(3f, 5f) * (10f / map.pixelSize) };
        shape.eyePosition = new Vector3(w.X, w.Y, 0f);
        shape.foward = Vector2.Normalize(new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) + new Vector2(1e-6f));
        shape.absoluteOffset = true;
        shape.brightness = 0.3f + 0.7f * (float)rng.NextDouble();
        return shape;
    }

    /// <summary>"discs": default discs only; "boxes": a few boxes among them; "all": other shapes too and, between draws, reads and replacements of the buffer.</summary>
    [Theory]
    [InlineData(512, 512, 512f, "discs")]
    [InlineData(512, 512, 512f, "boxes")]
    [InlineData(512, 512, 512f, "all")]
    [InlineData(100, 77, 50f, "discs")]
    [InlineData(100, 77, 50f, "all")]
    [InlineData(33, 300, 33f, "all")]
    [InlineData(700, 45, 700f, "boxes")]
    [InlineData(700, 45, 700f, "all")]
    public void CyclesMatchTheReference(int resx, int resy, float size, string mix)
    {
        var rng = new Random(resx * 7 + resy + mix.Length);
        bool mixed = mix == "all";
        var map = FogShapes.Map(resx, resy, size);
        var fast = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        var reference = FogShapes.Init<ReferenceFogOfWarDrawer>(map);
        int n = map.pixelCount;
        byte[] current = Filled(n, 255), total = Filled(n, 255);
        byte[] expectedCurrent = Filled(n, 255), expectedTotal = Filled(n, 255);
        var read = new byte[n];
        for (int cycle = 0; cycle < 12; cycle++)
        {
            int shapes = 20 + rng.Next(60);
            for (int i = 0; i < shapes; i++)
            {
                var shape = mix != "discs" && rng.Next(mixed ? 6 : 25) == 0 ? Other(rng, map, !mixed) : Disc(rng, map);
                fast.Draw(shape, false);
                reference.Draw(shape, false);
                if (mixed && rng.Next(10) == 0) BufferStep(rng, map, fast, reference, read);
            }
            // Without the reset now and then: the buffer is copied out and keeps its values.
            bool clear = cycle % 5 != 4;
            float partial = (float)rng.NextDouble();
            int amount = rng.Next(256);
            fast.CompleteCycle(ref current, total, partial, amount, clear);
            reference.GetValues(expectedCurrent);
            reference.Fade(expectedCurrent, expectedTotal, partial, amount);
            if (clear) reference.Clear(255);
            Assert.True(expectedCurrent.AsSpan().SequenceEqual(current), $"current values after cycle {cycle}");
            Assert.True(expectedTotal.AsSpan().SequenceEqual(total), $"total values after cycle {cycle}");
            if (cycle % 3 == 0) Assert.True(FogShapes.Values(reference, map).AsSpan().SequenceEqual(FogShapes.Values(fast, map)), $"buffer after cycle {cycle}");
        }
    }

    /// <summary>
    /// The same discs cycle after cycle, as units that stand still draw them: a band whose runs repeat is
    /// not filled again, its current values being what the last cycle left there. In between come the
    /// cycles after which those values may not be: a disc moved, dimmed or shifted along its rows, new current values, a cycle without the
    /// reset, the bands' own end with and without it, another current array, two other shapes in a row.
    /// Each of these also draws a visitor in rows that no other disc reaches, gone the cycle after; the
    /// buffer is reset before every cycle's discs, so that each cycle's end can go band by band.
    /// </summary>
    [Theory]
    [InlineData(512, 512, 512f)]
    [InlineData(100, 77, 50f)]
    public void RepeatedCyclesMatchTheReference(int resx, int resy, float size)
    {
        var rng = new Random(resx + resy);
        var map = FogShapes.Map(resx, resy, size);
        var fast = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        var reference = FogShapes.Init<ReferenceFogOfWarDrawer>(map);
        int n = map.pixelCount;
        byte[] current = Filled(n, 255), total = Filled(n, 255);
        byte[] expectedCurrent = Filled(n, 255), expectedTotal = Filled(n, 255);
        // The discs in the top half, the visitor in the bottom rows.
        FogOfWarShape Upper() => FogShapes.Circle(map, (float)rng.NextDouble() * resx, (float)rng.NextDouble() * (resy / 2 - 12),
            (1f + (float)rng.NextDouble() * 9f) / map.pixelSize, brightness: rng.Next(3) == 0 ? 0.6f : 1f);
        var discs = new List<FogOfWarShape>();
        for (int i = 0; i < 40; i++) discs.Add(Upper());
        var visitor = FogShapes.Circle(map, resx / 2f, resy - 5f, 4f / map.pixelSize);
        string[] schedule = ["still", "still", "moved", "still", "dimmed", "still", "shifted", "still", "values", "still", "no reset", "still", "bands", "still",
            "bands, no reset", "still", "new array", "still", "box", "box", "still"];
        for (int cycle = 0; cycle < 3 * schedule.Length; cycle++)
        {
            string step = schedule[cycle % schedule.Length];
            if (step == "moved") discs[rng.Next(discs.Count)] = Upper();
            // The same rows, other words: only the runs themselves tell.
            if (step == "dimmed") discs[rng.Next(discs.Count)].brightness = 0.3f + 0.1f * rng.Next(5);
            if (step == "shifted") discs[rng.Next(discs.Count)].eyePosition += new Vector3(2f / map.pixelSize, 0f, 0f);
            if (step == "values")
            {
                // As the fog team sets them: into the current array and the buffer.
                current[rng.Next(n)] = (byte)rng.Next(255);
                fast.SetValues(current);
                reference.SetValues(current);
            }
            if (step == "new array")
            {
                current = new byte[n];
                rng.NextBytes(current);
            }
            fast.Clear(255);
            reference.Clear(255);
            foreach (var disc in discs)
            {
                fast.Draw(disc, false);
                reference.Draw(disc, false);
            }
            if (step != "still")
            {
                fast.Draw(visitor, false);
                reference.Draw(visitor, false);
            }
            if (step == "box")
            {
                var box = Other(rng, map, boxesOnly: true);
                fast.Draw(box, false);
                reference.Draw(box, false);
            }
            bool clear = !step.EndsWith("no reset");
            float partial = (float)rng.NextDouble();
            int amount = rng.Next(1, 256);
            if (step.StartsWith("bands"))
            {
                bool exchanged = fast.PlanCompleteCycle(current, clear, out byte[] drawn);
                FogOfWarDrawerSoftware.CompleteCycleRows(drawn, current, total, partial, amount, clear, exchanged, 0, n);
                fast.CommitCompleteCycle(ref current, clear, exchanged);
            }
            else fast.CompleteCycle(ref current, total, partial, amount, clear);
            reference.GetValues(expectedCurrent);
            reference.Fade(expectedCurrent, expectedTotal, partial, amount);
            Assert.True(expectedCurrent.AsSpan().SequenceEqual(current), $"current values after cycle {cycle} ({step})");
            Assert.True(expectedTotal.AsSpan().SequenceEqual(total), $"total values after cycle {cycle} ({step})");
        }
    }

    static void BufferStep(Random rng, FogOfWarMap map, FogOfWarDrawerSoftware fast, ReferenceFogOfWarDrawer reference, byte[] read)
    {
        switch (rng.Next(5))
        {
            case 0:
                // A read mid-cycle sees every disc drawn so far.
                fast.GetValues(read);
                Assert.True(FogShapes.Values(reference, map).AsSpan().SequenceEqual(read), "buffer read mid-cycle");
                break;
            case 1:
                var values = new byte[map.pixelCount];
                rng.NextBytes(values);
                fast.SetValues(values);
                reference.SetValues(values);
                break;
            case 2:
                byte v = (byte)rng.Next(2, 256);
                fast.Clear(v);
                reference.Clear(v);
                break;
            case 3:
                var min = new Vector2((float)(rng.NextDouble() * map.resolution.x), (float)(rng.NextDouble() * map.resolution.y));
                var max = min + new Vector2(20f, 9f);
                byte f = (byte)rng.Next(256);
                fast.SetFog(min, max, f);
                reference.SetFog(min, max, f);
                break;
            default:
                // Whole shapes drawn as workers draw them (row locks) and one band of rows as a band's worker does.
                var shape = Disc(rng, map);
                fast.Draw(shape, true);
                reference.Draw(shape, true);
                shape = Disc(rng, map);
                int lo = rng.Next(map.resolution.y), hi = Math.Min(map.resolution.y - 1, lo + rng.Next(40));
                fast.DrawRows(shape, lo, hi);
                DrawRowsOnReference(reference, map, shape, lo, hi);
                break;
        }
    }

    /// <summary>The reference for a band of rows: the whole shape on a copy, whose rows lo .. hi are taken.</summary>
    static void DrawRowsOnReference(ReferenceFogOfWarDrawer reference, FogOfWarMap map, FogOfWarShape shape, int lo, int hi)
    {
        var before = FogShapes.Values(reference, map);
        reference.Draw(shape, true);
        var after = FogShapes.Values(reference, map);
        int w = map.resolution.x;
        after.AsSpan(lo * w, (hi - lo + 1) * w).CopyTo(before.AsSpan(lo * w));
        reference.SetValues(before);
    }

    /// <summary>The widest map whose bands are kept (one row each): discs past its right edge, whose rows miss the map, fill nothing.</summary>
    [Fact]
    public void DiscsPastTheEdgeOfTheWidestMapFillNothingThere()
    {
        const int widest = 32768;
        var map = FogShapes.Map(widest, 4, widest);
        var fast = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        var reference = FogShapes.Init<ReferenceFogOfWarDrawer>(map);
        int n = map.pixelCount;
        byte[] current = Filled(n, 255), total = Filled(n, 255), expected = new byte[n];
        for (int i = 0; i < 24; i++)
        {
            var disc = FogShapes.Circle(map, widest + 0.3f + i * 0.45f, -2.5f + i * 0.4f, 3f + (i % 5));
            fast.Draw(disc, false);
            reference.Draw(disc, false);
        }
        fast.CompleteCycle(ref current, total, 0.5f, 255, true);
        reference.GetValues(expected);
        Assert.True(expected.AsSpan().SequenceEqual(current));
    }

    /// <summary>
    /// Drawing on and on without a cycle's end: once a band's list is full, every kept run is filled in at
    /// once and keeping starts again, and nothing drawn before or after is lost.
    /// </summary>
    [Fact]
    public void DrawingWithoutACycleEndLosesNothing()
    {
        // One band of 16 rows: every disc's rows go to the same list, which fills after about 80,000 discs.
        // The first disc clears its place fully, the others only a little, so losing it shows.
        var map = FogShapes.Map(64, 16, 64f);
        var fast = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        var reference = FogShapes.Init<ReferenceFogOfWarDrawer>(map);
        var rng = new Random(5);
        for (int i = 0; i < 150_000; i++)
        {
            var disc = i == 0 ? FogShapes.Circle(map, 8f, 8f, 4f)
                : FogShapes.Circle(map, (float)rng.NextDouble() * 64f, (float)rng.NextDouble() * 16f, 8f, brightness: 0.2f + 0.01f * (i % 7));
            fast.Draw(disc, false);
            reference.Draw(disc, false);
        }
        var current = Filled(map.pixelCount, 255);
        var total = Filled(map.pixelCount, 255);
        fast.CompleteCycle(ref current, total, 0.5f, 255, true);
        Assert.Equal(FogShapes.Values(reference, map), current);
    }

    /// <summary>Runs kept before the drawer is set up for another map land in the old buffer, which keeps its values.</summary>
    [Fact]
    public void ReinitialisingKeepsWhatWasDrawn()
    {
        var map = FogShapes.Map(64, 40, 64f);
        var fast = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        var reference = FogShapes.Init<ReferenceFogOfWarDrawer>(map);
        var rng = new Random(3);
        for (int i = 0; i < 30; i++)
        {
            var disc = Disc(rng, map);
            fast.Draw(disc, false);
            reference.Draw(disc, false);
        }
        // Same size, another shape of map: the buffer is kept as it is.
        var other = FogShapes.Map(40, 64, 40f);
        fast.Initialise(other);
        reference.Initialise(other);
        Assert.Equal(FogShapes.Values(reference, other), FogShapes.Values(fast, other));
        var current = Filled(other.pixelCount, 255);
        var total = Filled(other.pixelCount, 255);
        var disc2 = Disc(rng, other);
        fast.Draw(disc2, false);
        reference.Draw(disc2, false);
        fast.CompleteCycle(ref current, total, 0.5f, 255, true);
        Assert.Equal(FogShapes.Values(reference, other), current);
    }

    static byte[] Filled(int n, byte v)
    {
        var a = new byte[n];
        Array.Fill(a, v);
        return a;
    }
}
