namespace Ember.Engine.Scene;

/// <summary>How far a component has come in its life.</summary>
public enum ComponentState
{
    /// <summary>Attached, but its object has not been active yet, so OnCreate has not run.</summary>
    Attached,
    /// <summary>OnCreate has run; OnStart waits for the next frame step.</summary>
    Created,
    /// <summary>OnStart has run; the component receives frames.</summary>
    Started,
    /// <summary>Destroyed; it receives nothing more.</summary>
    Destroyed,
}
