namespace Ember.Engine.Graphics;

public enum FilterMode
{
    /// <summary>The nearest texel.</summary>
    Point,
    /// <summary>A blend of the four nearest texels.</summary>
    Bilinear,
}
