using System.Collections.Concurrent;

namespace Ember.Engine.Runtime;

/// <summary>
/// The one thread that runs the frame loop, and the queue through which work finished elsewhere
/// (HTTP, file reads, timers, platform answers) reaches it. Posted actions run at the start of the
/// next frame, in the order they were posted.
/// </summary>
public static class MainThread
{
    static int _threadId = Environment.CurrentManagedThreadId;
    static readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>Makes the calling thread the main thread. The engine loop calls this when it is created.</summary>
    public static void Bind() => _threadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs what was posted so far. Actions posted while draining wait for the next call.</summary>
    internal static void Drain()
    {
        int count = _queue.Count; // a bound, so a posting loop cannot starve the frame
        while (count-- > 0 && _queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Logging.Log.Exception(e); }
        }
    }

    internal static void Clear() { while (_queue.TryDequeue(out _)) { } }
}
