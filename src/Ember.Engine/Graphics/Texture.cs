using Ember.Engine.Assets;
using Ember.Engine.Backend;

namespace Ember.Engine.Graphics;

/// <summary>Base of every image the GPU can sample: 2D textures and render textures.</summary>
public abstract class Texture : Asset
{
    FilterMode _filter = FilterMode.Bilinear;
    TextureWrap _wrap = TextureWrap.Clamp;

    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>How the texture is sampled between texel centres.</summary>
    public FilterMode Filter
    {
        get => _filter;
        set
        {
            if (_filter == value) return;
            _filter = value;
            if (DeviceHandle != null) GraphicsDevice.Current.ApplySampler(this);
        }
    }

    /// <summary>What sampling outside 0..1 reads.</summary>
    public TextureWrap Wrap
    {
        get => _wrap;
        set
        {
            if (_wrap == value) return;
            _wrap = value;
            if (DeviceHandle != null) GraphicsDevice.Current.ApplySampler(this);
        }
    }

    /// <summary>The device's own data for this texture (GPU handles, or headless pixels); null until the device made it.</summary>
    public object DeviceHandle { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Frees the device copy. The object must not be drawn afterwards.</summary>
    public virtual void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (DeviceHandle != null) GraphicsDevice.Current.ReleaseTexture(this);
        DeviceHandle = null;
    }

    protected void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDisposedException(Name.Length > 0 ? Name : GetType().Name, "the texture was destroyed");
    }
}
