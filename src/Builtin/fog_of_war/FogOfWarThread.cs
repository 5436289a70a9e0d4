using System.Runtime.InteropServices;
using Ember.Engine.Logging;

namespace FoW;

/// <summary>
/// One drawing worker: a background thread that runs the action it holds, then takes the newest queued
/// one from its pool. Background, so it never keeps the process alive; a stopping worker first finishes
/// the action it holds.
/// </summary>
/// <remarks>
/// The fields the worker polls while it spins (its action and state, its sleeping mark) sit on a cache
/// line of their own (see <see cref="CacheLine"/>).
/// </remarks>
[StructLayout(LayoutKind.Explicit)]
public class FogOfWarThread
{
    [FieldOffset(CacheLine.Bytes)] volatile Action _action;
    [FieldOffset(CacheLine.Bytes + 8)] volatile int _state;
    // 1 while the worker is about to block or blocks on its signal; only then does a hand-over pay for a wake-up.
    [FieldOffset(CacheLine.Bytes + 12)] internal volatile int sleeping;
    [FieldOffset(0)] Thread _thread;
    // The worker waits on its own signal, so work handed to it directly wakes it and no other.
    [FieldOffset(8)] internal readonly SemaphoreSlim wake = new(0);
    [FieldOffset(16)] readonly FogOfWarThreadPool _pool;
    [FieldOffset(3 * CacheLine.Bytes - 8)] readonly long _lineAfter;
    [ThreadStatic] static FogOfWarThread t_current;

    /// <summary>The worker whose thread is calling, or none off the workers.</summary>
    internal static FogOfWarThread current => t_current;

    public FogOfWarThread(FogOfWarThreadPool pool) : this(pool, null) { }

    /// <summary>Starts holding <paramref name="first"/>, so the hand-over cannot race the thread's first look at the queue.</summary>
    internal FogOfWarThread(FogOfWarThreadPool pool, Action first)
    {
        _pool = pool ?? throw new ArgumentNullException(nameof(pool));
        _state = (int)FogOfWarThreadState.Running;
        _action = first;
        _thread = new Thread(ThreadRun) { IsBackground = true, Name = "FogOfWarThread" };
        _thread.Start();
    }

    public FogOfWarThreadState state => (FogOfWarThreadState)_state;

    public FogOfWarThreadPool threadPool => _pool;

    /// <summary>The work held, from the moment it leaves the queue until it has finished running.</summary>
    public Action action
    {
        get => _action;
        internal set => _action = value;
    }

    public bool isWaiting => _action == null;

    /// <summary>The operating-system thread, none once the worker has ended.</summary>
    internal Thread osThread => _thread;

    /// <summary>Hands the worker an action; one held already makes this an error and the new one is dropped.</summary>
    public void Run(Action newaction)
    {
        // Under the queue's lock, so the worker cannot take queued work between the check and the hand-over.
        lock (threadPool.queueLock)
        {
            if (_action != null)
            {
                Log.Error("FogOfWarThread is trying to start process before another ends!");
                return;
            }
            _action = newaction;
        }
        FogOfWarThreadPool.WakeWorker(this);
    }

    public void Stop() => Interlocked.CompareExchange(ref _state, (int)FogOfWarThreadState.Stopping, (int)FogOfWarThreadState.Running);

    void ThreadRun()
    {
        var pool = threadPool;
        t_current = this;
        bool justRan = false;
        while (_state == (int)FogOfWarThreadState.Running || _action != null)
        {
            try
            {
                var held = _action;
                if (held != null)
                {
                    justRan = true;
                    // Cleared only once the action has finished, so the pool never counts running work as done.
                    try { held(); }
                    finally { _action = null; }
                }
                else
                {
                    pool.WaitForAction(this, justRan);
                    justRan = false;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        _state = (int)FogOfWarThreadState.Stopped;
        _thread = null;
    }
}
