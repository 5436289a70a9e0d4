namespace Ember.Engine.Scene;

/// <summary>A node of the scene tree: name, layer, active flag, parent and children, components.</summary>
public sealed class SceneObject
{
    readonly List<Component> _components = new();
    readonly List<SceneObject> _children = new();
    SceneObject _parent;
    bool _activeSelf = true;
    int _layer;

    /// <summary>Creates an object in the current world.</summary>
    public SceneObject(string name = "Object") : this(name, World.Current) { }

    public SceneObject(string name, World world)
    {
        Name = name ?? "";
        Transform = new Transform(this);
        World = world ?? throw new InvalidOperationException("no world: create an engine loop first");
        World.AddRoot(this);
    }

    public string Name { get; set; }

    /// <summary>Layer index 0..31; cameras cull by layer mask.</summary>
    public int Layer { get => _layer; set { _layer = value; Transform.PoseChanged(); } }

    public Transform Transform { get; }

    public World World { get; private set; }

    public SceneObject Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (_parent == null || _parent.ActiveInHierarchy);

    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept when another scene loads.</summary>
    public bool IsKeptAcrossLoads { get; internal set; }

    /// <summary>Marked for destruction at the end of the frame.</summary>
    public bool PendingDestroy { get; internal set; }

    public SceneObject Root => _parent == null ? this : _parent.Root;

    /// <summary>Path of names from the root, joined with "/".</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public void Show() => SetActive(true);
    public void Hide() => SetActive(false);

    /// <summary>Sets the flag without notifications; only while building an object tree that nothing has woken yet.</summary>
    internal void SetActiveSilently(bool active) => _activeSelf = active;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive != ActiveInHierarchy) World.OnActivationChanged(this, ActiveInHierarchy);
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the root).</summary>
    public void SetParent(SceneObject parent)
    {
        if (parent == _parent) return;
        if (parent != null && (parent == this || parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent.Name}'");
        if (parent != null && parent.World != World) throw new InvalidOperationException("objects of different worlds");
        bool wasActive = ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this); else World.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this); else World.AddRoot(this);
        Transform.PoseChanged();
        if (parent != null && IsKeptAcrossLoads) IsKeptAcrossLoads = false; // the root decides
        if (wasActive != ActiveInHierarchy) World.OnActivationChanged(this, ActiveInHierarchy);
    }

    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var p = _parent; p != null; p = p._parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>Attaches a new <typeparamref name="T"/>; <paramref name="configure"/> runs before its OnCreate (templates set fields there).</summary>
    public T AddComponent<T>(Action<T> configure = null) where T : Component =>
        (T)AddComponent(typeof(T), configure == null ? null : c => configure((T)c));

    public Component AddComponent(Type type) => AddComponent(type, null);

    /// <summary>Attaches a new component; <paramref name="configure"/> runs before its OnCreate (templates set fields there).</summary>
    public Component AddComponent(Type type, Action<Component> configure)
    {
        if (IsDestroyed) throw new InvalidOperationException($"object '{Name}' is destroyed");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.SceneObject = this;
        _components.Add(c);
        configure?.Invoke(c);
        World.OnComponentAdded(c);
        return c;
    }

    /// <summary>Attaches components without waking them; the caller wakes them all at once (template instantiation).</summary>
    internal Component AttachDormant(Type type)
    {
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.SceneObject = this;
        _components.Add(c);
        return c;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public T GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T FindInDescendants<T>(bool includeInactive = false) where T : class =>
        (T)(object)FindInDescendants(typeof(T), includeInactive);

    public Component FindInDescendants(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent(type);
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.FindInDescendants(type, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of type T on this object and its descendants, depth first.</summary>
    public List<T> FindAllInDescendants<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, includeInactive, list);
        return list;

        static void Collect(SceneObject o, bool inactive, List<T> into)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            into.AddRange(o.GetComponents<T>());
            foreach (var child in o._children) Collect(child, inactive, into);
        }
    }

    /// <summary>Direct or deeper child by a path of names ("a/b").</summary>
    public SceneObject FindChild(string path)
    {
        SceneObject at = this;
        foreach (var part in path.Split('/'))
        {
            at = at._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (at == null) return null;
        }
        return at;
    }

    /// <summary>The first active object with this name in the current world, or null.</summary>
    public static SceneObject Find(string name) => World.Current?.Find(name);

    /// <summary>Destroys this object and its subtree at the end of the frame.</summary>
    public void Destroy() => World.QueueDestroy(this);

    /// <summary>Destroys this object and its subtree at once.</summary>
    public void DestroyNow() => World.DestroyNow(this);

    /// <summary>Keeps this object's root across scene loads.</summary>
    public void KeepAcrossLoads() => World.KeepAcrossLoads(this);

    internal void SetParentOnDestroy()
    {
        _parent._children.Remove(this);
        _parent = null;
    }

    public override string ToString() => Name;
}
