using System.Collections.Concurrent;

namespace Ember.Framework.Pooling;

/// <summary>
/// The reference pool: free records kept per type and handed out again, so records fired every frame
/// allocate nothing once warm. Safe from any thread (events are fired from worker threads).
/// </summary>
/// <remarks>
/// One lock per call, the shelf's own: shelves are found without locking (a per-type static for
/// <see cref="Acquire{T}"/>, a concurrent map for <see cref="Release"/>) and are never dropped, only emptied.
/// </remarks>
public static class RecordPool
{
    static readonly ConcurrentDictionary<Type, Shelf> _shelves = new();

    /// <summary>Throw when a record that is already free is released again. Costs a scan per release; tests turn it on.</summary>
    public static bool StrictChecks { get; set; }

    /// <summary>A free record of type <typeparamref name="T"/>, or a new one.</summary>
    public static T Acquire<T>() where T : class, IPooledRecord, new()
    {
        var shelf = ShelfOf<T>.Shelf;
        lock (shelf)
        {
            shelf.Acquired++;
            if (shelf.Free.Count > 0) return (T)shelf.Free.Pop();
            shelf.Created++;
        }
        return new T();
    }

    /// <summary>Clears <paramref name="record"/> and keeps it for the next <see cref="Acquire{T}"/>.</summary>
    public static void Release(IPooledRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        record.Clear();
        var shelf = Find(record.GetType());
        lock (shelf)
        {
            if (StrictChecks && shelf.Free.Contains(record))
                throw new InvalidOperationException($"{record.GetType().Name} released twice");
            shelf.Released++;
            shelf.Free.Push(record);
        }
    }

    /// <summary>Free records of <paramref name="type"/> waiting for reuse.</summary>
    public static int FreeCount(Type type)
    {
        var shelf = Find(type);
        lock (shelf) return shelf.Free.Count;
    }

    /// <summary>Records of <paramref name="type"/> acquired and not yet released.</summary>
    public static int InUseCount(Type type)
    {
        var shelf = Find(type);
        lock (shelf) return shelf.Acquired - shelf.Released;
    }

    /// <summary>Records of <paramref name="type"/> ever created by the pool.</summary>
    public static int CreatedCount(Type type)
    {
        var shelf = Find(type);
        lock (shelf) return shelf.Created;
    }

    /// <summary>Drops every free record and the counters.</summary>
    public static void ClearAll()
    {
        foreach (var shelf in _shelves.Values)
            lock (shelf)
            {
                shelf.Free.Clear();
                shelf.Acquired = shelf.Released = shelf.Created = 0;
            }
    }

    static Shelf Find(Type type) => _shelves.GetOrAdd(type, static _ => new Shelf());

    static class ShelfOf<T>
    {
        public static readonly Shelf Shelf = Find(typeof(T));
    }

    sealed class Shelf
    {
        public readonly Stack<IPooledRecord> Free = new();
        public int Acquired, Released, Created;
    }
}
