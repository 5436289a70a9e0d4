using System.Diagnostics;
using Ember.Engine.Logging;
using Ember.Engine.Scene;
using Ember.Engine.Tests.Support;
using Ember.Engine.Video;

namespace Ember.Engine.Tests.Video;

public class VideoPlayerTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ember-video").FullName;

    public void Dispose()
    {
        VideoDecoder.FfmpegProgram = "ffmpeg";
        VideoDecoder.FfprobeProgram = "ffprobe";
        Log.ClearListeners();
        Directory.Delete(_dir, true);
    }

    /// <summary>A real video file made by the system's encoder: 6 frames of 32×24 at 12 frames per second.</summary>
    string MakeVideo()
    {
        var path = Path.Combine(_dir, "clip.mp4");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-v", "error", "-f", "lavfi", "-i", "testsrc=size=32x24:rate=12:duration=0.5", "-pix_fmt", "yuv420p", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg could not make the test video: " + p.StandardError.ReadToEnd());
        return path;
    }

    static void StepUntil(Runtime.EngineLoop loop, Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            loop.Step(1f / 30f);
            Thread.Sleep(5); // the decoder works in real time on its own thread
        }
    }

    [Fact]
    public void A_video_prepares_plays_every_frame_and_reports_its_end()
    {
        var file = MakeVideo();
        using var loop = Headless.NewLoop();
        var player = new SceneObject("camera").AddComponent<VideoPlayer>();
        player.PlayOnCreate = false;
        player.Source = "file://" + file;
        var events = new List<string>();
        player.Prepared += p => events.Add($"prepared {p.Width}x{p.Height}@{p.FramesPerSecond:0}");
        player.EndReached += p => events.Add($"end after {p.FramesShown}");
        player.Play();

        StepUntil(loop, () => events.Count == 2);
        Assert.Equal(new[] { "prepared 32x24@12", "end after 6" }, events);
        Assert.Equal(32 * 24 * 4, player.CurrentFrame.Length);
        Assert.False(player.IsPlaying);
    }

    [Theory]
    [InlineData(false, "video file not found")]
    [InlineData(true, "not found")]
    public void A_missing_file_or_decoder_is_logged_and_neither_report_fires(bool missingDecoder, string expected)
    {
        string source = missingDecoder ? MakeVideo() : Path.Combine(_dir, "absent.mp4");
        if (missingDecoder) VideoDecoder.FfprobeProgram = "ffprobe-that-is-not-installed";
        using var loop = Headless.NewLoop();
        var errors = new List<string>();
        Log.MessageLogged += (m, _, k) => { if (k == LogKind.Error) errors.Add(m); };
        var player = new SceneObject("camera").AddComponent<VideoPlayer>();
        player.Source = source;
        int reports = 0;
        player.Prepared += _ => reports++;
        player.EndReached += _ => reports++;

        StepUntil(loop, () => errors.Count > 0);
        loop.Step(10, 1f / 30f);
        Assert.Contains(errors, e => e.Contains("cannot play") && e.Contains(expected));
        Assert.Equal(0, reports);
    }
}
