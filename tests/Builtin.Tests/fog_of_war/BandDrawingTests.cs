using System.Numerics;
using Builtin.Tests.Utility;
using FoW;
using Microsoft.Extensions.Time.Testing;
using static Builtin.Tests.fog_of_war.PoolWaits;

namespace Builtin.Tests.fog_of_war;

/// <summary>
/// Drawing by bands of rows: each band of a map drawn on its own must give the bytes of the whole shape,
/// and the workers drawing the bands at once must give the single-threaded map and cycle end.
/// Waits spin on the pool's own state, bounded by a spin count, never on a clock.
/// </summary>
public class BandDrawingTests
{
    static FogOfWarShape RandomShape(Random rng, FogOfWarMap map)
    {
        FogOfWarShape shape = rng.Next(5) switch
        {
            0 => new FogOfWarShapeCircle { innerRadius = 1f, angle = 180f },
            1 => new FogOfWarShapeCircle { innerRadius = (float)rng.NextDouble(), angle = 20f + (float)rng.NextDouble() * 160f },
            2 => new FogOfWarShapeEllipse { innerRadius = (float)rng.NextDouble(), angle = 180f },
            3 => new FogOfWarShapeBox { rotateToForward = true },
            _ => new FogOfWarShapeBox { rotateToForward = false },
        };
        // Eyes over the map and past its edges, the offset turned with the facing or not.
        float px = (float)(rng.NextDouble() * (map.resolution.x + 30) - 15);
        float py = (float)(rng.NextDouble() * (map.resolution.y + 30) - 15);
        var w = FogOfWarConversion.FogToWorld(new Vector2(px, py), map.offset, map.resolution, map.size);
        shape.eyePosition = FogOfWarConversion.FogPlaneToWorld(w.X, w.Y, 0.5f, map.plane);
        shape.foward = rng.Next(4) == 0 ? Vector2.Zero : Vector2.Normalize(new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) + new Vector2(1e-6f));
        shape.absoluteOffset = rng.Next(2) == 0;
        shape.offset = rng.Next(2) == 0 ? Vector2.Zero : new Vector2((float)rng.NextDouble() * 16 - 8, (float)rng.NextDouble() * 16 - 8);
        shape.radius = (float)rng.NextDouble() * 14f;
        shape.size = new Vector2(1f + (float)rng.NextDouble() * 14f, 1f + (float)rng.NextDouble() * 14f);
        shape.brightness = 0.2f + 0.8f * (float)rng.NextDouble();
        switch (rng.Next(4))
        {
            case 1:
                var rays = new float[256];
                for (int i = 0; i < rays.Length; i++) rays[i] = rng.Next(3) == 0 ? 1f : (float)rng.NextDouble();
                shape.lineOfSight = rays;
                break;
            case 2 when map.plane == FogOfWarPlane.XY:
                int r = (int)Math.Round((double)shape.CalculateMaxLineOfSightDistance());
                var cells = new bool[(2 * r + 1) * (2 * r + 1)];
                for (int i = 0; i < cells.Length; i++) cells[i] = rng.Next(4) != 0;
                shape.visibleCells = cells;
                break;
        }
        return shape;
    }

    [Theory]
    [InlineData(64, 64, 64f, FogOfWarPlane.XY, 1)]
    [InlineData(64, 64, 64f, FogOfWarPlane.XY, 3)]
    [InlineData(96, 80, 30f, FogOfWarPlane.XZ, 7)]
    [InlineData(50, 50, 100f, FogOfWarPlane.YZ, 50)]
    public void EveryBandDrawnOnItsOwnGivesTheWholeShape(int resx, int resy, float size, FogOfWarPlane plane, int bands)
    {
        var map = FogShapes.Map(resx, resy, size, plane, new Vector2(1.7f, -2.3f), multithreaded: true);
        var whole = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        var banded = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        var rng = new Random(900 + bands);
        for (int i = 0; i < 600; i++)
        {
            var shape = RandomShape(rng, map);
            whole.Clear(255);
            banded.Clear(255);
            whole.Draw(shape, true);
            // Each band draws the shape only when the shape's reach says it may touch the band: a reach
            // narrower than the rows drawn would leave bytes out here.
            bool reaches = banded.RowReach(shape, out int lo, out int hi);
            for (int b = 0; b < bands; b++)
            {
                int rowMin = resy * b / bands, rowMax = resy * (b + 1) / bands - 1;
                if (reaches && rowMin <= hi && lo <= rowMax) banded.DrawRows(shape, rowMin, rowMax);
            }
            Assert.True(FogShapes.Values(whole, map).AsSpan().SequenceEqual(FogShapes.Values(banded, map)), $"shape {i}: {shape.GetType().Name} at {shape.eyePosition}");
        }
    }

    // Ended while drawing: the cycle's end starts right after the last shape, and the bands still drawing
    // end their rows themselves once they are done, while the others are done already.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorkersDrawingBandsEqualTheSingleThreadedMapAndCycleEnd(bool endedWhileDrawing)
    {
        var map = FogShapes.Map(96, 96, 96, multithreaded: true);
        var rng = new Random(77);
        var shapes = Enumerable.Range(0, 2500).Select(_ => RandomShape(rng, map)).ToArray();
        var single = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        byte[] current = new byte[map.pixelCount], total = new byte[map.pixelCount];
        Array.Fill(total, (byte)255);

        var pool = new FogOfWarThreadPool { maxThreads = 4 };
        var bands = new FogOfWarDrawBands();
        var drawer = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        byte[] bandCurrent = new byte[map.pixelCount], bandTotal = new byte[map.pixelCount];
        Array.Fill(bandTotal, (byte)255);
        try
        {
            // A different part of the shapes each round, so the fade has something to follow: the same
            // list again, a shifted one, a much shorter one, then a longer one over what the short one left.
            (int skip, int take)[] rounds = [(0, 1200), (0, 1200), (300, 1200), (900, 150), (600, 1300), (1200, 1200)];
            foreach (var (skip, take) in rounds)
            {
                var some = shapes.Skip(skip).Take(take).ToArray();
                foreach (var s in some) single.Draw(s, false);
                single.CopyFadeClear(current, total, 0.5f, 60, true);

                foreach (var s in some) bands.Add(pool, drawer, s);
                if (!endedWhileDrawing)
                {
                    bands.Flush(pool);
                    WaitFinished(pool);
                }
                bands.EndCycle(pool, drawer, ref bandCurrent, bandTotal, 0.5f, 60, true);

                Assert.Equal(4, bands.bandCount);
                Assert.Equal(current, bandCurrent);
                Assert.Equal(total, bandTotal);
                Assert.All(FogShapes.Values(drawer, map), v => Assert.Equal(255, v));
                // A band's share the main thread took over leaves its worker's action to find it taken.
                WaitFinished(pool);
            }
        }
        finally { pool.StopAllThreads(); }
    }

    [Fact]
    public void ABandLetGoWhileTheMainThreadIsBusyElsewhereIsHandedTheShapesThatFollow()
    {
        var map = FogShapes.Map(64, 64, 64, multithreaded: true);
        var rng = new Random(5);
        var shapes = Enumerable.Range(0, 3 * FogOfWarDrawBands.PublishEvery)
            .Select(_ => (FogOfWarShape)FogShapes.Circle(map, (float)rng.NextDouble() * 64, (float)rng.NextDouble() * 64, 2f + (float)rng.NextDouble() * 5f)).ToArray();
        var single = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        var drawer = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        // The bands wait for more shapes until this clock says the wait is over.
        var time = new FakeTimeProvider();
        var pool = new FogOfWarThreadPool { maxThreads = 2, timeProvider = time };
        var bands = new FogOfWarDrawBands();
        byte[] current = new byte[map.pixelCount], total = new byte[map.pixelCount];
        try
        {
            for (int part = 0; part < 3; part++)
            {
                // One publication's worth, then the main thread is busy elsewhere long enough for the bands
                // to give up waiting and let go: the next publication must hand them out again.
                foreach (var s in shapes.Skip(part * FogOfWarDrawBands.PublishEvery).Take(FogOfWarDrawBands.PublishEvery))
                {
                    single.Draw(s, false);
                    bands.Add(pool, drawer, s);
                }
                WaitUntil(() =>
                {
                    time.Advance(TimeSpan.FromMilliseconds(1));
                    return pool.hasAllFinished;
                });
                Assert.Equal(FogShapes.Values(single, map), FogShapes.Values(drawer, map));
            }
            bands.EndCycle(pool, drawer, ref current, total, 0.5f, 255, true);
            Assert.Equal(FogShapes.Values(single, map), current);
        }
        finally { pool.StopAllThreads(); }
    }

    [Fact]
    public void AMovingUnitsEntryKeepsRoomToMoveAndIsWrittenOnlyWhenItLeavesIt()
    {
        var map = FogShapes.Map(128, 128, 128, multithreaded: true);
        var guess = new FogOfWarDrawBands.RowGuess(map);
        var shape = FogShapes.Circle(map, 64, 64, 5f);
        var single = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        var drawer = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        var pool = new FogOfWarThreadPool { maxThreads = 2 };
        var bands = new FogOfWarDrawBands();
        byte[] current = new byte[map.pixelCount], total = new byte[map.pixelCount];
        try
        {
            (float top, float bottom) Cycle(float dy)
            {
                shape.eyePosition += new Vector3(0, dy, 0);
                bands.Add(pool, drawer, shape);
                bands.Flush(pool);
                WaitFinished(pool);
                single.Clear(255);
                single.Draw(shape, false);
                Assert.Equal(FogShapes.Values(single, map), FogShapes.Values(drawer, map));
                var stored = bands.StoredRows(0);
                bands.EndCycle(pool, drawer, ref current, total, 0.5f, 255, true);
                return stored;
            }
            (float top, float bottom) Guess()
            {
                Assert.True(guess.Span(shape, map, out float t, out float b));
                return (t, b);
            }

            // A new entry holds the guess itself, and so does one whose unit stands still.
            Assert.Equal(Guess(), Cycle(0));
            Assert.Equal(Guess(), Cycle(0));
            // Once it moves, the entry is given room on both sides, and keeps it while the unit stays inside.
            var moved = Cycle(0.5f);
            Assert.Equal((Guess().top - 4f, Guess().bottom + 4f), moved);
            Assert.Equal(moved, Cycle(0.5f));
            Assert.Equal(moved, Cycle(-2f));
            // Past the room, the entry follows again.
            var away = Cycle(6f);
            Assert.Equal((Guess().top - 4f, Guess().bottom + 4f), away);
        }
        finally { pool.StopAllThreads(); }
    }

    [Fact]
    public void AShapeThatFailsInEveryBandIsLoggedOnceACycleAndTheRestIsDrawn()
    {
        using var log = new LogCapture();
        var map = FogShapes.Map(64, 64, 64, multithreaded: true);
        var rng = new Random(12);
        var shapes = Enumerable.Range(0, 400).Select(_ => (FogOfWarShape)FogShapes.Circle(map, (float)rng.NextDouble() * 64, (float)rng.NextDouble() * 64, 2f + (float)rng.NextDouble() * 6f)).ToArray();
        // Drawn right after the failing shape, over the whole map and lighter than the rest: a band that
        // skipped past it after the failure would leave the map's open places clear.
        var veil = FogShapes.Circle(map, 32, 32, 40f, brightness: 0.3f);
        var single = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        foreach (var s in shapes) single.Draw(s, false);
        single.Draw(veil, false);
        var expected = FogShapes.Values(single, map);

        // Across the whole map, so all four bands try it.
        var failing = FogShapes.Circle(map, 32, 32, 40f);
        var pool = new FogOfWarThreadPool { maxThreads = 4 };
        var bands = new FogOfWarDrawBands();
        var drawer = FogShapes.Init<FailingDrawer>(map);
        drawer.failing = failing;
        drawer.message = "fog band shape failed";
        byte[] current = new byte[map.pixelCount], total = new byte[map.pixelCount];
        try
        {
            for (int cycle = 0; cycle < 3; cycle++)
            {
                for (int i = 0; i < shapes.Length; i++)
                {
                    bands.Add(pool, drawer, shapes[i]);
                    if (i == 150)
                    {
                        bands.Add(pool, drawer, failing);
                        bands.Add(pool, drawer, veil);
                    }
                }
                bands.Flush(pool);
                WaitFinished(pool);
                Assert.Equal(expected, FogShapes.Values(drawer, map));
                bands.EndCycle(pool, drawer, ref current, total, 0.5f, 255, true);
            }
            Assert.Equal(3, log.Messages.Count(m => m.Contains("fog band shape failed")));
        }
        finally { pool.StopAllThreads(); }
    }

    [Fact]
    public void AnActionForAnIdleWorkerGoesToThatWorkerAndOneForABusyWorkerToTheQueue()
    {
        var pool = new FogOfWarThreadPool { maxThreads = 2 };
        var gate = new ManualResetEventSlim();
        try
        {
            FogOfWarThread ranOn = null;
            pool.Run(() => { });
            pool.Run(() => { });
            WaitFinished(pool);
            var second = pool.threads[1];
            for (int i = 0; i < 20; i++)
            {
                pool.RunPreferring(second, () => ranOn = FogOfWarThread.current);
                WaitFinished(pool);
                Assert.Same(second, ranOn);
            }

            // The preferred worker is busy: the action is queued and the other worker takes it.
            pool.RunPreferring(second, () => gate.Wait());
            var spin = new SpinWait();
            for (long i = 0; i < 50_000_000 && second.isWaiting; i++) spin.SpinOnce(sleep1Threshold: -1);
            Assert.False(second.isWaiting);
            pool.RunPreferring(second, () => ranOn = FogOfWarThread.current);
            for (long i = 0; i < 50_000_000 && ranOn == second; i++) spin.SpinOnce(sleep1Threshold: -1);
            Assert.Same(pool.threads[0], ranOn);
            gate.Set();
            WaitFinished(pool);
        }
        finally
        {
            gate.Set();
            pool.StopAllThreads();
        }
    }

    [Fact]
    public void AWorkerHoldingAnActionTakesNothingFromTheQueue()
    {
        var pool = new FogOfWarThreadPool { maxThreads = 1 };
        var gate = new ManualResetEventSlim();
        try
        {
            int ran = 0;
            pool.Run(() => gate.Wait());
            pool.Run(() => Interlocked.Increment(ref ran));
            var worker = pool.threads[0];
            var held = worker.action;
            Assert.NotNull(held);
            // Asking while holding hands back the held action and leaves the queued one in place.
            Assert.Same(held, pool.RequestNewAction(worker));
            Assert.False(pool.hasAllFinished);
            gate.Set();
            WaitFinished(pool);
            Assert.Equal(1, ran);
        }
        finally
        {
            gate.Set();
            pool.StopAllThreads();
        }
    }

    [Fact]
    public void TheTeamsCyclesOnWorkersFadeAsOnTheMainThreadWhileUnitsMove()
    {
        // Per completed cycle: (current, total). Units move after every cycle, so each cycle draws other
        // rows and explored places keep their partial fog from cycle to cycle. A fade time far below a
        // frame gives the whole fade every cycle, however many frames the cycle took.
        List<(byte[] current, byte[] total)> Run(bool mt)
        {
            using var h = new FogHarness(f =>
            {
                f.multithreaded = mt;
                f.threads = 3;
                f.fadeDuration = 0.001f;
            });
            var rng = new Random(8);
            var units = new List<FogOfWarUnit>();
            for (int i = 0; i < 120; i++)
                units.Add(h.AddUnit(new Vector3(rng.Next(-32, 32), rng.Next(-32, 32), 0), u =>
                {
                    u.circleRadius = 1 + rng.Next(9);
                    u.innerRadius = (float)rng.NextDouble();
                    u.angle = rng.Next(2) == 0 ? 180f : 30f + rng.Next(150);
                }));
            h.Step();
            int completed = 0;
            h.Fog.onRenderFogTexture += () => completed++;
            var cycles = new List<(byte[], byte[])>();
            for (int frame = 0; frame < 400_000 && cycles.Count < 6; frame++)
            {
                int before = completed;
                h.Step();
                if (completed != before)
                {
                    cycles.Add((h.Current(), h.Total()));
                    foreach (var u in units) u.Transform.Position += new Vector3(1.5f, -0.5f, 0);
                }
                else Thread.Yield();
            }
            return cycles;
        }
        var single = Run(false);
        var workers = Run(true);
        Assert.Equal(6, single.Count);
        Assert.Equal(6, workers.Count);
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(single[i].current, workers[i].current);
            Assert.Equal(single[i].total, workers[i].total);
        }
        // The fade has something to follow: explored places differ from the places seen now.
        Assert.NotEqual(single[5].current, single[5].total);
    }
}
