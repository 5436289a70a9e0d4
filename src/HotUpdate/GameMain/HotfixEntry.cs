using System.Diagnostics;
using Ember.Engine.Logging;

/// <summary>The hot-update code's entry: the launcher calls <see cref="StartHotfixLogic"/> once every module has loaded.</summary>
public static class HotfixEntry
{
    /// <summary>Takes over from the launcher: hides the loading view and starts the sample game.</summary>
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
        // The splash and the age-notice entry belong to the boot; the game's map takes the screen.
        var world = Ember.Engine.Scene.World.Current;
        world?.FindComponent<SplashForm>()?.SceneObject.Hide();
        world?.FindComponent<NoticeFormEntry>()?.SceneObject.Hide();
        SampleGame.Start();
    }
}
