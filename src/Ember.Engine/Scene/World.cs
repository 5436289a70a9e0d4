using Ember.Engine.Logging;
using Ember.Engine.Routines;

namespace Ember.Engine.Scene;

/// <summary>
/// The loaded scene objects and the component life cycle. One world is current at a time; the engine
/// loop owns it and calls <see cref="Step"/> phases once per frame on the main thread.
/// </summary>
public sealed partial class World
{
    readonly List<SceneObject> _roots = new();
    readonly List<Component> _live = new();          // woken components, in wake order
    readonly List<Component> _pendingStart = new();
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<Component> _componentDestroyQueue = new();
    // Kept copies of what a phase walks while the walk may change it, so steady frames allocate nothing.
    readonly List<Component> _startBatch = new();
    readonly List<Routine> _routineBatch = new();
    bool _liveDirty;

    /// <summary>The world of the running engine loop.</summary>
    public static World Current { get; internal set; }

    /// <summary>Frame counter the routines use to tell "this frame" from "the next".</summary>
    internal long Frame { get; set; }

    internal bool InEndOfFrame { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal static void Invoke(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Exception(e); }
    }
}
