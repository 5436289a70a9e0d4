using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Framework.Components;
using Ember.Framework.Logging;
using Ember.Framework.Pooling;

namespace Ember.Framework.Lifecycle;

/// <summary>
/// Shuts the framework down: destroys the objects that carry framework components, empties the record
/// pool, then quits or restarts. A restart happens at the start of the next frame, outside the frame
/// notifications, so that the new scene never wakes in the middle of the old one's frame. Main thread only.
/// </summary>
public static class FrameworkShutdown
{
    /// <summary>Loads the launch scene again; the application sets it (the framework does not know the scene).</summary>
    public static Action RestartHandler { get; set; }

    public static void Shutdown(ShutdownKind kind)
    {
        FrameworkLog.Info("Shutdown framework ({0}).", kind);
        if (kind == ShutdownKind.Restart)
        {
            MainThread.Post(Restart);
            return;
        }
        var roots = FrameworkRegistry.All.Where(c => !c.IsDestroyed && c.SceneObject != null)
            .Select(c => c.SceneObject.Root).Distinct().ToArray();
        foreach (var root in roots) if (!root.IsDestroyed) root.DestroyNow();
        RecordPool.ClearAll();
        if (kind == ShutdownKind.Quit) App.Quit();
    }

    static void Restart()
    {
        // Nothing of the old run may survive a restart, kept objects included.
        var world = World.Current;
        if (world != null) foreach (var root in world.Roots.ToArray()) root.DestroyNow();
        FrameworkRegistry.Clear();
        RecordPool.ClearAll();
        if (RestartHandler == null) FrameworkLog.Error("Restart requested but no restart handler is set.");
        else RestartHandler();
    }
}
