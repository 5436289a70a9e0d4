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
        SampleGame.Start();
    }
}
