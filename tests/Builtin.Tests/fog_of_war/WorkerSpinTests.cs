using FoW;
using Microsoft.Extensions.Time.Testing;
using static Builtin.Tests.fog_of_war.PoolWaits;

namespace Builtin.Tests.fog_of_war;

/// <summary>
/// Workers spin for a while after an action before they block on their signal. The spin's clock is a fake
/// one here, so a test decides when a spin has run out; waits spin on the pool's own state, bounded by a
/// spin count, never on a clock.
/// </summary>
public class WorkerSpinTests
{
    [Fact]
    public void SpinningWorkersStopAndAreBackgroundThreads()
    {
        // The clock never moves: after their first action the workers would spin until work comes.
        var pool = new FogOfWarThreadPool { maxThreads = 3, timeProvider = new FakeTimeProvider() };
        int ran = 0;
        for (int i = 0; i < 3; i++) pool.Run(() => Interlocked.Increment(ref ran));
        WaitUntil(() => pool.hasAllFinished && Volatile.Read(ref ran) == 3);
        var threads = pool.threads.Select(t => t.osThread).ToList();
        Assert.All(threads, t => Assert.True(t == null || t.IsBackground));
        Assert.All(pool.threads, t => Assert.Equal(FogOfWarThreadState.Running, t.state));

        pool.StopAllThreads();
        WaitUntil(() => pool.threads.All(t => t.state == FogOfWarThreadState.Stopped));
        WaitUntil(() => threads.All(t => t == null || !t.IsAlive));
        Assert.All(pool.threads, t => Assert.Null(t.osThread));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorkHandedOverWhileWorkersGoFromSpinningToBlockingRunsExactlyOnce(bool toPreferred)
    {
        var time = new FakeTimeProvider();
        var pool = new FogOfWarThreadPool { maxThreads = 2, timeProvider = time };
        const int Rounds = 3000;
        var runs = new int[Rounds * 2];
        try
        {
            for (int round = 0; round < Rounds; round++)
            {
                int a = round * 2, b = a + 1;
                // Every few rounds the spin runs out, at a different moment against the hand-over, so
                // work reaches workers that spin, that are about to block and that block.
                if (round % 3 == 0) time.Advance(TimeSpan.FromMilliseconds(1));
                if (toPreferred && pool.threads.Count == 2)
                {
                    pool.RunPreferring(pool.threads[round % 2], () => Interlocked.Increment(ref runs[a]));
                    if (round % 3 == 1) time.Advance(TimeSpan.FromMilliseconds(1));
                    // The same worker again, which may still hold the first: the second must not take its place.
                    pool.RunPreferring(pool.threads[round % 2], () => Interlocked.Increment(ref runs[b]));
                }
                else
                {
                    pool.Run(() => Interlocked.Increment(ref runs[a]));
                    if (round % 3 == 1) time.Advance(TimeSpan.FromMilliseconds(1));
                    pool.Run(() => Interlocked.Increment(ref runs[b]));
                }
                WaitUntil(() => pool.hasAllFinished);
            }
            Assert.All(runs, r => Assert.Equal(1, r));
        }
        finally { pool.StopAllThreads(); }
    }
}
