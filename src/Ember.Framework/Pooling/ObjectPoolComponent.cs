using Ember.Engine.Runtime;
using Ember.Framework.Components;

namespace Ember.Framework.Pooling;

/// <summary>
/// Named object pools. Every frame it releases free objects that have expired (real time, so a paused
/// game still frees memory). Destroying the component releases every free object. Main thread only.
/// </summary>
public sealed class ObjectPoolComponent : FrameworkComponent
{
    readonly Dictionary<string, IObjectPool> _pools = new(StringComparer.Ordinal);

    /// <summary>Seconds between expiry sweeps.</summary>
    public float SweepInterval = 1f;

    double _nextSweep;

    public int Count => _pools.Count;

    public IEnumerable<IObjectPool> Pools => _pools.Values;

    /// <summary>Makes a pool; a name in use is an error.</summary>
    public ObjectPool<T> CreatePool<T>(string name, Func<T> create, int capacity = int.MaxValue, float expireSeconds = 0,
        Action<T> onSpawn = null, Action<T> onUnspawn = null, Action<T> onRelease = null) where T : class
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a pool needs a name", nameof(name));
        if (_pools.ContainsKey(name)) throw new InvalidOperationException($"object pool '{name}' exists already");
        var pool = new ObjectPool<T>(name, create, capacity, expireSeconds, static () => Clock.RealSinceStart, onSpawn, onUnspawn, onRelease);
        _pools[name] = pool;
        return pool;
    }

    public bool HasPool(string name) => name != null && _pools.ContainsKey(name);

    /// <summary>The pool called <paramref name="name"/> with elements of type <typeparamref name="T"/>, or null.</summary>
    public ObjectPool<T> GetPool<T>(string name) where T : class =>
        name != null && _pools.TryGetValue(name, out var p) ? p as ObjectPool<T> : null;

    /// <summary>Releases the pool's free objects and forgets it; false when there is no such pool.</summary>
    public bool DestroyPool(string name)
    {
        if (name == null || !_pools.Remove(name, out var pool)) return false;
        pool.ReleaseAllFree();
        return true;
    }

    /// <summary>Releases every pool's expired free objects now.</summary>
    public void ReleaseExpired()
    {
        double now = Clock.RealSinceStart;
        foreach (var pool in _pools.Values) pool.ReleaseExpired(now);
    }

    protected override void OnFrame()
    {
        double now = Clock.RealSinceStart;
        if (now < _nextSweep) return;
        _nextSweep = now + SweepInterval;
        foreach (var pool in _pools.Values) pool.ReleaseExpired(now);
    }

    protected override void OnDestroyed()
    {
        foreach (var pool in _pools.Values) pool.ReleaseAllFree();
        _pools.Clear();
        base.OnDestroyed();
    }
}
