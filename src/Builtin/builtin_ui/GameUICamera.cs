using Ember.Engine.Graphics;
using Ember.Engine.Scene;

/// <summary>Makes the user-interface camera reachable from code.</summary>
public class GameUICamera : Component
{
    public static GameUICamera instance;

    public Camera UICamera;

    protected override void OnStart() => instance = this;
}
