namespace Ember.Framework.Pooling;

/// <summary>
/// A named pool of reusable objects: <see cref="Spawn"/> hands out a free one or makes one,
/// <see cref="Unspawn"/> takes it back. At most <see cref="Capacity"/> free objects are kept; a free
/// object unused for <see cref="ExpireSeconds"/> is released. Main thread only.
/// </summary>
public sealed class ObjectPool<T> : IObjectPool where T : class
{
    readonly Func<T> _create;
    readonly Action<T> _onSpawn, _onUnspawn, _onRelease;
    readonly Func<double> _now;
    readonly List<(T Item, double Since)> _free = new();
    readonly HashSet<T> _spawned = new(ReferenceEqualityComparer.Instance);
    int _capacity;

    internal ObjectPool(string name, Func<T> create, int capacity, float expireSeconds, Func<double> now,
        Action<T> onSpawn, Action<T> onUnspawn, Action<T> onRelease)
    {
        Name = name;
        _create = create ?? throw new ArgumentNullException(nameof(create));
        Capacity = capacity;
        ExpireSeconds = expireSeconds;
        _now = now;
        _onSpawn = onSpawn;
        _onUnspawn = onUnspawn;
        _onRelease = onRelease;
    }

    public string Name { get; }
    public Type ObjectType => typeof(T);

    /// <summary>Free objects kept at most; lowering it releases the oldest free ones at once.</summary>
    public int Capacity
    {
        get => _capacity;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "capacity is not negative");
            _capacity = value;
            while (_free.Count > _capacity) ReleaseAt(0);
        }
    }

    /// <summary>Seconds a free object may wait before it is released; zero or less keeps it for good.</summary>
    public float ExpireSeconds { get; set; }

    public int FreeCount => _free.Count;
    public int SpawnedCount => _spawned.Count;

    /// <summary>A free object (the most recently returned) or a new one.</summary>
    public T Spawn()
    {
        T item;
        if (_free.Count > 0)
        {
            item = _free[^1].Item;
            _free.RemoveAt(_free.Count - 1);
        }
        else item = _create() ?? throw new InvalidOperationException($"pool '{Name}': the factory made nothing");
        _spawned.Add(item);
        _onSpawn?.Invoke(item);
        return item;
    }

    /// <summary>Takes back an object this pool spawned; a full pool releases it instead.</summary>
    public void Unspawn(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!_spawned.Remove(item)) throw new InvalidOperationException($"pool '{Name}': object was not spawned by this pool");
        _onUnspawn?.Invoke(item);
        if (_free.Count >= _capacity) { _onRelease?.Invoke(item); return; }
        _free.Add((item, _now()));
    }

    public void ReleaseExpired(double now)
    {
        if (ExpireSeconds <= 0) return;
        // Oldest first: the free list is in return order.
        while (_free.Count > 0 && now - _free[0].Since >= ExpireSeconds) ReleaseAt(0);
    }

    public void ReleaseAllFree()
    {
        while (_free.Count > 0) ReleaseAt(_free.Count - 1);
    }

    void ReleaseAt(int index)
    {
        var item = _free[index].Item;
        _free.RemoveAt(index);
        _onRelease?.Invoke(item);
    }
}
