/*
 * Measures the cost of pooled events on their way to two handlers, either queued and then
 * dispatched or delivered at once. Setup empties the static registry and record pool before it
 * builds the loop, then subscribes and steps once. Both benchmarks take records from the pool,
 * fill them and hand them to the event component.
 */
using BenchmarkDotNet.Attributes;
using Ember.Engine.Backend;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Framework.Events;
using Ember.Framework.Pooling;

namespace Ember.Benchmarks;

/// <summary>Firing pooled event records and delivering them to subscribed handlers, queued and at once.</summary>
[MemoryDiagnoser]
public class EventBusBenchmark
{
    public const int EventsPerDispatch = 100;

    sealed class Scored : EventRecord
    {
        static readonly int ScoredId = EventIds.Of<Scored>();
        public int Points;
        public override int Id => ScoredId;
        public override void Clear() => Points = 0;
    }

    EngineLoop _loop;
    EventComponent _events;
    long _total;

    [GlobalSetup]
    public void Setup()
    {
        Ember.Framework.Components.FrameworkRegistry.Clear();
        RecordPool.ClearAll();
        _loop = new EngineLoop(new HeadlessBackend(750, 1334), new ManualClock());
        _events = new SceneObject("Framework").AddComponent<EventComponent>();
        int id = EventIds.Of<Scored>();
        _events.Subscribe(id, (_, e) => _total += ((Scored)e).Points);
        // Takes back half of what the first handler added, in integer division: 3 points change
        // the total by 3 - 1 = 2, and one batch of 0 to 99 adds 4950 - 2450 = 2500.
        _events.Subscribe(id, (_, e) => _total -= ((Scored)e).Points / 2);
        _loop.Step(1 / 60f);
    }

    /// <summary>100 records fired into the queue, then one dispatch delivers them all.</summary>
    [Benchmark(OperationsPerInvoke = EventsPerDispatch)]
    public void FireThenDispatch()
    {
        for (int i = 0; i < EventsPerDispatch; i++)
        {
            var e = RecordPool.Acquire<Scored>();
            e.Points = i;
            _events.Fire(this, e);
        }
        _events.Dispatch();
    }

    [Benchmark]
    public void FireNow()
    {
        var e = RecordPool.Acquire<Scored>();
        e.Points = 3;
        _events.FireNow(this, e);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
