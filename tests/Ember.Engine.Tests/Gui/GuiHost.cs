using Ember.Engine.Scene;

namespace Ember.Engine.Tests.Gui;

/// <summary>A component whose OnGui runs whatever the test puts in it.</summary>
sealed class GuiHost : Component
{
    public Action Draw;

    protected internal override void OnGui() => Draw?.Invoke();

    public static GuiHost Add(World world, Action draw)
    {
        var host = new SceneObject("gui", world).AddComponent<GuiHost>();
        host.Draw = draw;
        return host;
    }
}
