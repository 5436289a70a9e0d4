using Ember.Engine.Graphics;

namespace Ember.Engine.Backend;

/// <summary>The graphics device the engine's textures, shaders and passes use now. Main thread only.</summary>
public static class GraphicsDevice
{
    static IGraphicsDevice _current;
    static HeadlessGraphicsDevice _fallback;

    /// <summary>The engine loop's backend device; without a loop, a shared headless device so graphics objects still work.</summary>
    public static IGraphicsDevice Current
    {
        get => _current ?? (_fallback ??= new HeadlessGraphicsDevice());
        set
        {
            if (ReferenceEquals(value, _current)) return;
            // Pooled temporaries and the active target belong to the device that made them.
            RenderTexture.DropTemporaries();
            RenderTexture.ResetActive();
            _current = value;
        }
    }
}
