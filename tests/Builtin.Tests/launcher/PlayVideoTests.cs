/*
 * Plays a very short generated clip on a camera through GFBuiltin and checks with one shared list
 * that ready comes before finished and that the player is gone once finished runs.
 */
using System.Diagnostics;
using Builtin.Tests.Support;
using Ember.Engine.Graphics;
using Ember.Engine.Scene;
using Ember.Engine.Video;

namespace Builtin.Tests.launcher;

public class PlayVideoTests
{
    [Fact]
    public void A_video_calls_ready_then_destroys_its_player_and_calls_finished()
    {
        using var h = new SceneHarness();
        var file = VideoClip.Make(Path.Combine(h.TempDir, "intro.mp4"), "testsrc=size=32x24:rate=10:duration=0.3");

        var gf = new SceneObject("GFBuiltin").AddComponent<GFBuiltin>();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        h.Step();
        var order = new List<string>();
        // The lookup runs inside the finished callback, so the recorded text shows the state at
        // that moment, not after the test's wait.
        gf.PlayVideo(file, camera, () => order.Add($"finished, player left: {camera.SceneObject.GetComponent<VideoPlayer>() != null}"), () => order.Add("ready"));
        Assert.NotNull(camera.SceneObject.GetComponent<VideoPlayer>());

        Assert.True(h.StepUntil(() => order.Count == 2));
        Assert.Equal(new[] { "ready", "finished, player left: False" }, order);
    }
}
