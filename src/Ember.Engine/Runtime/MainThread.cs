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
    static readonly object _wakeLock = new();
    static long _wakes;

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>Makes the calling thread the main thread. The engine loop calls this when it is created.</summary>
    public static void Bind() => _threadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
        Wake();
    }

    /// <summary>
    /// How many times work finished elsewhere has been announced (by <see cref="Post"/> or <see cref="Wake"/>).
    /// Read it before a frame and pass it to <see cref="WaitForWake"/> so that no announcement is missed.
    /// </summary>
    public static long WakeCount { get { lock (_wakeLock) return _wakes; } }

    /// <summary>
    /// Announces that work finished elsewhere waits in a queue its owner drains in a frame (a component's
    /// completions, a decoder's frames). Safe from any thread.
    /// </summary>
    public static void Wake()
    {
        lock (_wakeLock)
        {
            _wakes++;
            Monitor.PulseAll(_wakeLock);
        }
    }

    /// <summary>
    /// Blocks until the wake count exceeds <paramref name="seen"/>, at most <paramref name="bound"/>; true when
    /// woken. For a loop with nothing to do but wait for outside work (a test stepping until a reply lands).
    /// </summary>
    public static bool WaitForWake(long seen, TimeSpan bound)
    {
        long deadline = Environment.TickCount64 + (long)bound.TotalMilliseconds;
        lock (_wakeLock)
        {
            while (_wakes <= seen)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_wakeLock, TimeSpan.FromMilliseconds(left));
            }
            return true;
        }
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
