using System.Collections.Concurrent;
using Ember.Engine.Runtime;
using Ember.Framework.Components;
using Ember.Framework.Logging;
using Ember.Framework.Pooling;

namespace Ember.Framework.Events;

/// <summary>
/// The event bus. Handlers subscribe by event id; <see cref="Fire"/> queues a record (from any thread)
/// and the next per-frame dispatch delivers it on the main thread, in firing order; <see cref="FireNow"/>
/// delivers at once. After delivery the record goes back to <see cref="RecordPool"/>, which clears it.
/// Subscribing and unsubscribing are main-thread only.
/// </summary>
public sealed class EventComponent : FrameworkComponent
{
    static readonly EventHandler<EventRecord>[] None = Array.Empty<EventHandler<EventRecord>>();

    // Copy on write: dispatch walks an array that a handler's own (un)subscription cannot change under it.
    readonly Dictionary<int, EventHandler<EventRecord>[]> _handlers = new();
    readonly ConcurrentQueue<(object Sender, EventRecord Record)> _queue = new();

    /// <summary>Records fired and not yet dispatched.</summary>
    public int QueuedCount => _queue.Count;

    /// <summary>Handlers subscribed to <paramref name="id"/>.</summary>
    public int Count(int id) => _handlers.TryGetValue(id, out var list) ? list.Length : 0;

    /// <summary>True when <paramref name="handler"/> is subscribed to <paramref name="id"/>.</summary>
    public bool Check(int id, EventHandler<EventRecord> handler) =>
        handler != null && _handlers.TryGetValue(id, out var list) && Array.IndexOf(list, handler) >= 0;

    /// <summary>Adds a handler for <paramref name="id"/>. The same handler twice is a fault.</summary>
    public void Subscribe(int id, EventHandler<EventRecord> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var list = _handlers.GetValueOrDefault(id, None);
        if (Array.IndexOf(list, handler) >= 0) throw new InvalidOperationException($"handler {handler.Method.Name} is already subscribed to event {id}");
        var grown = new EventHandler<EventRecord>[list.Length + 1];
        list.CopyTo(grown, 0);
        grown[^1] = handler;
        _handlers[id] = grown;
    }

    /// <summary>Removes a handler; false when it was not subscribed.</summary>
    public bool Unsubscribe(int id, EventHandler<EventRecord> handler)
    {
        if (handler == null || !_handlers.TryGetValue(id, out var list)) return false;
        int at = Array.IndexOf(list, handler);
        if (at < 0) return false;
        if (list.Length == 1) { _handlers.Remove(id); return true; }
        var shrunk = new EventHandler<EventRecord>[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, at);
        Array.Copy(list, at + 1, shrunk, at, list.Length - at - 1);
        _handlers[id] = shrunk;
        return true;
    }

    /// <summary>Queues <paramref name="record"/> for the next dispatch. Safe from any thread.</summary>
    public void Fire(object sender, EventRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (IsDestroyed)
        {
            FrameworkLog.Warning("Event {0} fired after the event bus was destroyed; dropped.", record.GetType().Name);
            RecordPool.Release(record);
            return;
        }
        _queue.Enqueue((sender, record));
        if (!MainThread.IsCurrent) MainThread.Wake();
    }

    /// <summary>Delivers <paramref name="record"/> to its handlers now, then releases it. Main thread only.</summary>
    public void FireNow(object sender, EventRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!MainThread.IsCurrent) throw new InvalidOperationException("FireNow runs on the main thread; use Fire from other threads");
        Deliver(sender, record);
    }

    /// <summary>Delivers what was queued before this call. The frame loop calls it once per frame.</summary>
    public void Dispatch()
    {
        int count = _queue.Count; // records fired by handlers wait for the next frame
        while (count-- > 0 && _queue.TryDequeue(out var item)) Deliver(item.Sender, item.Record);
    }

    protected override void OnFrame() => Dispatch();

    protected override void OnDestroyed()
    {
        while (_queue.TryDequeue(out var item)) RecordPool.Release(item.Record);
        _handlers.Clear();
        base.OnDestroyed();
    }

    void Deliver(object sender, EventRecord record)
    {
        try
        {
            int id = record.Id;
            if (_handlers.TryGetValue(id, out var list))
            {
                foreach (var handler in list)
                {
                    // One failing handler must not keep the record from the others.
                    try { handler(sender, record); }
                    catch (Exception e) { FrameworkLog.Error("Event {0} handler {1} failed: {2}", record.GetType().Name, handler.Method.Name, e); }
                }
            }
        }
        finally { RecordPool.Release(record); }
    }
}
