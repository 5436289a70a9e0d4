using Ember.Engine.Backend;

namespace Ember.Engine.Graphics;

/// <summary>Full-screen passes: an image drawn through a material over a whole render texture or the screen.</summary>
public static class FullScreenPass
{
    /// <summary>
    /// Draws <paramref name="source"/> through <paramref name="material"/> (null: a plain copy) into
    /// <paramref name="destination"/> (null: the screen), replacing its pixels. The fragment shader gets the
    /// source as <c>texture0</c> (also as <c>_MainTex</c> when it declares that sampler), the texture
    /// coordinate as <c>fragTexCoord</c>, and <c>sourceSize</c> = (width, height, 1/width, 1/height).
    /// While a camera renders (<see cref="Camera.Current"/>, e.g. in its after-render chain) it also gets
    /// <c>cameraToWorld</c> and <c>cameraInverseProjection</c> (mat4, normalised device coordinates with
    /// z 0 at the near plane and 1 at the far plane, to camera space). When the source has depth bits (a camera's
    /// image when depth textures were requested), the window device also binds the depth its world drawing left as
    /// <c>cameraDepth</c> (window depth 0..1, 1 where nothing was drawn) and sets <c>cameraHasDepth</c> to 1 (0 otherwise).
    /// The active render target is the same afterwards.
    /// </summary>
    public static void Blit(Texture source, RenderTexture destination, Material material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, destination)) throw new ArgumentException("a pass cannot read and write the same texture", nameof(destination));
        if (material is { IsDestroyed: true }) throw new ObjectDisposedException(material.Name, "the material was destroyed");
        PrepareForSampling(source);
        if (material != null)
            foreach (var p in material.Properties.Values)
                if (p.Texture != null) PrepareForSampling(p.Texture);
        var previous = RenderTexture.Active;
        RenderTexture.Active = destination;
        try { GraphicsDevice.Current.DrawFullScreen(source, material); }
        finally { RenderTexture.Active = previous; }
    }

    /// <summary>Makes sure a texture has device storage before a draw samples it.</summary>
    internal static void PrepareForSampling(Texture texture)
    {
        switch (texture)
        {
            case Texture2D t2: t2.EnsureOnDevice(); break;
            case RenderTexture rt: rt.EnsureOnDevice(); break;
        }
    }
}
