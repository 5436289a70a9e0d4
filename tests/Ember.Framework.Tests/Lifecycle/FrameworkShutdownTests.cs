/*
 * Checks the two kinds of framework shutdown: Quit takes effect inside the call, while Restart
 * waits for the next frame and then runs a static handler. Each test compares what was destroyed
 * with whether the application was asked to quit.
 */
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Framework.Components;
using Ember.Framework.Events;
using Ember.Framework.Lifecycle;

namespace Ember.Framework.Tests.Lifecycle;

public class FrameworkShutdownTests
{
    [Fact]
    public void Quit_destroys_the_framework_objects_and_asks_the_application_to_quit()
    {
        using var h = new SceneHarness();
        h.Add<EventComponent>();
        // Lies outside the framework root, so it shows that Quit spares other objects.
        var bystander = new SceneObject("Bystander");
        FrameworkShutdown.Shutdown(ShutdownKind.Quit);
        Assert.True(h.Root.IsDestroyed);
        Assert.False(bystander.IsDestroyed);
        Assert.Empty(FrameworkRegistry.All);
        Assert.True(App.QuitRequested);
    }

    [Fact]
    public void Restart_destroys_everything_at_the_next_frame_then_calls_the_restart_handler()
    {
        using var h = new SceneHarness();
        h.Add<EventComponent>();
        var kept = new SceneObject("Kept");
        // Even an object marked to survive loads must go on a restart.
        kept.KeepAcrossLoads();
        // Starts at −1, a count no world can have, so "not called yet" differs from "called with
        // no roots left".
        int rootsWhenCalled = -1;
        FrameworkShutdown.RestartHandler = () => rootsWhenCalled = h.Loop.World.Roots.Count;
        try
        {
            FrameworkShutdown.Shutdown(ShutdownKind.Restart);
            Assert.Equal(-1, rootsWhenCalled); // not in the middle of this frame
            h.Step();
            Assert.Equal(0, rootsWhenCalled);
            Assert.True(kept.IsDestroyed);
            Assert.False(App.QuitRequested);
        }
        finally { FrameworkShutdown.RestartHandler = null; }
    }
}
