
namespace Ember.Engine.Runtime;

/// <summary>Source of real time for the loop; tests inject a manual one.</summary>
public interface IFrameClock
{
    double Seconds { get; }
}
