using System.Collections.Concurrent;

namespace Ember.Framework.Events;

/// <summary>
/// Event ids: one per event class, handed out on first use, unique and stable for the run (never stored
/// or sent, so the order of first use may differ between runs). Safe from any thread.
/// </summary>
public static class EventIds
{
    static readonly ConcurrentDictionary<Type, int> _ids = new();
    static int _last;

    public static int Of<T>() where T : EventRecord => Holder<T>.Id;

    public static int Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return _ids.GetOrAdd(type, static _ => Interlocked.Increment(ref _last));
    }

    static class Holder<T> where T : EventRecord
    {
        public static readonly int Id = Of(typeof(T));
    }
}
