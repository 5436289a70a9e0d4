using Ember.Engine.Scene;

namespace Ember.Engine.Runtime;

/// <summary>Draws one frame of a world: cameras, canvases, the immediate-mode GUI pass.</summary>
public interface IFrameRenderer
{
    void Render(World world);
}
