/*
 * Plays small generated clips through VideoPlayer inside a headless engine loop and checks its
 * reports, frame counts, buffer reuse, error logging, fitting and texture uploads. A test builds a
 * loop, adds a player to a scene object, attaches handlers and then steps the loop until a
 * condition fed by those handlers holds. The drawing tests also read the headless graphics device,
 * whose recorded passes are cleared just before the step under study. Decoder program names, log
 * listeners and the working directory are process-wide, so whatever a test changes there has to be
 * put back.
 */
using System.Numerics;
using Ember.Engine.Backend;
using Ember.Engine.Graphics;
using Ember.Engine.Logging;
using Ember.Engine.Mathematics;
using Ember.Engine.Scene;
using Ember.Engine.Video;

namespace Ember.Engine.Tests.Video;

public class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and its
    /// clip numbering starts at clip0.mp4.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("ember-video").FullName;

    public void Dispose()
    {
        // These names are static. The missing-decoder case replaces the ffprobe name, and without
        // this reset later tests in the process would look for a program that does not exist.
        VideoDecoder.FfmpegProgram = "ffmpeg";
        VideoDecoder.FfprobeProgram = "ffprobe";
        Log.ClearListeners();
        Directory.Delete(_dir, true);
    }

    /// <summary>Top half red, bottom half blue, 24×32 at 10 frames per second: 5 frames.</summary>
    public static readonly string TwoColours = VideoClip.TwoColours(24, 32);

    /// <summary>A real video file made by the system's encoder; by default 6 frames of 32×24 at 12 frames per second.</summary>
    string MakeVideo(string source = VideoClip.Pattern) => VideoClip.Make(Path.Combine(_dir, $"clip{Directory.GetFiles(_dir).Length}.mp4"), source);

    /// <summary>
    /// Steps at 30 frames per second, faster than the 12 frames per second of the default clip, so
    /// one picture lasts about two and a half steps.
    /// </summary>
    static void StepUntil(Ember.Engine.Runtime.EngineLoop loop, Func<bool> done) => Headless.StepUntil(loop, done, 1f / 30f);

    [Fact]
    public void A_video_prepares_plays_every_frame_and_reports_its_end()
    {
        var file = MakeVideo();
        using var loop = Headless.NewLoop();
        var player = new SceneObject("camera").AddComponent<VideoPlayer>();
        // Playback must wait for the explicit Play call below, made once both handlers are
        // attached. The other tests leave this setting alone and never call Play.
        player.PlayOnCreate = false;
        player.Source = "file://" + file;
        var events = new List<string>();
        player.Prepared += p => events.Add($"prepared {p.Width}x{p.Height}@{p.FramesPerSecond:0}");
        player.EndReached += p => events.Add($"end after {p.FramesShown}");
        player.Play();

        StepUntil(loop, () => events.Count == 2);
        // One ordered list holds both reports, so this also proves that preparation is reported
        // before the end.
        Assert.Equal(new[] { "prepared 32x24@12", "end after 6" }, events);
        // Four bytes per pixel: 32 × 24 × 4 = 3072. The last picture is still readable after
        // playback has stopped.
        Assert.Equal(32 * 24 * 4, player.CurrentFrame.Length);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_long_video_is_decoded_into_a_few_reused_frame_buffers()
    {
        // One second at 30 frames per second gives the 30 frames expected below, far more than the
        // number of buffers allowed.
        var file = MakeVideo("testsrc=size=32x24:rate=30:duration=1");
        using var loop = Headless.NewLoop();
        var player = new SceneObject("camera").AddComponent<VideoPlayer>();
        player.Source = "file://" + file;
        bool ended = false;
        player.EndReached += _ => ended = true;
        // Counts arrays by identity: a buffer that is refilled counts once, and two buffers with
        // equal pixels count as two.
        var buffers = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        StepUntil(loop, () =>
        {
            // The condition doubles as the sampler, since it is evaluated again and again while
            // the video plays. The frame can still be null before the first picture is shown.
            if (player.CurrentFrame != null) buffers.Add(player.CurrentFrame);
            return ended;
        });
        Assert.Equal(30, player.FramesShown);
        Assert.InRange(buffers.Count, 2, 6); // the queue, the one being filled and the one on show
    }

    [Theory]
    [InlineData(false, "video file not found")]
    [InlineData(true, "not found")]
    public void A_missing_file_or_decoder_is_logged_and_neither_report_fires(bool missingDecoder, string expected)
    {
        // The decoder case needs a real file, so that the failure comes from the program and not
        // from the path. The other case names a file that is never written.
        string source = missingDecoder ? MakeVideo() : Path.Combine(_dir, "absent.mp4");
        if (missingDecoder) VideoDecoder.FfprobeProgram = "ffprobe-that-is-not-installed";
        using var loop = Headless.NewLoop();
        using var log = new LogCapture();
        var player = new SceneObject("camera").AddComponent<VideoPlayer>();
        player.Source = source;
        int reports = 0;
        player.Prepared += _ => reports++;
        player.EndReached += _ => reports++;

        StepUntil(loop, () => log.Errors.Count > 0);
        // Ten more steps give a late report the chance to arrive before the count is checked.
        loop.Step(10, 1f / 30f);
        Assert.Contains(log.Errors, e => e.Contains("cannot play") && e.Contains(expected));
        Assert.Equal(0, reports);
    }

    [Fact]
    public void A_file_named_like_another_kind_of_input_is_read_as_that_file()
    {
        File.Move(MakeVideo(), Path.Combine(_dir, "concat:clip.mp4"));
        var cwd = Directory.GetCurrentDirectory();
        // The source has to be relative so that its text begins with "concat:", which a full path
        // would hide behind the folder. The working directory belongs to the whole process, so the
        // finally block restores it, and does so before Dispose deletes this folder.
        Directory.SetCurrentDirectory(_dir);
        try
        {
            using var loop = Headless.NewLoop();
            var player = new SceneObject("camera").AddComponent<VideoPlayer>();
            player.Source = "concat:clip.mp4"; // as a decoder input this would join other files
            bool ended = false;
            player.EndReached += _ => ended = true;
            StepUntil(loop, () => ended);
            Assert.Equal(6, player.FramesShown);
        }
        finally { Directory.SetCurrentDirectory(cwd); }
    }

    /// <summary>
    /// Adds a camera ten units along Z; with no target texture given, TargetTexture is set to null.
    /// </summary>
    static Camera AddCamera(string name, RenderTexture target = null)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(0, 0, 10);
        var cam = o.AddComponent<Camera>();
        cam.TargetTexture = target;
        return cam;
    }

    /// <summary>The 2D pass of a frame that drew the player's picture.</summary>
    static bool DrawsPicture(HeadlessPass pass, VideoPlayer player) =>
        pass.Kind == HeadlessPassKind.Draw2D && pass.Draw2D.Commands.Any(c => c.Kind == DrawKind.Texture && c.Texture == player.Texture);

    /// <summary>
    /// FitHeight makes the picture 1334 × 32 / 24 ≈ 1778.67 wide, so x = (750 − 1778.67) / 2 ≈
    /// −514.33 and both sides spill over. FitWidth in the upper 667 pixels is 750 × 24 / 32 = 562.5
    /// high, which leaves y = (667 − 562.5) / 2 = 52.25. Stretch takes the viewport itself: 0.2 ×
    /// 750 = 150 and 0.6 × 750 = 450.
    /// </summary>
    [Theory]
    // A 4:3 video on a 750 × 1334 screen.
    [InlineData(VideoTarget.CameraNearPlane, VideoFit.FitHeight, 0f, 0f, 1f, 1f, (750 - 1334f * 32 / 24) / 2, 0f, 1334f * 32 / 24, 1334f)]
    [InlineData(VideoTarget.CameraFarPlane, VideoFit.FitHeight, 0f, 0f, 1f, 1f, (750 - 1334f * 32 / 24) / 2, 0f, 1334f * 32 / 24, 1334f)]
    // The upper half of the screen (viewports count from the bottom-left, 2D drawing from the top-left).
    [InlineData(VideoTarget.CameraNearPlane, VideoFit.FitWidth, 0f, 0.5f, 1f, 0.5f, 0f, (667 - 750f * 24 / 32) / 2, 750f, 750f * 24 / 32)]
    [InlineData(VideoTarget.CameraNearPlane, VideoFit.Stretch, 0.2f, 0f, 0.6f, 1f, 150f, 0f, 450f, 1334f)]
    public void The_picture_is_fitted_into_the_camera_viewport_in_front_of_or_behind_its_scene(
        VideoTarget target, VideoFit fit, float vx, float vy, float vw, float vh, float x, float y, float w, float h)
    {
        var file = MakeVideo();
        using var loop = Headless.NewLoop(750, 1334);
        var device = ((HeadlessBackend)loop.Backend).Graphics;
        var camera = AddCamera("camera");
        camera.Viewport = new RectF(vx, vy, vw, vh);
        // Scene content, so that the picture's place before or after the world pass means
        // something.
        new SceneObject("sprite").AddComponent<Sprite>();
        var player = camera.SceneObject.AddComponent<VideoPlayer>();
        player.Source = file;
        player.Target = target;
        player.Fit = fit;
        player.TargetCameraAlpha = 0.5f;

        StepUntil(loop, () => player.FramesShown > 0);
        // Drops the passes of the steps taken while waiting, so the lists below describe exactly
        // one frame.
        device.ClearRecords();
        loop.Step(1f / 30f);

        var passes = device.Passes;
        var kinds = passes.Select(p => DrawsPicture(p, player) ? "picture" : p.Kind.ToString());
        Assert.Equal(target == VideoTarget.CameraNearPlane
            ? new[] { "Clear", "World", "picture", "Draw2D" }   // the last is the screen layers and the GUI
            : new[] { "Clear", "picture", "World", "Draw2D" }, kinds);
        // Both Single calls matter: they fail if the picture is drawn in two passes or shares its
        // pass with another command.
        var draw = passes.Single(p => DrawsPicture(p, player)).Draw2D.Commands.Single();
        Assert.Equal(new Color(1, 1, 1, 0.5f), draw.Color);
        var expected = new RectF(x, y, w, h);
        foreach (var (e, a) in new[] { (expected.X, draw.TargetRect.X), (expected.Y, draw.TargetRect.Y), (expected.Width, draw.TargetRect.Width), (expected.Height, draw.TargetRect.Height) })
            Assert.Equal(e, a, 2);
        // What spills out of the viewport is cut off.
        var vp = camera.ViewportPixels;
        // Flips the viewport from bottom-left to top-left counting. For the upper half YMax is
        // 1334, so the clip starts at 0 and is 667 high.
        Assert.Equal(new RectF(vp.X, 1334 - vp.YMax, vp.Width, vp.Height), draw.Clip);
    }

    [Fact]
    public void Every_shown_frame_refills_one_texture_upright_for_the_target_camera()
    {
        var file = MakeVideo(TwoColours);
        using var loop = Headless.NewLoop();
        var device = ((HeadlessBackend)loop.Backend).Graphics;
        AddCamera("screen camera");
        var offscreen = AddCamera("offscreen camera", new RenderTexture(64, 64) { Name = "offscreen" });
        // With two cameras in the scene and none on this object, TargetCamera alone decides where
        // the picture goes.
        var player = new SceneObject("player").AddComponent<VideoPlayer>(); // no camera of its own
        player.Source = file;
        player.TargetCamera = offscreen;
        bool ended = false;
        player.EndReached += _ => ended = true;
        var textures = new HashSet<Texture2D>();
        int uploadsBefore = 0;
        // Taking the baseline at preparation leaves out earlier uploads, so the difference checked
        // below is one upload per shown frame.
        player.Prepared += _ => uploadsBefore = device.UploadCount;
        StepUntil(loop, () =>
        {
            if (player.Texture != null) textures.Add(player.Texture);
            return ended;
        });

        Assert.Equal(5, player.FramesShown);
        var texture = Assert.Single(textures);
        Assert.Equal(5, device.UploadCount - uploadsBefore);
        Assert.Equal((24, 32, TextureFormat.Rgba32), (texture.Width, texture.Height, texture.Format));
        Assert.Equal((FilterMode.Bilinear, TextureWrap.Clamp), (texture.Filter, texture.Wrap));
        // The bytes match without any reordering, so CurrentFrame has the same bottom-up row order
        // as the texture.
        Assert.True(texture.RawBytes.SequenceEqual(player.CurrentFrame));
        // Row 0 is the bottom of the picture, as in every texture.
        Assert.True(texture.GetPixel(12, 2).B > 0.9f && texture.GetPixel(12, 2).R < 0.1f, $"bottom {texture.GetPixel(12, 2)}");
        // Rows 2 and 29 of 32 lie well away from the colour border in the middle, and the loose
        // limits leave room for lossy video compression.
        Assert.True(texture.GetPixel(12, 29).R > 0.9f && texture.GetPixel(12, 29).B < 0.1f, $"top {texture.GetPixel(12, 29)}");

        device.ClearRecords();
        loop.Step(1f / 30f); // the last frame stays on show after the end
        // Exactly one pass may show the picture. A draw by the screen camera would add an entry
        // with a null name and fail the comparison.
        Assert.Equal(new[] { "offscreen" }, device.Passes.Where(p => DrawsPicture(p, player)).Select(p => p.Target?.Name));

        // The player owns its texture: destroying the player destroys the texture and clears the
        // property.
        player.DestroyNow();
        Assert.True(texture.IsDestroyed);
        Assert.Null(player.Texture);
    }
}
