/*
 * Checks WebHelper.Instance at the edges of its life: read before start-up, and replaced by a
 * restart. The first test reads it too early, then starts the components and expects a working
 * helper. The second launches the scene, restarts it, and expects a new helper and a second server
 * query.
 */
using Builtin.Tests.Support;
using Ember.Engine.Templates;
using Ember.Framework.Lifecycle;

namespace Builtin.Tests.web;

public class WebHelperRestartTests
{
    [Fact]
    public void A_read_before_start_up_fails_and_leaves_nothing_broken_behind()
    {
        using var h = new SceneHarness();
        Assert.Throws<InvalidOperationException>(() => WebHelper.Instance);
        h.Add<Ember.Framework.Events.EventComponent>();
        h.Add<Ember.Framework.Web.WebRequestComponent>();
        new Ember.Engine.Scene.SceneObject("GFBuiltin").AddComponent<GFBuiltin>();
        h.Step();
        WebResult result = null;
        // Nothing is expected to listen on this local port, so the refused connection yields a
        // result without a server.
        WebHelper.Instance.Post(new WebParam("http://127.0.0.1:1/refused"), r => result = r);
        Assert.True(h.StepUntil(() => result != null), "the helper made before start-up never delivered");
        Assert.Equal(WebResult.ERROR_NET, result.code);
    }

    [Fact]
    public async Task After_a_restart_the_new_loading_view_waits_for_and_gets_its_own_maintenance_check()
    {
        await using var server = await AccessServerDouble.StartAsync();
        using var launch = SceneHarness.Launch();
        // The handler is static, so the finally block clears it; here it reloads the launch scene
        // into the same world.
        FrameworkShutdown.RestartHandler = () => SceneFile.LoadFile(Path.Combine(SceneHarness.PackageFolder, "Scenes", "Launch.scene")).Load(launch.Loop.World);
        try
        {
            Assert.True(launch.StepUntil(() => GFBuiltin.ServerStatus == 0));
            var before = WebHelper.Instance;

            GFBuiltin.Shutdown(ShutdownKind.Restart);
            Assert.Equal(-1, GFBuiltin.ServerStatus); // the next launch must wait for its check
            launch.Step(4);                           // the restart, then the new scene's start-up and view
            Assert.True(launch.StepUntil(() => GFBuiltin.ServerStatus == 0), "the check after the restart never ended");
            // One query belongs to each launch, so two proves the new view did not reuse the first
            // answer.
            Assert.Equal(2, server.Queries);
            Assert.NotSame(before, WebHelper.Instance);
            Assert.Equal(0, WebHelper.Instance.PendingCount);
        }
        finally { FrameworkShutdown.RestartHandler = null; }
    }
}
