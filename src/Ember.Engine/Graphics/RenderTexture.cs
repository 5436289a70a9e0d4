using Ember.Engine.Backend;
using Ember.Engine.Runtime;

namespace Ember.Engine.Graphics;

/// <summary>
/// A texture cameras and full-screen passes draw into. Persistent ones are made with the constructor and
/// live until <see cref="Texture.Destroy"/>; temporary ones come from a pool
/// (<see cref="GetTemporary"/> / <see cref="ReleaseTemporary"/>) and are reused. Main thread only.
/// </summary>
public class RenderTexture : Texture
{
    int _width, _height;
    static RenderTexture _active;

    public RenderTexture(int width, int height, int depthBits = 0)
    {
        CheckSize(width, height);
        if (depthBits is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "depth bits are 0, 16, 24 or 32");
        _width = width;
        _height = height;
        DepthBits = depthBits;
    }

    public override int Width => _width;
    public override int Height => _height;
    public int DepthBits { get; }

    /// <summary>True for textures handed out by <see cref="GetTemporary"/>.</summary>
    public bool IsTemporary { get; internal set; }

    /// <summary>The render texture drawing goes to now; null is the screen. Setting it makes it the device's target.</summary>
    public static RenderTexture Active
    {
        get => _active;
        set
        {
            if (value != null) value.EnsureOnDevice();
            _active = value;
            GraphicsDevice.Current.SetTarget(value);
        }
    }

    internal static void ResetActive() => _active = null;

    /// <summary>Changes the size; the contents are lost.</summary>
    public virtual void Resize(int width, int height)
    {
        ThrowIfDestroyed();
        CheckSize(width, height);
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        if (DeviceHandle != null) GraphicsDevice.Current.AllocateRenderTexture(this);
    }

    /// <summary>The pixels as RGBA bytes, rows from v = 0 (the bottom of what was drawn).</summary>
    public byte[] ReadPixels()
    {
        ThrowIfDestroyed();
        EnsureOnDevice();
        return GraphicsDevice.Current.ReadPixels(this);
    }

    /// <summary>Makes the device storage if it does not exist yet (drawing and reading call this).</summary>
    internal void EnsureOnDevice()
    {
        ThrowIfDestroyed();
        if (DeviceHandle == null) GraphicsDevice.Current.AllocateRenderTexture(this);
    }

    public override void Destroy()
    {
        if (_active == this) Active = null;
        TemporaryPool.Forget(this);
        base.Destroy();
    }

    /// <summary>A render texture from the pool (a released one of the same size and depth when there is one); give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, FilterMode filter = FilterMode.Bilinear)
    {
        CheckSize(width, height);
        var rt = TemporaryPool.Take(width, height, depthBits) ?? new RenderTexture(width, height, depthBits) { IsTemporary = true, Name = "temporary" };
        rt.Filter = filter;
        rt.Wrap = TextureWrap.Clamp;
        return rt;
    }

    /// <summary>Returns a temporary render texture to the pool; its contents may be drawn over by the next user.</summary>
    public static void ReleaseTemporary(RenderTexture texture)
    {
        if (texture == null) return;
        if (!texture.IsTemporary) throw new ArgumentException("only textures from GetTemporary go back to the pool", nameof(texture));
        if (texture.IsDestroyed) return;
        if (_active == texture) Active = null;
        TemporaryPool.Give(texture, Clock.Frame);
    }

    /// <summary>Released temporaries waiting in the pool.</summary>
    public static int PooledTemporaryCount => TemporaryPool.FreeCount;

    /// <summary>Destroys pooled temporaries unused for <paramref name="frames"/> frames (the frame renderer calls this each frame).</summary>
    public static void TrimTemporaries(int frames = 60) => TemporaryPool.Trim(Clock.Frame - frames);

    /// <summary>Forgets every pooled temporary (their device is gone).</summary>
    internal static void DropTemporaries() => TemporaryPool.Drop();

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is not in 1..16384");
    }
}
