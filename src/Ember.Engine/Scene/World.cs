using System.Reflection;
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

    // ---- finding ----

    /// <summary>First active object with this name, depth first over the roots.</summary>
    public SceneObject Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindIn(root, name);
            if (found != null) return found;
        }
        return null;

        static SceneObject FindIn(SceneObject o, string name)
        {
            if (!o.ActiveInHierarchy) return null;
            if (o.Name == name) return o;
            foreach (var c in o.Children)
            {
                var f = FindIn(c, name);
                if (f != null) return f;
            }
            return null;
        }
    }

    /// <summary>Components of type T on every loaded object, depth first over the roots.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots.ToArray()) list.AddRange(root.FindAllInDescendants<T>(includeInactive));
        return list;
    }

    public T FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots.ToArray())
        {
            var c = root.FindInDescendants<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Woken components that are active and enabled, in wake order (a snapshot).</summary>
    public List<T> ActiveComponents<T>() where T : class
    {
        var list = new List<T>();
        ActiveComponents(list);
        return list;
    }

    /// <summary>The same snapshot into a list the caller keeps, so that per-frame lookups allocate nothing.</summary>
    public void ActiveComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in _live) if (c is T t && c.IsActiveAndEnabled) into.Add(t);
    }

    // ---- life cycle ----

    internal void OnComponentAdded(Component c)
    {
        if (c.SceneObject.ActiveInHierarchy) Wake(c);
    }

    /// <summary>Wakes components attached dormant (template instantiation), once all their fields are set.</summary>
    internal void WakeTree(SceneObject root)
    {
        if (!root.ActiveInHierarchy) return;
        var order = new List<Component>();
        Collect(root, order);
        foreach (var c in order) if (c.State == ComponentState.Attached && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) Wake(c);

        static void Collect(SceneObject o, List<Component> into)
        {
            if (!o.ActiveSelf) return;
            into.AddRange(o.Components);
            foreach (var child in o.Children) Collect(child, into);
        }
    }

    void Wake(Component c)
    {
        c.State = ComponentState.Created;
        _live.Add(c);
        Invoke(c, static x => x.OnCreate());
        if (c.IsDestroyed) return;
        _pendingStart.Add(c);
        RefreshEnabled(c);
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.State is ComponentState.Attached or ComponentState.Destroyed) return;
        bool on = c.IsActiveAndEnabled;
        if (on && !c.EnabledNotified)
        {
            c.EnabledNotified = true;
            Invoke(c, static x => x.OnEnabled());
        }
        else if (!on && c.EnabledNotified)
        {
            c.EnabledNotified = false;
            Invoke(c, static x => x.OnDisabled());
        }
    }

    internal void OnActivationChanged(SceneObject o, bool active)
    {
        // Only the part of the subtree whose own flags are on changes state.
        foreach (var c in o.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (active && c.State == ComponentState.Attached) Wake(c);
            else
            {
                if (!active) c.StopAllRoutines();
                RefreshEnabled(c);
            }
        }
        foreach (var child in o.Children.ToArray())
            if (child.ActiveSelf && !child.IsDestroyed) OnActivationChanged(child, active);
    }

    /// <summary>Runs OnStart for every component that became active and enabled since the last call.</summary>
    internal void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // An OnStart that wakes components queues them for the next call, not this batch.
        var batch = _startBatch.Count == 0 ? _startBatch : new List<Component>(); // a nested call gets its own
        batch.AddRange(_pendingStart);
        _pendingStart.Clear();
        try
        {
            foreach (var c in batch)
            {
                if (c.State != ComponentState.Created) continue;
                if (!c.IsActiveAndEnabled) { _pendingStart.Add(c); continue; } // starts when first enabled
                c.State = ComponentState.Started;
                Invoke(c, static x => x.OnStart());
            }
        }
        finally { batch.Clear(); }
    }

    internal void RunFixedStep()
    {
        for (int i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (c.State == ComponentState.Started && c.IsActiveAndEnabled) Invoke(c, static x => x.OnFixedStep());
        }
    }

    internal void RunFrame()
    {
        for (int i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (c.State == ComponentState.Started && c.IsActiveAndEnabled) Invoke(c, static x => x.OnFrame());
        }
    }

    /// <summary>
    /// The immediate-mode GUI pass: OnGui of every started, active and enabled component.
    /// <paramref name="beforeEach"/> runs before each one (the GUI resets its per-component state there).
    /// </summary>
    public void RunGui(Action<Component> beforeEach = null)
    {
        for (int i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (c.State != ComponentState.Started || !c.IsActiveAndEnabled) continue;
            beforeEach?.Invoke(c);
            Invoke(c, static x => x.OnGui());
        }
    }

    internal void RunRoutines(bool endOfFrame)
    {
        InEndOfFrame = endOfFrame;
        try
        {
            for (int i = 0; i < _live.Count; i++)
            {
                var c = _live[i];
                if (c.Routines.Count == 0 || c.IsDestroyed) continue;
                // A routine may start or stop others of its owner while it runs: walk a copy.
                _routineBatch.AddRange(c.Routines);
                foreach (var r in _routineBatch)
                {
                    if (c.IsDestroyed) break;
                    if (r.IsDone) continue;
                    if (r.ReadyToResume(endOfFrame)) r.Advance();
                }
                _routineBatch.Clear();
                c.Routines.RemoveAll(static r => r.IsDone);
            }
        }
        finally
        {
            _routineBatch.Clear();
            InEndOfFrame = false;
        }
    }

    internal static void Invoke(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Exception(e); }
    }

    // ---- destruction ----

    internal void QueueDestroy(SceneObject o)
    {
        if (o.IsDestroyed || o.PendingDestroy) return;
        o.PendingDestroy = true;
        _destroyQueue.Add(o);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.IsDestroyed || _componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>End of frame: destroys what was queued during the frame.</summary>
    internal void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps) DestroyNow(c);
            var objs = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objs) DestroyNow(o);
        }
        if (_liveDirty)
        {
            _live.RemoveAll(static c => c.IsDestroyed);
            _pendingStart.RemoveAll(static c => c.IsDestroyed);
            _liveDirty = false;
        }
    }

    internal void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        bool woken = c.State != ComponentState.Attached;
        if (c.EnabledNotified)
        {
            c.EnabledNotified = false;
            Invoke(c, static x => x.OnDisabled());
        }
        c.StopAllRoutines();
        c.State = ComponentState.Destroyed;
        if (woken) Invoke(c, static x => x.OnDestroyed());
        c.SceneObject.RemoveComponentEntry(c);
        _liveDirty = true;
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Disable the whole subtree first, then destroy it, so that no OnDestroyed sees a half-enabled tree.
        var nodes = new List<SceneObject>();
        Collect(o, nodes);
        foreach (var n in nodes)
            foreach (var c in n.Components.ToArray())
                if (c.EnabledNotified) { c.EnabledNotified = false; Invoke(c, static x => x.OnDisabled()); }
        foreach (var n in nodes)
        {
            n.IsDestroyed = true;
            foreach (var c in n.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                bool woken = c.State != ComponentState.Attached;
                c.StopAllRoutines();
                c.State = ComponentState.Destroyed;
                if (woken) Invoke(c, static x => x.OnDestroyed());
            }
        }
        if (o.Parent != null) o.SetParentOnDestroy();
        else RemoveRoot(o);
        _liveDirty = true;

        static void Collect(SceneObject n, List<SceneObject> into)
        {
            into.Add(n);
            foreach (var c in n.Children) Collect(c, into);
        }
    }

    // ---- scenes ----

    /// <summary>Keeps a root object (and its subtree) when another scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        var root = o.Root;
        root.IsKeptAcrossLoads = true;
    }

    /// <summary>Destroys every root not kept across loads, at once.</summary>
    public void UnloadScene()
    {
        foreach (var root in _roots.ToArray())
            if (!root.IsKeptAcrossLoads) DestroyNow(root);
        _live.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    // ---- messages ----

    /// <summary>
    /// Calls <paramref name="method"/> with one string on every component of the active object named
    /// <paramref name="objectName"/>. How a platform layer answers: a missing object or method is logged, not thrown.
    /// </summary>
    public bool SendMessage(string objectName, string method, string argument)
    {
        var target = Find(objectName);
        if (target == null)
        {
            Log.Warning($"message {method} to '{objectName}' dropped: no active object of that name");
            return false;
        }
        bool delivered = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = FindMessageMethod(c.GetType(), method);
            if (m == null) continue;
            delivered = true;
            try { m.Invoke(c, m.GetParameters().Length == 1 ? new object[] { argument } : Array.Empty<object>()); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        }
        if (!delivered) Log.Warning($"message {method} to '{objectName}' dropped: no component has that method");
        return delivered;
    }

    static MethodInfo FindMessageMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) return m;
            }
        }
        return null;
    }
}
