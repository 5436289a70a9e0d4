using Ember.Framework.Components;
using Ember.Framework.Pooling;

namespace Ember.Framework.Lifecycle;

/// <summary>The framework's process-wide state, in one place, so that a new run in the same process starts alike.</summary>
public static class FrameworkState
{
    /// <summary>Forgets every registered component, the pooled records and the restart handler. Main thread only.</summary>
    public static void Reset()
    {
        FrameworkRegistry.Clear();
        RecordPool.ClearAll();
        FrameworkShutdown.RestartHandler = null;
    }
}
