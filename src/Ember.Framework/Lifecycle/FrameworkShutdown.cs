using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Framework.Components;
using Ember.Framework.Logging;
using Ember.Framework.Pooling;

namespace Ember.Framework.Lifecycle;

/// <summary>
/// Shuts the framework down: destroys the objects that carry framework components, empties the record
/// pool, then quits or restarts. Main thread only.
/// </summary>
public static class FrameworkShutdown
{
    /// <summary>Loads the launch scene again; the application sets it (the framework does not know the scene).</summary>
    public static Action RestartHandler { get; set; }

    public static void Shutdown(ShutdownKind kind)
    {
        FrameworkLog.Info("Shutdown framework ({0}).", kind);
        var world = World.Current;
        if (kind == ShutdownKind.Restart)
        {
            // Nothing of the old run may survive a restart, kept objects included.
            if (world != null) foreach (var root in world.Roots.ToArray()) root.DestroyNow();
        }
        else
        {
            var roots = FrameworkRegistry.All.Where(c => !c.IsDestroyed && c.SceneObject != null)
                .Select(c => c.SceneObject.Root).Distinct().ToArray();
            foreach (var root in roots) if (!root.IsDestroyed) root.DestroyNow();
        }
        RecordPool.ClearAll();

        switch (kind)
        {
            case ShutdownKind.Quit:
                App.Quit();
                break;
            case ShutdownKind.Restart:
                if (RestartHandler == null) FrameworkLog.Error("Restart requested but no restart handler is set.");
                else RestartHandler();
                break;
        }
    }
}
