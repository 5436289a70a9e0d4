
namespace Ember.Engine.Runtime;

/// <summary>A clock that moves only when told to; <see cref="EngineLoop.Step"/> advances it by each frame's time.</summary>
public sealed class ManualClock : IFrameClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}
