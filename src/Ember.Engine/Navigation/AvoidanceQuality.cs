namespace Ember.Engine.Navigation;

/// <summary>How carefully an agent steers around others: none, or more candidate velocities tried per step.</summary>
public enum AvoidanceQuality
{
    None,
    Low,
    Medium,
    Good,
    High,
}
