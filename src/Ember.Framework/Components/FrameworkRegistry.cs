namespace Ember.Framework.Components;

/// <summary>
/// The live framework components, in registration order, looked up by type. Main thread only: components
/// register from their creation hook and leave from their destruction hook.
/// </summary>
public static class FrameworkRegistry
{
    static readonly List<FrameworkComponent> _components = new();
    static readonly Dictionary<Type, FrameworkComponent> _lookups = new();

    /// <summary>Registered components, in registration order.</summary>
    public static IReadOnlyList<FrameworkComponent> All => _components;

    /// <summary>The first registered component that is a <typeparamref name="T"/>, or null.</summary>
    public static T Get<T>() where T : class => Get(typeof(T)) as T;

    /// <summary>The first registered component assignable to <paramref name="type"/>, or null.</summary>
    public static FrameworkComponent Get(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_lookups.TryGetValue(type, out var cached) && !cached.IsDestroyed) return cached;
        foreach (var c in _components)
        {
            if (c.IsDestroyed || !type.IsInstanceOfType(c)) continue;
            _lookups[type] = c;
            return c;
        }
        _lookups.Remove(type);
        return null;
    }

    internal static void Register(FrameworkComponent component)
    {
        if (_components.Contains(component)) return;
        // A second instance of one kind is legal (forms of one class); lookups keep answering with the first.
        _components.Add(component);
        _lookups.Clear();
    }

    internal static void Unregister(FrameworkComponent component)
    {
        if (_components.Remove(component)) _lookups.Clear();
    }

    /// <summary>Forgets every registration (tests; a restart destroys the components anyway).</summary>
    public static void Clear()
    {
        _components.Clear();
        _lookups.Clear();
    }
}
