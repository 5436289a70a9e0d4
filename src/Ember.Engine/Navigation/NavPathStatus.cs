namespace Ember.Engine.Navigation;

/// <summary>How far a path gets: to its end, only to the reachable point nearest the end, or nowhere.</summary>
public enum NavPathStatus
{
    Complete,
    Partial,
    Invalid,
}
