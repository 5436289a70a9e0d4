using Ember.Engine.Graphics;
using Ember.Engine.Input;
using Ember.Engine.Scene;

namespace Ember.Engine.Gui;

/// <summary>The immediate-mode GUI pass of a frame: every component's OnGui, drawn on top of everything else.</summary>
public static class GuiPass
{
    static readonly Action<Component> BeforeEach = static _ => Immediate.BeforeComponent();

    /// <summary>
    /// Opens the pass on <paramref name="draw"/> (null: input only, nothing drawn) with this frame's input, runs
    /// OnGui of every started, active and enabled component, then closes the pass. The frame renderer calls it
    /// once per frame after the screen layers.
    /// </summary>
    public static void Run(World world, IDraw2D draw)
    {
        ArgumentNullException.ThrowIfNull(world);
        Immediate.BeginPass(draw, Inputs.Current);
        Immediate.MarkRealPass();
        try { world.RunGui(BeforeEach); }
        finally { Immediate.EndPass(); }
    }
}
