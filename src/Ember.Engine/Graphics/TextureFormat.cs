namespace Ember.Engine.Graphics;

/// <summary>Layout of a 2D texture's texels.</summary>
public enum TextureFormat
{
    /// <summary>One byte per texel, alpha only; sampled as white with that alpha.</summary>
    Alpha8,
    /// <summary>Four bytes per texel: red, green, blue, alpha.</summary>
    Rgba32,
}
