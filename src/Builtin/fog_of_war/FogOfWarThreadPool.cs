namespace FoW;

/// <summary>
/// The workers of one fog team and their queue. An action is at every moment either in the queue or held
/// by exactly one worker until it has run: workers take from the queue and mark themselves holding under
/// the queue's lock, and <see cref="hasAllFinished"/> reads both under that lock. The pool is driven from
/// the main thread; workers only call <see cref="RequestNewAction"/>.
/// </summary>
public class FogOfWarThreadPool
{
    public int maxThreads = 2;

    readonly List<FogOfWarThread> _threads = new();
    readonly List<Action> _actionQueue = new();
    readonly object _queueLock = new();
    // Idle workers wait on this for at most sleepTime instead of sleeping blind, so queued work starts at once.
    readonly SemaphoreSlim _signal = new(0);
    // Workers about to block on the signal; only then does handing out work pay for a wake-up.
    int _idle;
    volatile int _queued;
    // About 100 µs: longer than the main thread takes to build and hand out the next group.
    static readonly long HotSpinTicks = System.Diagnostics.Stopwatch.Frequency / 10_000;

    /// <summary>Milliseconds an idle worker waits before looking at the queue again.</summary>
    public int sleepTime => 1;

    internal IReadOnlyList<FogOfWarThread> threads => _threads;

    internal object queueLock => _queueLock;

    /// <summary>True only when nothing is queued, held or running.</summary>
    public bool hasAllFinished
    {
        get
        {
            lock (_queueLock)
            {
                if (_actionQueue.Count > 0) return false;
                foreach (var t in _threads)
                    if (t.action != null) return false;
                return true;
            }
        }
    }

    public void Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_queueLock)
        {
            // Surplus workers that are still running and idle get work directly.
            for (int i = maxThreads; i < _threads.Count; i++)
            {
                var t = _threads[i];
                if (t.state == FogOfWarThreadState.Running && t.action == null)
                {
                    t.action = action;
                    Wake();
                    return;
                }
            }
            if (_threads.Count < maxThreads)
            {
                _threads.Add(new FogOfWarThread(this, action));
                return;
            }
            _actionQueue.Add(action);
            _queued = _actionQueue.Count;
        }
        Wake();
    }

    /// <summary>Takes the newest queued action and marks the worker as holding it, in one step under the lock.</summary>
    public Action RequestNewAction(FogOfWarThread thread)
    {
        lock (_queueLock)
        {
            int n = _actionQueue.Count;
            if (n == 0) return null;
            var a = _actionQueue[n - 1];
            _actionQueue.RemoveAt(n - 1);
            _queued = n - 1;
            thread.action = a;
            return a;
        }
    }

    internal void WaitForAction(FogOfWarThread thread, bool justRan)
    {
        // A short spin on the queue's length (read without the lock) first: within a cycle work comes in
        // bursts, and a worker that blocks costs the main thread a wake-up call per action.
        // Only right after running an action, so an idle pool between cycles does not keep spinning.
        // The spin is bounded in time (HotSpinTicks), not in rounds: yielding rounds last anything from
        // nanoseconds to a time slice on a busy machine, and a worker that blocks mid-cycle misses the
        // groups handed out next.
        if (justRan)
        {
            long end = System.Diagnostics.Stopwatch.GetTimestamp() + HotSpinTicks;
            do
            {
                if (_queued > 0 && RequestNewAction(thread) != null) return;
                if (thread.state != FogOfWarThreadState.Running) return;
                Thread.SpinWait(32);
            }
            while (System.Diagnostics.Stopwatch.GetTimestamp() < end);
        }
        // Counted idle before the last look at the queue: a Run after that look sees the count and signals.
        Interlocked.Increment(ref _idle);
        try
        {
            if (RequestNewAction(thread) == null) _signal.Wait(sleepTime);
        }
        finally
        {
            Interlocked.Decrement(ref _idle);
        }
    }

    internal void Wake()
    {
        if (Volatile.Read(ref _idle) > 0) _signal.Release();
    }

    void RemoveStoppedThreads()
    {
        lock (_queueLock) _threads.RemoveAll(static t => t.state == FogOfWarThreadState.Stopped);
    }

    /// <summary>With more workers than allowed, drops the stopped ones and stops those beyond the limit.</summary>
    public void Clean()
    {
        if (_threads.Count <= maxThreads) return;
        RemoveStoppedThreads();
        for (int i = maxThreads; i < _threads.Count; i++) _threads[i].Stop();
    }

    public void StopAllThreads()
    {
        foreach (var t in _threads) t.Stop();
        int waiting = Volatile.Read(ref _idle);
        if (waiting > 0) _signal.Release(waiting);
    }

    /// <summary>Blocks until nothing is queued or held. Offered to callers; the cycle itself polls <see cref="hasAllFinished"/>.</summary>
    public void WaitUntilFinished()
    {
        var spin = new SpinWait();
        while (!hasAllFinished) spin.SpinOnce();
    }

    /// <summary>
    /// After <see cref="StopAllThreads"/>: runs what is still queued on the calling thread and waits for the
    /// actions the workers hold, so switching the workers off mid-cycle loses no drawing.
    /// </summary>
    internal void RunQueuedOnCaller()
    {
        while (true)
        {
            Action a;
            lock (_queueLock)
            {
                int n = _actionQueue.Count;
                if (n == 0) break;
                a = _actionQueue[n - 1];
                _actionQueue.RemoveAt(n - 1);
                _queued = n - 1;
            }
            try { a(); }
            catch (Exception e) { Ember.Engine.Logging.Log.Exception(e); }
        }
        WaitUntilFinished();
    }
}
