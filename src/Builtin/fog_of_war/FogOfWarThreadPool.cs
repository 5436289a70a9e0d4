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
    volatile int _queued;
    TimeProvider _time = TimeProvider.System;
    /// <summary>
    /// Pauses between two looks while a worker or the main thread spins for a hand-over. A pause lasts
    /// some 25 ns on the machines we measure on, so four keep the answer to a hand-over within about
    /// 0.1 µs; every cycle waits on several in a row (the first shapes, each band's end, the last band).
    /// Thirty-two pauses between looks cost the 4-worker band cycle about 3 µs at map 128.
    /// </summary>
    internal const int PausesBetweenLooks = 4;

    // About 100 µs: longer than the main thread takes to build and hand out the next group.
    long _hotSpinTicks = TimeProvider.System.TimestampFrequency / 10_000;

    /// <summary>
    /// The clock that bounds the workers' short spins (and the bands' waits for shapes); tests put a fake
    /// one here. Set before handing out work.
    /// </summary>
    internal TimeProvider timeProvider
    {
        get => _time;
        set
        {
            _time = value ?? throw new ArgumentNullException(nameof(value));
            _hotSpinTicks = value.TimestampFrequency / 10_000;
        }
    }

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
        FogOfWarThread direct = null;
        lock (_queueLock)
        {
            // Surplus workers that are still running and idle get work directly.
            for (int i = maxThreads; i < _threads.Count; i++)
            {
                var t = _threads[i];
                if (t.state == FogOfWarThreadState.Running && t.action == null)
                {
                    t.action = action;
                    direct = t;
                    break;
                }
            }
            if (direct == null)
            {
                if (_threads.Count < maxThreads)
                {
                    _threads.Add(new FogOfWarThread(this, action));
                    return;
                }
                _actionQueue.Add(action);
                _queued = _actionQueue.Count;
                WakeOneSleeping();
            }
        }
        if (direct != null) WakeWorker(direct);
    }

    /// <summary>
    /// As <see cref="Run"/>, but an idle, running worker <paramref name="preferred"/> of this pool gets the
    /// action directly: work on the same rows then stays on the core whose cache already holds them.
    /// Otherwise the action goes the usual way and any worker may take it.
    /// </summary>
    internal void RunPreferring(FogOfWarThread preferred, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (preferred != null && preferred.threadPool == this)
        {
            bool handed = false;
            lock (_queueLock)
            {
                if (preferred.state == FogOfWarThreadState.Running && preferred.action == null && _threads.Contains(preferred))
                {
                    preferred.action = action;
                    handed = true;
                }
            }
            if (handed)
            {
                WakeWorker(preferred);
                return;
            }
        }
        Run(action);
    }

    /// <summary>
    /// Takes the newest queued action and marks the worker as holding it, in one step under the lock. A
    /// worker that was handed an action directly meanwhile keeps that one and takes nothing.
    /// </summary>
    public Action RequestNewAction(FogOfWarThread thread)
    {
        lock (_queueLock)
        {
            var held = thread.action;
            if (held != null) return held;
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
        // A short spin on the queue's length (read without the lock) and on the worker's own hand-over
        // first: within a cycle work comes in bursts, and a worker that blocks costs the main thread a
        // wake-up call per action. Only right after running an action, so an idle pool between cycles
        // does not keep spinning. The spin is bounded in time (HotSpinTicks), not in rounds: yielding
        // rounds last anything from nanoseconds to a time slice on a busy machine, and a worker that
        // blocks mid-cycle misses the groups handed out next. A stop ends the spin at once.
        if (justRan)
        {
            var time = _time;
            long end = time.GetTimestamp() + _hotSpinTicks;
            do
            {
                if (thread.action != null) return;
                if (_queued > 0 && RequestNewAction(thread) != null) return;
                if (thread.state != FogOfWarThreadState.Running) return;
                Thread.SpinWait(PausesBetweenLooks);
            }
            while (time.GetTimestamp() < end);
        }
        // Marked asleep before the last look at the queue and the hand-over: work given after that look
        // sees the mark and wakes this worker.
        Interlocked.Exchange(ref thread.sleeping, 1);
        try
        {
            if (RequestNewAction(thread) == null && thread.state == FogOfWarThreadState.Running) thread.wake.Wait(sleepTime);
        }
        finally
        {
            thread.sleeping = 0;
        }
    }

    /// <summary>Wakes <paramref name="thread"/> if it sleeps; called after handing it an action.</summary>
    internal static void WakeWorker(FogOfWarThread thread)
    {
        Interlocked.MemoryBarrier();
        // Taking the mark makes sure one wake-up is paid once, and lets the next one go to another sleeper.
        if (thread.sleeping != 0 && Interlocked.Exchange(ref thread.sleeping, 0) != 0) thread.wake.Release();
    }

    // Queued work (under the queue's lock): one sleeping worker is enough, the others find the queue on
    // their own when they finish.
    void WakeOneSleeping()
    {
        Interlocked.MemoryBarrier();
        foreach (var t in _threads)
            if (t.sleeping != 0 && Interlocked.Exchange(ref t.sleeping, 0) != 0)
            {
                t.wake.Release();
                return;
            }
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
        foreach (var t in _threads)
        {
            t.Stop();
            WakeWorker(t);
        }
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
