namespace Ember.Engine.Input;

/// <summary>The input of the running loop. Main thread only.</summary>
public static class Inputs
{
    public static InputState Current { get; internal set; } = new();
}
