/*
 * Destroys components and whole object subtrees, at once or from two queues that FlushDestroyed
 * empties at the end of the frame. Both ways raise any OnDisabled still due, stop routines and set
 * the Destroyed state before the destroy hooks run. Destroyed components stay in _live and
 * _pendingStart, with _liveDirty set, until a flush sweeps them out.
 */
namespace Ember.Engine.Scene;

// The world: destruction, queued and at once.
public sealed partial class World
{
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
        // Hooks may queue more destruction, so each queue is copied and cleared before its pass,
        // and the loop repeats until both stay empty.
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
        // Read before State is overwritten: a component still Attached never ran OnCreate, so it
        // gets no OnDestroyed.
        bool woken = c.State != ComponentState.Attached;
        if (c.EnabledNotified)
        {
            c.EnabledNotified = false;
            Invoke(c, static x => x.OnDisabled());
        }
        c.StopAllRoutines();
        c.State = ComponentState.Destroyed;
        if (woken) Invoke(c, static x => x.RunDestroyed());
        c.SceneObject.RemoveComponentEntry(c);
        _liveDirty = true;
    }

    internal void DestroyNow(SceneObject o)
    {
        // An object queued along with its ancestor has already gone with that subtree when its own
        // turn comes.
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
                if (woken) Invoke(c, static x => x.RunDestroyed());
            }
        }
        // Only the subtree's top is unlinked, and after the hooks, so OnDestroyed can still reach
        // the parent.
        if (o.Parent != null) o.SetParentOnDestroy();
        else RemoveRoot(o);
        _liveDirty = true;

        static void Collect(SceneObject n, List<SceneObject> into)
        {
            into.Add(n);
            foreach (var c in n.Children) Collect(c, into);
        }
    }
}
