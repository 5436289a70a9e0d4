using Ember.Engine.Scene;

/// <summary>Marks an object of the 2D map as a box for the navigation tools; no behaviour of its own.</summary>
public sealed class NavMeshBox : Component
{
}
