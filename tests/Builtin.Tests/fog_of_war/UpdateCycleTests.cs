/*
 * Drives a whole fog team through FogHarness, one frame per Step, and checks what its update
 * cycles leave in the fog. A test sets options through the harness constructor, adds units, steps
 * and then reads a value of 255 for full fog or 0 for clear. onRenderFogTexture serves as the sign
 * that a cycle has completed, which can take several frames when a time budget or workers are
 * involved. Current is the drawing of the cycle, while Total and GetFogValue follow it through the
 * fade.
 */
using System.Numerics;
using Builtin.Tests.Utility;
using FoW;

namespace Builtin.Tests.fog_of_war;

public class UpdateCycleTests
{
    static int Cycles(FogOfWar fow)
    {
        int n = 0;
        fow.onRenderFogTexture += () => n++;
        return n;
    }

    [Fact]
    public void WithoutUnitsEveryFrameCompletesAndExploredPlacesStopAtPartialFog()
    {
        using var h = new FogHarness();
        int cycles = 0;
        h.Fog.onRenderFogTexture += () => cycles++;
        var t = h.Total();
        // Marks one cell as already explored, and its neighbour 101 stays untouched for
        // comparison.
        t[100] = 0;
        h.Fog.SetTotalFogValues(t);
        h.Step(30);
        Assert.Equal(30, cycles);
        // No unit sees the cell, so its fog returns, but only up to 127. The unexplored neighbour
        // keeps 255.
        Assert.Equal(127, h.Total()[100]);
        Assert.Equal(255, h.Total()[101]);
    }

    [Fact]
    public void AUnitClearsItsDiscAndTheFadeTakesAboutATenthOfASecond()
    {
        using var h = new FogHarness();
        h.AddUnit(new Vector3(0.0064f, 0.0064f, 0));
        h.Step();
        byte afterOne = h.Fog.GetFogValue(Vector3.Zero);
        Assert.InRange(afterOne, 205, 220);   // about 255 − 42 after one cycle of 1/60 s
        // Six cycles of 1/60 s add up to 0.1 s, the whole fade, so the value has arrived at 0.
        h.Step(5);
        Assert.Equal(0, h.Fog.GetFogValue(Vector3.Zero));
        Assert.Equal(69, h.Current().Count(b => b == 0));
    }

    [Fact]
    public void UnitsOfOtherTeamsAndDisabledUnitsAreSkipped()
    {
        using var h = new FogHarness(f => f.fadeDuration = 0);
        h.AddUnit(new Vector3(-20, 0, 0), u => u.team = 1);
        var off = h.AddUnit(new Vector3(20, 0, 0));
        // Switched off before the first Step, so the unit is never enabled during a frame.
        off.Enabled = false;
        h.Step(3);
        Assert.All(h.Current(), b => Assert.Equal(255, b));
    }

    [Fact]
    public void ABudgetOfZeroProcessesOneUnitOfTheTeamPerFrame()
    {
        // Even with no time to spend, a frame handles one unit, otherwise a cycle would never end.
        using var h = new FogHarness(f => f.maxMillisecondsPerFrame = 0);
        h.AddUnit(new Vector3(-20, 0, 0));
        h.AddUnit(new Vector3(0, 20, 0), u => u.team = 1);
        h.AddUnit(new Vector3(20, 0, 0));
        int cycles = 0;
        h.Fog.onRenderFogTexture += () => cycles++;
        h.Step();   // units start; the first unit is processed
        Assert.Equal(0, cycles);
        h.Step();   // the other team's unit costs nothing: the third is processed and the cycle completes
        Assert.Equal(1, cycles);
        var c = h.Current();
        // Cells are indexed x + y * 64 with the world origin at cell 32, so x = -20 is column 12
        // and x = 20 is column 52. The other team's unit at y = 20 would have cleared row 52.
        Assert.Equal(0, c[12 + 32 * 64]);
        Assert.Equal(0, c[52 + 32 * 64]);
        Assert.Equal(255, c[32 + 52 * 64]);
    }

