namespace Ember.Engine.Runtime;

/// <summary>
/// Waits out the rest of a frame to a deadline on the loop's clock: sleeps while more than
/// <see cref="SleepMargin"/> is left, then yields the processor until the deadline. Sleeping alone lands up to a
/// millisecond late and rounds to whole milliseconds; the yielding tail trades a little processor time for frames
/// that start on time.
/// </summary>
public sealed class FramePacer
{
    /// <summary>What is left to the deadline when sleeping stops and yielding takes over.</summary>
    public const double SleepMargin = 0.002;

    readonly IFrameClock _clock;
    readonly Action<TimeSpan> _sleep;
    readonly Action _yield;

    /// <param name="sleep">Sleeps about the given time (default: the thread sleeps).</param>
    /// <param name="yield">Gives the processor away briefly (default: the thread yields).</param>
    public FramePacer(IFrameClock clock, Action<TimeSpan> sleep = null, Action yield = null)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _sleep = sleep ?? Thread.Sleep;
        _yield = yield ?? (static () => Thread.Yield());
    }

    /// <summary>Returns once the clock reads <paramref name="deadline"/> seconds or later.</summary>
    public void WaitUntil(double deadline)
    {
        while (true)
        {
            double left = deadline - _clock.Seconds;
            if (left <= 0) return;
            // Sleeps are asked in whole milliseconds, the unit the system sleeps in.
            double sleepMs = Math.Floor((left - SleepMargin) * 1000);
            if (sleepMs >= 1) _sleep(TimeSpan.FromMilliseconds(sleepMs));
            else _yield();
        }
    }
}
