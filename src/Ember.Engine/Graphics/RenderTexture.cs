namespace Ember.Engine.Graphics;

/// <summary>A texture cameras and full-screen passes draw into.</summary>
public class RenderTexture : Texture
{
    int _width, _height;

    public RenderTexture(int width, int height, int depthBits = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture sizes are positive");
        _width = width;
        _height = height;
        DepthBits = depthBits;
    }

    public override int Width => _width;
    public override int Height => _height;
    public int DepthBits { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>Changes the size; the contents are lost.</summary>
    public virtual void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture sizes are positive");
        _width = width;
        _height = height;
    }
}
