/*
 * Gives the loop real time, in seconds since this clock's creation.
 */
using System.Diagnostics;

namespace Ember.Engine.Runtime;

public sealed class StopwatchClock : IFrameClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
}
