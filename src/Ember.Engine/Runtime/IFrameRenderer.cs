using Ember.Engine.Scene;

namespace Ember.Engine.Runtime;

/// <summary>Draws one frame of a world: cameras, canvases, the immediate-mode GUI pass.</summary>
public interface IFrameRenderer
{
    void Render(World world);
}

/// <summary>The renderer when nothing else is installed: only the GUI pass, so OnGui still runs.</summary>
public sealed class GuiOnlyRenderer : IFrameRenderer
{
    public void Render(World world) => world.RunGui();
}
