using System.Diagnostics;
using Ember.Engine.Logging;

/// <summary>The hot-update code's entry: the launcher calls <see cref="StartHotfixLogic"/> once every module has loaded.</summary>
public static class HotfixEntry
{
    /// <summary>Takes over from the launcher: hides the loading view and shows the game's first scene.</summary>
    public static void StartHotfixLogic(bool isFirstStart)
    {
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Log.Info($"GameMain: StartHotfixLogic({isFirstStart}) {sinceStart.TotalMilliseconds:0} ms after process start");
        var view = GFBuiltin.BuiltinView;
        if (view != null)
        {
            view.HideLoadingProgress();
            view.SceneObject.Hide();
        }
        // Without the launcher (the standalone loader) the scene's own canvas holds the game.
        var canvas = GFBuiltin.RootCanvas ?? Ember.Engine.Scene.World.Current?.FindComponent<Ember.Engine.UI.Canvas>();
        GameMainScene.Create(canvas?.SceneObject);
    }
}
