using Ember.Engine.Graphics;
using Ember.Engine.Scene;

namespace Ember.Engine.Gui;

/// <summary>The immediate-mode GUI pass of a frame: every component's OnGui, drawn on top of everything else.</summary>
public static class GuiPass
{
    public static void Run(World world, IDraw2D draw) => world.RunGui();
}
