namespace Ember.Engine.Scene;

// The world: finding objects and components.
public sealed partial class World
{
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
}
