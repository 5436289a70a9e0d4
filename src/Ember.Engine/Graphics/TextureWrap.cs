namespace Ember.Engine.Graphics;

public enum TextureWrap
{
    /// <summary>Coordinates outside 0..1 read the edge texels.</summary>
    Clamp,
    /// <summary>Coordinates outside 0..1 tile the texture.</summary>
    Repeat,
}
