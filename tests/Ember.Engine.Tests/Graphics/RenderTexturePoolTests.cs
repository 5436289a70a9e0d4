/*
 * Checks how RenderTexture hands out, takes back and trims its temporaries, and what Resize does
 * to the storage. The pool is static and most counts here are absolute, so a test needs an empty
 * pool at its start and no other test running beside it.
 */
using Ember.Engine.Graphics;
using Ember.Engine.Runtime;

namespace Ember.Engine.Tests.Graphics;

public sealed class RenderTexturePoolTests : IDisposable
{
    readonly EngineLoop _loop = Headless.NewLoop(64, 64);

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void Released_temporaries_are_handed_out_again_by_size_and_depth()
    {
        var a = RenderTexture.GetTemporary(32, 16, 24, FilterMode.Point);
        var b = RenderTexture.GetTemporary(32, 16, 24);
        Assert.NotSame(a, b); // both in use
        Assert.True(a.IsTemporary);
        Assert.Equal(FilterMode.Point, a.Filter);

        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a); // twice is once
        Assert.Equal(1, RenderTexture.PooledTemporaryCount);
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 16, 0)); // other depth: a new one
        Assert.NotSame(a, RenderTexture.GetTemporary(16, 32, 24)); // other size: a new one
        // The filter isn't part of the match: the same texture comes back with its filter set to
        // the one now asked for.
        var again = RenderTexture.GetTemporary(32, 16, 24, FilterMode.Bilinear);
        Assert.Same(a, again);
        Assert.Equal(FilterMode.Bilinear, again.Filter);
        Assert.Equal(0, RenderTexture.PooledTemporaryCount);
    }

    [Fact]
    public void Only_temporaries_go_back_and_unused_ones_are_trimmed()
    {
        var persistent = new RenderTexture(8, 8);
        Assert.Throws<ArgumentException>(() => RenderTexture.ReleaseTemporary(persistent));

        var t = RenderTexture.GetTemporary(8, 8);
        t.ReadPixels(); // has device storage
        RenderTexture.ReleaseTemporary(t);
        // After 30 frames the texture is still pooled; 40 more make 70, past the limit of 60.
        _loop.Step(30, 1 / 60f);
        Assert.Equal(1, RenderTexture.PooledTemporaryCount);
        _loop.Step(40, 1 / 60f); // the frame renderer trims what waited 60 frames
        Assert.Equal(0, RenderTexture.PooledTemporaryCount);
        Assert.True(t.IsDestroyed);
        Assert.NotSame(t, RenderTexture.GetTemporary(8, 8));
    }

    [Fact]
    public void Resize_keeps_the_object_and_makes_new_cleared_storage()
    {
        var rt = new RenderTexture(4, 4);
        // Clear fills the active texture, so this makes the old storage white. The zeros read
        // after Resize then prove that nothing of it was kept.
        RenderTexture.Active = rt;
        _loop.Backend.Graphics.Clear(new(0, 0, 4, 4), Mathematics.Color.White);
        RenderTexture.Active = null;
        rt.Resize(2, 3);
        Assert.Equal((2, 3), (rt.Width, rt.Height));
        // 2 × 3 pixels of four bytes, all 0.
        Assert.Equal(new byte[2 * 3 * 4], rt.ReadPixels());
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Resize(0, 3));
    }
}
