namespace Ember.Engine.Graphics;

/// <summary>Extra textures a camera is asked to produce; requests are added, never replaced.</summary>
[Flags]
public enum DepthTextureRequest
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
}
