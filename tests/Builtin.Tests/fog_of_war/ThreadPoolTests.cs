/*
 * Exercises the pool that runs fog drawing on worker threads, mainly through Run and
 * hasAllFinished. Work goes in as actions, WaitFinished holds the test until the pool reports
 * itself done, and only then are results read. The drawing tests compare the fog values with those
 * of a drawer that took the same shapes on one thread. The others hold workers behind a gate, let
 * an action throw or shrink the pool, and then look at worker states. Each test owns its pool and
 * calls StopAllThreads so that its workers do not outlive it.
 */
using System.Numerics;
using Builtin.Tests.Utility;
using Ember.Engine.Logging;
using FoW;
using static Builtin.Tests.fog_of_war.PoolWaits;

namespace Builtin.Tests.fog_of_war;

/// <summary>The worker pool under real threads. Waits spin on the pool's own state, bounded by a spin count, never on a clock.</summary>
public class ThreadPoolTests
{
    [Fact]
    public void WorkersDrawingOverlappingShapesEqualTheSingleThreadedResult()
    {
        var map = FogShapes.Map(96, 96, 96, multithreaded: true);
        // The fixed seed gives the same shapes in each run, so a failing comparison can be
        // repeated.
        var rng = new Random(4242);
        var shapes = new List<FogOfWarShape>();
        for (int i = 0; i < 3000; i++)
        {
            var c = FogShapes.Circle(map, (float)rng.NextDouble() * 96, (float)rng.NextDouble() * 96, 2f + (float)rng.NextDouble() * 14f,
                inner: i % 3 == 0 ? 1f : (float)rng.NextDouble(), angle: i % 4 == 0 ? 180f : 40f + (float)rng.NextDouble() * 140f, brightness: 0.2f + 0.8f * (float)rng.NextDouble());
            c.foward = Vector2.Normalize(new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
            shapes.Add(c);
            if (i % 5 == 0)
                shapes.Add(new FogOfWarShapeBox { eyePosition = c.eyePosition, foward = c.foward, size = new Vector2(9, 4), brightness = c.brightness, rotateToForward = i % 2 == 0 });
        }
        // The reference draws in list order, while workers draw in whatever order they get there.
        // Equality therefore needs a result that does not depend on order and no lost write where
        // shapes overlap.
        var single = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        foreach (var s in shapes) single.Draw(s, false);
        var expected = FogShapes.Values(single, map);

        var pool = new FogOfWarThreadPool { maxThreads = 4 };
        try
        {
            var drawer = FogShapes.Init<FogOfWarDrawerSoftware>(map);
            for (int round = 0; round < 5; round++)
            {
                // Back to full fog before each round. Without it, values left from the round
                // before would hide a shape that was lost in this one.
                drawer.Clear(255);
                // The foreach variable is new for each pass, so each closure keeps its own shape.
                foreach (var s in shapes) pool.Run(() => drawer.Draw(s, true));
                WaitFinished(pool);
                Assert.Equal(expected, FogShapes.Values(drawer, map));
            }
        }
        finally { pool.StopAllThreads(); }
    }

    /// <summary>
    /// A round hands out 1501 shapes, the failing one included. In groups of 7 that makes 214 full
    /// groups and 3 shapes left over, which go out only with Flush.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(FogOfWarDrawBatches.MaxBatchSize)]
    public void ShapesHandedOutInGroupsEqualTheSingleThreadedResultAndAFailingShapeSparesItsGroup(int groupSize)
    {
        using var log = new LogCapture();
        var map = FogShapes.Map(96, 96, 96, multithreaded: true);
        var rng = new Random(31 + groupSize);
        var shapes = new List<FogOfWarShape>();
        for (int i = 0; i < 1500; i++)
        {
            var c = FogShapes.Circle(map, (float)rng.NextDouble() * 96, (float)rng.NextDouble() * 96, 2f + (float)rng.NextDouble() * 12f,
                inner: i % 2 == 0 ? 1f : (float)rng.NextDouble(), angle: i % 3 == 0 ? 180f : 30f + (float)rng.NextDouble() * 150f, brightness: 0.2f + 0.8f * (float)rng.NextDouble());
            c.foward = Vector2.Normalize(new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
            shapes.Add(c);
        }
        var single = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        foreach (var s in shapes) single.Draw(s, false);
        // The expected values come from the 1500 good shapes alone, so the failing shape must
        // leave no mark on the fog.
        var expected = FogShapes.Values(single, map);

        var failing = FogShapes.Circle(map, 48, 48, 30f);
        var pool = new FogOfWarThreadPool { maxThreads = 4 };
        var batches = new FogOfWarDrawBatches();
        try
        {
            var drawer = FogShapes.Init<FailingDrawer>(map);
            drawer.failing = failing;
            for (int round = 0; round < 3; round++)
            {
                drawer.Clear(255);
                for (int i = 0; i < shapes.Count; i++)
                {
                    batches.Add(pool, drawer, shapes[i], groupSize);
                    // The failing shape follows shape 700. In groups of 7 it is second in its
                    // group, so shapes 701 to 705 come after it in the same group and must still
                    // be drawn.
                    if (i == 700) batches.Add(pool, drawer, failing, groupSize);
                }
                batches.Flush(pool);
                WaitFinished(pool);
                Assert.Equal(expected, FogShapes.Values(drawer, map));
            }
            // One message per round: the failure is logged for the shape, not once for each member
            // of its group.
            Assert.Equal(3, log.Messages.Count(m => m.Contains("fog shape failed")));
        }
        finally { pool.StopAllThreads(); }
    }

    [Fact]
    public void EveryActionRunsExactlyOnce()
    {
        var pool = new FogOfWarThreadPool { maxThreads = 4 };
        try
        {
            var runs = new int[20000];
            for (int i = 0; i < runs.Length; i++)
            {
                // A for loop has one variable for all its passes. Without this copy the actions
                // would read a later i, even 20000, which is past the end of the array.
                int at = i;
                pool.Run(() => Interlocked.Increment(ref runs[at]));
            }
            WaitFinished(pool);
            Assert.All(runs, r => Assert.Equal(1, r));
            Assert.Equal(4, pool.threads.Count);
        }
        finally { pool.StopAllThreads(); }
    }

    [Fact]
    public void HasAllFinishedStaysFalseWhileAnActionIsRunning()
    {
        var pool = new FogOfWarThreadPool { maxThreads = 2 };
        var gate = new ManualResetEventSlim();
        int started = 0;
        try
        {
            // Two gated actions occupy both workers, so the third has to wait in the pool.
            pool.Run(() => { Interlocked.Increment(ref started); gate.Wait(); });
            pool.Run(() => { Interlocked.Increment(ref started); gate.Wait(); });
            pool.Run(() => { });
            // Waits until both actions have really begun, so the check below is about running work
            // and not only queued work.
            WaitUntil(() => Volatile.Read(ref started) == 2);
            Assert.False(pool.hasAllFinished);
            gate.Set();
            WaitFinished(pool);
        }
        finally
        {
            // Needed when an assertion fails before the gate was opened: a stopping worker still
            // finishes its action and would wait here forever. Setting the gate twice does no
            // harm.
            gate.Set();
            pool.StopAllThreads();
        }
    }

    [Fact]
    public void AThrowingActionIsLoggedOnceAndItsWorkerKeepsServing()
    {
        using var log = new LogCapture();
        var pool = new FogOfWarThreadPool { maxThreads = 1 };
        try
        {
            int after = 0;
            pool.Run(() => throw new InvalidOperationException("fog action failed"));
            // With a single worker, these ten can only run if the thread that met the exception
            // goes on taking work.
            for (int i = 0; i < 10; i++) pool.Run(() => Interlocked.Increment(ref after));
            WaitFinished(pool);
            Assert.Equal(10, after);
            Assert.Single(log.Messages, m => m.Contains("fog action failed"));
            Assert.Single(pool.threads);
            Assert.Equal(FogOfWarThreadState.Running, pool.threads[0].state);
        }
        finally { pool.StopAllThreads(); }
    }

    [Fact]
    public void ABusyWorkerRefusesASecondActionWithAnError()
    {
        using var log = new LogCapture();
        var pool = new FogOfWarThreadPool { maxThreads = 1 };
        var gate = new ManualResetEventSlim();
        try
        {
            int ran = 0;
            pool.Run(() => gate.Wait());
            var worker = pool.threads[0];
            // Goes to the worker directly, past the pool, which would have queued the action while
            // the gate holds the worker.
            worker.Run(() => ran++);
            Assert.Contains("FogOfWarThread is trying to start process before another ends!", log.Errors);
            gate.Set();
            WaitFinished(pool);
            // The refused action is dropped, not kept for later: it has not run even after the
            // pool has finished.
            Assert.Equal(0, ran);
        }
        finally
        {
            gate.Set();
            pool.StopAllThreads();
        }
    }

    [Fact]
    public void CleanStopsSurplusWorkersAndDropsThemOnceStopped()
    {
        var pool = new FogOfWarThreadPool { maxThreads = 8 };
        // Eight workers are expected although early ones may already be idle again, so the pool
        // has to add a worker with each Run until it reaches maxThreads.
        for (int i = 0; i < 8; i++) pool.Run(() => { });
        WaitFinished(pool);
        Assert.Equal(8, pool.threads.Count);
        pool.maxThreads = 2;
        // The first Clean only tells the surplus workers to stop. They leave the list with a
        // second Clean, once they have reached Stopped.
        pool.Clean();
        Assert.All(pool.threads.Skip(2), t => Assert.NotEqual(FogOfWarThreadState.Running, t.state));
        Assert.All(pool.threads.Take(2), t => Assert.Equal(FogOfWarThreadState.Running, t.state));
        WaitUntil(() => pool.threads.Skip(2).All(t => t.state == FogOfWarThreadState.Stopped));
        pool.Clean();
        Assert.Equal(2, pool.threads.Count);
        pool.StopAllThreads();
        WaitUntil(() => pool.threads.All(t => t.state == FogOfWarThreadState.Stopped));
    }

    [Fact]
    public void AStoppingWorkerFinishesTheActionItHolds()
    {
        var pool = new FogOfWarThreadPool { maxThreads = 1 };
        var gate = new ManualResetEventSlim();
        int done = 0;
        pool.Run(() => { gate.Wait(); done = 1; });
        // The stop is requested while the gate is still closed, so the action cannot have
        // completed before it.
        pool.StopAllThreads();
        gate.Set();
        WaitUntil(() => pool.threads[0].state == FogOfWarThreadState.Stopped);
        Assert.Equal(1, Volatile.Read(ref done));
        Assert.True(pool.hasAllFinished);
    }
}
