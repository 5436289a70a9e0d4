using Ember.Engine.Assets;

namespace Ember.Engine.Graphics;

/// <summary>Base of every image the GPU can sample: 2D textures and render textures.</summary>
public abstract class Texture : Asset
{
    public abstract int Width { get; }
    public abstract int Height { get; }
}
