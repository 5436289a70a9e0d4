namespace Ember.Engine.Scene;

// The world: unloading a scene and what it keeps.
public sealed partial class World
{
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
}
