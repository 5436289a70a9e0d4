/*
 * Covers two ways of recycling objects: the static RecordPool, which clears a record when it is
 * released, and the named pools of ObjectPoolComponent, which have a capacity and release idle
 * objects as frames are stepped.
 */
using Ember.Framework.Pooling;

namespace Ember.Framework.Tests.Pooling;

public class PoolTests
{
    sealed class Note : IPooledRecord
    {
        public string Text;
        public void Clear() => Text = null;
    }

    sealed class Bullet
    {
        public bool Released;
    }

    [Fact]
    public void Record_pool_clears_on_release_reuses_and_refuses_a_double_release()
    {
        // RecordPool is static, so records left by another test could otherwise turn up here.
        // StrictChecks is switched on before the double release is expected to throw.
        RecordPool.ClearAll();
        RecordPool.StrictChecks = true;
        var note = RecordPool.Acquire<Note>();
        note.Text = "x";
        RecordPool.Release(note);
        Assert.Null(note.Text);
        Assert.Same(note, RecordPool.Acquire<Note>());
        RecordPool.Release(note);
        Assert.Throws<InvalidOperationException>(() => RecordPool.Release(note));
    }

    [Fact]
    public void Object_pool_reuses_keeps_at_most_its_capacity_and_releases_expired_objects()
    {
        using var h = new SceneHarness();
        var pools = h.Add<ObjectPoolComponent>();
        var pool = pools.CreatePool("bullets", () => new Bullet(), capacity: 2, expireSeconds: 5, onRelease: b => b.Released = true);
        Assert.Throws<InvalidOperationException>(() => pools.CreatePool("bullets", () => new Bullet()));
        Assert.Same(pool, pools.GetPool<Bullet>("bullets"));

        var a = pool.Spawn();
        var b = pool.Spawn();
        var c = pool.Spawn();
        Assert.Equal(3, pool.SpawnedCount);
        pool.Unspawn(a);
        pool.Unspawn(b);
        pool.Unspawn(c); // the pool is full: c is released, not kept
        Assert.True(c.Released);
        Assert.Equal(2, pool.FreeCount);
        // Last in, first out: a and then b were kept, so b comes back and a stays behind to
        // expire.
        Assert.Same(b, pool.Spawn());
        Assert.Throws<InvalidOperationException>(() => pool.Unspawn(new Bullet()));

        h.Step(60 * 4); // 4 s: nothing expired yet
        Assert.False(a.Released);
        // 60 steps make one second: 240 reach 4 s, and 120 more reach 6 s, past the 5 s limit.
        h.Step(60 * 2);
        Assert.True(a.Released);
        Assert.Equal(0, pool.FreeCount);

        // b was out during those steps. Returned now, it is a free object that destroying the pool
        // must release.
        pool.Unspawn(b);
        Assert.True(pools.DestroyPool("bullets"));
        Assert.True(b.Released);
        Assert.False(pools.HasPool("bullets"));
    }
}
