using Ember.Engine.Scene;

namespace Ember.Engine.Runtime;

/// <summary>The renderer when nothing else is installed: only the GUI pass, so OnGui still runs.</summary>
public sealed class GuiOnlyRenderer : IFrameRenderer
{
    public void Render(World world) => world.RunGui();
}
