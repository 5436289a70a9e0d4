using System.Diagnostics;

namespace Ember.Engine.Runtime;

/// <summary>Source of real time for the loop; tests inject a manual one.</summary>
public interface IFrameClock
{
    double Seconds { get; }
}

public sealed class StopwatchClock : IFrameClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to; <see cref="EngineLoop.Step"/> advances it by each frame's time.</summary>
public sealed class ManualClock : IFrameClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}
