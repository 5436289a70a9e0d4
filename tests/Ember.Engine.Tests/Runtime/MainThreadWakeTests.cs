/*
 * Checks that a wait on the main thread ends once a post or a wake comes after the count the
 * caller has read, and otherwise gives up at its time bound.
 */
using Ember.Engine.Runtime;

namespace Ember.Engine.Tests.Runtime;

public class MainThreadWakeTests
{
    [Fact]
    public void A_post_or_a_wake_from_any_thread_ends_the_wait_and_a_wait_after_it_returns_at_once()
    {
        using var loop = Headless.NewLoop();
        long seen = MainThread.WakeCount;
        MainThread.Post(() => { });
        Assert.True(MainThread.WaitForWake(seen, TimeSpan.Zero)); // announced before the wait began: not missed
        loop.Step(Headless.Frame);

        seen = MainThread.WakeCount;
        var worker = new Thread(MainThread.Wake);
        worker.Start();
        // The 20 seconds only bound a failing run; the wake may land before or during the wait.
        Assert.True(MainThread.WaitForWake(seen, TimeSpan.FromSeconds(20)));
        worker.Join();
    }

    [Fact]
    public void Without_an_announcement_the_wait_gives_up_at_its_bound() =>
        Assert.False(MainThread.WaitForWake(MainThread.WakeCount, TimeSpan.Zero));
}
