using Ember.Engine.Routines;

namespace Ember.Engine.Scene;

// The world: waking, enabling and the per-frame phases.
public sealed partial class World
{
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
        Invoke(c, static x => x.RunCreate());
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
}
