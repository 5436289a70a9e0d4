using Ember.Engine.Scene;

/// <summary>The standalone loader's start template carries this: it enters the game as the launcher would.</summary>
public sealed class HotUpdateStarter : Component
{
    protected override void OnStart() => HotfixEntry.StartHotfixLogic(true);
}
