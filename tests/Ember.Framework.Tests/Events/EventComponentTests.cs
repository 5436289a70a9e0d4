/*
 * Exercises the event bus together with the record pool: records are acquired, filled, fired,
 * delivered to handlers and returned cleared. Fire only queues a record and the next harness step
 * delivers it, while FireNow delivers inside the call. Tests therefore subscribe first, fire, step
 * once and then compare what the handlers collected. Pool counts are static and per record type,
 * and the assertions on them expect no records left over from earlier tests.
 */
using Ember.Framework.Events;
using Ember.Framework.Pooling;

namespace Ember.Framework.Tests.Events;

public class EventComponentTests
{
    /// <summary>
    /// Takes the record from the pool rather than constructing it, so that the pool's counts
    /// include it. The bus gives it back after dispatch, and callers must not release it
    /// themselves.
    /// </summary>
    static Ping NewPing(int value, int thread = 0)
    {
        var p = RecordPool.Acquire<Ping>();
        p.Value = value;
        p.Thread = thread;
        return p;
    }

    [Fact]
    public void Event_ids_are_one_per_class_and_stable()
    {
        Assert.Equal(EventIds.Of<Ping>(), EventIds.Of<Ping>());
        Assert.Equal(EventIds.Of<Ping>(), EventIds.Of(typeof(Ping)));
        Assert.NotEqual(EventIds.Of<Ping>(), EventIds.Of<Pong>());
        // Two instances share an id because the property returns a static field of the class.
        Assert.Equal(new Ping().Id, new Ping().Id);
    }

    [Fact]
    public void Fired_records_arrive_in_the_next_dispatch_in_firing_order_and_go_back_to_the_pool_cleared()
    {
        using var h = new SceneHarness();
        var bus = h.Add<EventComponent>();
        var seen = new List<(object Sender, int Value)>();
        var records = new List<Ping>();
        // The value is copied out while the handler runs, because the record is cleared
        // afterwards. The reference is kept only to prove that clearing.
        bus.Subscribe(Ping.EventId, (s, e) => { seen.Add((s, ((Ping)e).Value)); records.Add((Ping)e); });

        var sender = new object();
        for (int i = 1; i <= 3; i++) bus.Fire(sender, NewPing(i));
        // Nothing has been delivered yet: Fire has only queued the three records.
        Assert.Empty(seen);
        Assert.Equal(3, bus.QueuedCount);

        h.Step();
        Assert.Equal(new[] { 1, 2, 3 }, seen.Select(x => x.Value));
        Assert.All(seen, x => Assert.Same(sender, x.Sender));
        // The same objects that carried 1, 2 and 3 now read 0.
        Assert.All(records, r => Assert.Equal(0, r.Value));
        Assert.Equal(3, RecordPool.FreeCount(typeof(Ping)));
        Assert.Equal(0, RecordPool.InUseCount(typeof(Ping)));

        // The pool hands the cleared records out again instead of making new ones.
        int created = RecordPool.CreatedCount(typeof(Ping));
        // NewPing takes one of the three free records, so the number created stays the same.
        bus.Fire(this, NewPing(9));
        Assert.Equal(created, RecordPool.CreatedCount(typeof(Ping)));
    }

    [Fact]
    public void Records_fired_from_worker_threads_are_delivered_on_the_main_thread_in_each_threads_order()
    {
        using var h = new SceneHarness();
        var bus = h.Add<EventComponent>();
        var seen = new List<(int Thread, int Value)>();
        int mainThread = Environment.CurrentManagedThreadId;
        bool offMain = false;
        bus.Subscribe(Ping.EventId, (_, e) =>
        {
            // Or-ing keeps a single delivery on the wrong thread visible among a thousand.
            offMain |= Environment.CurrentManagedThreadId != mainThread;
            var p = (Ping)e;
            seen.Add((p.Thread, p.Value));
        });

        // Threads joined rather than tasks awaited: the frame must be stepped on this (the main) thread.
        var workers = Enumerable.Range(1, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 250; i++) bus.Fire(null, NewPing(i, t));
        })).ToArray();
        foreach (var w in workers) w.Start();
        // All 4 × 250 = 1000 records are queued before the step, so a single dispatch must deliver
        // them all.
        foreach (var w in workers) w.Join();
        h.Step();

        Assert.False(offMain);
        Assert.Equal(1000, seen.Count);
        // Order is promised only within one thread; how the four sequences interleave is left
        // open.
        foreach (var t in Enumerable.Range(1, 4))
            Assert.Equal(Enumerable.Range(0, 250), seen.Where(x => x.Thread == t).Select(x => x.Value));
    }

    [Fact]
    public void FireNow_delivers_at_once_on_the_main_thread_only()
    {
        using var h = new SceneHarness();
        var bus = h.Add<EventComponent>();
        int got = 0;
        bus.Subscribe(Ping.EventId, (_, e) => got = ((Ping)e).Value);
        bus.FireNow(this, NewPing(7));
        Assert.Equal(7, got);

        Exception error = null;
        // The exception is caught on the worker itself, since one that escaped a thread would end
        // the test process.
        var worker = new Thread(() => error = Record.Exception(() => bus.FireNow(this, NewPing(8))));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void Unsubscribed_handlers_get_nothing_and_a_failing_handler_does_not_stop_the_others()
    {
        using var h = new SceneHarness();
        var bus = h.Add<EventComponent>();
        var calls = new List<string>();
        EventHandler<EventRecord> failing = (_, _) => { calls.Add("failing"); throw new InvalidOperationException("boom"); };
        EventHandler<EventRecord> second = (_, _) => calls.Add("second");
        EventHandler<EventRecord> removed = (_, _) => calls.Add("removed");
        bus.Subscribe(Ping.EventId, failing);
        bus.Subscribe(Ping.EventId, second);
        bus.Subscribe(Ping.EventId, removed);
        // Subscribing the same handler twice to one event is an error, not a second delivery.
        Assert.Throws<InvalidOperationException>(() => bus.Subscribe(Ping.EventId, second));
        Assert.True(bus.Unsubscribe(Ping.EventId, removed));
        Assert.False(bus.Check(Ping.EventId, removed));

        bus.Fire(this, NewPing(1));
        bus.Fire(this, RecordPool.Acquire<Pong>());
        h.Step();
        // The failing handler was subscribed first, so "second" in the list proves that dispatch
        // went on after the exception.
        Assert.Equal(new[] { "failing", "second" }, calls);
        Assert.Equal(0, RecordPool.InUseCount(typeof(Pong))); // released although nobody listens
    }

    [Fact]
    public void A_handler_that_unsubscribes_itself_during_dispatch_does_not_disturb_the_rest()
    {
        using var h = new SceneHarness();
        var bus = h.Add<EventComponent>();
        var calls = new List<string>();
        // Declared before it is assigned, so the lambda can refer to itself when it unsubscribes.
        EventHandler<EventRecord> once = null;
        once = (_, _) => { calls.Add("once"); bus.Unsubscribe(Ping.EventId, once); };
        bus.Subscribe(Ping.EventId, once);
        bus.Subscribe(Ping.EventId, (_, _) => calls.Add("always"));
        bus.Fire(this, NewPing(1));
        bus.Fire(this, NewPing(2));
        h.Step();
        // The first record reaches both handlers even though one leaves during the call; the
        // second, in the same dispatch, reaches only the one that stayed.
        Assert.Equal(new[] { "once", "always", "always" }, calls);
    }
}