    [Fact]
    public void ManualUpdateIsRefusedWhileUnitsUpdateAutomatically()
    {
        // The harness leaves both automatic updating and unit updating on, which is the
        // combination that ManualUpdate refuses.
        using var h = new FogHarness();
        using var log = new LogCapture();
        h.Fog.ManualUpdate();
        Assert.Contains("Cannot do manual update when both updateAutomatically and updateMode are true!", log.Messages);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void ManualUpdateMovesEveryValueAllTheWayInOneCall(bool automatic, bool units)
    {
        using var h = new FogHarness(f =>
        {
            f.updateAutomatically = automatic;
            f.updateUnits = units;
        });
        h.AddUnit(new Vector3(0.0064f, 0.0064f, 0));
        h.Step(3);
        // Frames alone change nothing while updateAutomatically is off.
        Assert.Equal(255, h.Fog.GetFogValue(Vector3.Zero));
        h.Fog.ManualUpdate();
        // One call covers the full 255, which automatic cycles spread over about six frames. It
        // draws the unit even with updateUnits off.
        Assert.Equal(0, h.Fog.GetFogValue(Vector3.Zero));
        Assert.Equal(69, h.Total().Count(b => b == 0));
    }

    [Fact]
    public void AMultithreadedManualUpdateCompletesInTheFollowingFrames()
    {
        using var h = new FogHarness(f =>
        {
            f.updateAutomatically = false;
            f.multithreaded = true;
        });
        h.AddUnit(new Vector3(0.0064f, 0.0064f, 0));
        h.Step();
        h.Fog.ManualUpdate();
        // The call only starts the work. The value changes in a later Step, after the workers have
        // drawn.
        Assert.Equal(255, h.Fog.GetFogValue(Vector3.Zero));
        // Yield gives the workers a chance to run, and the bound ends the loop if the fog never
        // clears.
        for (int i = 0; i < 100000 && h.Fog.GetFogValue(Vector3.Zero) != 0; i++)
        {
            h.Step();
            Thread.Yield();
        }
        // Any drop below 255 is enough here.
        Assert.InRange(h.Fog.GetFogValue(Vector3.Zero), 0, 254);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(5, 5)]
    [InlineData(12, 8)]
    public void WorkerCountIsClampedToTwoToEight(int threads, int expected)
    {
        using var h = new FogHarness(f =>
        {
            f.multithreaded = true;
            f.threads = threads;
        });
        // Twenty units are more than the highest worker count, so there is work for each worker.
        for (int i = 0; i < 20; i++) h.AddUnit(new Vector3(i - 10, 0, 0));
        h.Step(3);
        Assert.Equal(expected, h.Fog.threads);
        Assert.Equal(expected, h.Fog.threadPool.maxThreads);
        // The number of workers started may lie below the maximum, but never above it.
        Assert.InRange(h.Fog.threadPool.threads.Count, 1, expected);
    }

    [Fact]
    public void MultithreadedCyclesGiveTheSameFogAsSingleThreaded()
    {
        byte[] Run(bool mt)
        {
            using var h = new FogHarness(f =>
            {
                f.multithreaded = mt;
                f.threads = 4;
                f.fadeDuration = 0;
            });
            // Seeded inside Run, so both modes build the same 200 units.
            var rng = new Random(5);
            for (int i = 0; i < 200; i++)
                h.AddUnit(new Vector3(rng.Next(-32, 32), rng.Next(-32, 32), 0), u =>
                {
                    u.circleRadius = 1 + rng.Next(8);
                    u.innerRadius = (float)rng.NextDouble();
                    u.brightness = (float)rng.NextDouble();
                });
            h.Step();
            int cycles = 0;
            // Subscribed after the first Step, so the loop waits for a cycle that completes with
            // the units already in place.
            h.Fog.onRenderFogTexture += () => cycles++;
            for (int i = 0; i < 100000 && cycles == 0; i++)
            {
                h.Step();
                Thread.Yield();
            }
            return h.Current();
        }
        Assert.Equal(Run(false), Run(true));
    }

    [Fact]
    public void DestroyingTheFogTeamStopsItsWorkers()
    {
        var h = new FogHarness(f => f.multithreaded = true);
        try
        {
            for (int i = 0; i < 10; i++) h.AddUnit(new Vector3(i, 0, 0));
            h.Step(3);
            // Taken before the camera goes, since the workers are examined after the fog team is
            // destroyed.
            var pool = h.Fog.threadPool;
            Assert.NotEmpty(pool.threads);
            h.Camera.DestroyNow();
            // Workers may still be winding down at this moment, so the check is for not Running
            // instead of Stopped.
            Assert.All(pool.threads, t => Assert.NotEqual(FogOfWarThreadState.Running, t.state));
            Assert.All(pool.threads, t => Assert.False(IsForeground(t)));
        }
        finally { h.Dispose(); }
    }

    /// <summary>
    /// Reads the private field _thread by name, so renaming that field breaks this helper at run
    /// time and not at compile time. A worker whose thread is already null counts as not
    /// foreground.
    /// </summary>
    static bool IsForeground(FogOfWarThread t)
    {
        var field = typeof(FogOfWarThread).GetField("_thread", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        var thread = (Thread)field!.GetValue(t);
        return thread is { IsBackground: false };
    }

    [Fact]
    public void SwitchingWorkersOffStopsThemAndLosesNoDrawing()
    {
        using var h = new FogHarness(f =>
        {
            f.multithreaded = true;
            f.fadeDuration = 0;
        });
        for (int i = 0; i < 50; i++) h.AddUnit(new Vector3(i - 25, 0, 0));
        h.Step(3);
        // Keeps hold of the pool, because the property is null once the switch has taken effect in
        // the next Step.
        var pool = h.Fog.threadPool;
        h.Fog.multithreaded = false;
        h.Step();
        Assert.Null(h.Fog.threadPool);
        Assert.All(pool.threads, t => Assert.NotEqual(FogOfWarThreadState.Running, t.state));
        h.Step();
        var current = h.Current();
        // Units stand at x = -25 to 24 in row 32, which are columns 7 to 56.
        Assert.All(Enumerable.Range(7, 50), x => Assert.Equal(0, current[x + 32 * 64]));
    }
}
