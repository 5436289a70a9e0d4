using Ember.Engine.Logging;
using Ember.Engine.Storage;
using Ember.Engine.UI;

namespace Ember.Engine.Runtime;

/// <summary>The engine's process-wide state, in one place, so that a new run in the same process starts alike.</summary>
public static class EngineState
{
    /// <summary>
    /// Forgets log listeners, the Java runtime, deployment overrides, extra sorting layers, the URL opener and the
    /// package and user-data folders, and rereads the local settings. The frame loop's own state (clock,
    /// main-thread queue, quit flags) is reset by each new <see cref="EngineLoop"/>. Main thread only.
    /// </summary>
    public static void Reset()
    {
        Log.ClearListeners();
        DeploymentSettings.Reset();
        SortingLayers.Reset();
        App.UrlOpener = null;
        AppPaths.PackageData = null;
        AppPaths.UserData = null;
        LocalSettings.Reload();
        Platform.JavaBridge.Runtime = null;
    }
}
