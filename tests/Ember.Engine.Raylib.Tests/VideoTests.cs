/*
 * Plays a generated two-colour clip on a camera that also sees a sprite, with a canvas badge on
 * top, and probes the saved screenshot. The three cases cover the near plane, the far plane and a
 * half-transparent near plane. The test steps until the player has shown a frame and only then
 * requests the screenshot. Expected colours come from the local functions Video and InSprite,
 * which repeat the layering for each case.
 */
using System.Diagnostics;
using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.UI;
using Ember.Engine.Video;

namespace Ember.Engine.Raylib.Tests;

/// <summary>A video played on the window's camera, checked on the saved screenshot.</summary>
[Collection(WindowCollection.Name)]
public sealed class VideoTests(WindowFixture window) : IDisposable
{
    // yuv420p brings the pure colours back a step or two off.
    const int Tolerance = 6;
    /// <summary>
    /// Narrower than the window in proportion, so a clip fitted by height leaves the clear colour
    /// visible on both sides.
    /// </summary>
    const int VideoWidth = 24, VideoHeight = 32;

    static readonly Color Top = new(1, 0, 0), Bottom = new(0, 0, 1);
    static readonly Color ClearColor = new(0.3f, 0.3f, 0.3f);
    static readonly Color SpriteColor = new(0, 1, 0);
    static readonly Color CanvasColor = new(1, 1, 0);

    readonly string _dir = Directory.CreateTempSubdirectory("ember-video-window").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A portrait clip, red above and blue below, so that a picture drawn upside down shows.</summary>
    string MakeVideo() => VideoClip.Make(Path.Combine(_dir, "clip.mp4"), VideoClip.TwoColours(VideoWidth, VideoHeight));

    [Theory]
    [InlineData(VideoTarget.CameraNearPlane, 1f)]
    [InlineData(VideoTarget.CameraFarPlane, 1f)]
    [InlineData(VideoTarget.CameraNearPlane, 0.5f)]
    public void Video_fills_its_fitted_rectangle_between_the_camera_scene_and_the_canvas(VideoTarget target, float alpha)
    {
        var file = MakeVideo();
        using var loop = window.NewLoop();
        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, 10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 1;
        camera.ClearColor = ClearColor;
        var sprite = new SceneObject("sprite").AddComponent<Sprite>(); // one world unit: half the view's height, centred
        sprite.Color = SpriteColor;
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var badge = new SceneObject("badge");
        badge.SetParent(canvas);
        var badgeLayout = badge.AddComponent<RectLayout>();
        // Bottom centre, so the badge overlaps the lower part of the picture and shows which of
        // the two is on top.
        badgeLayout.AnchorMin = badgeLayout.AnchorMax = badgeLayout.Pivot = new Vector2(0.5f, 0);
        badgeLayout.SizeDelta = new Vector2(40, 40);
        badge.AddComponent<Image>().Color = CanvasColor;

        var player = cameraObject.AddComponent<VideoPlayer>();
        player.Source = file;
        player.Target = target;
        player.Fit = VideoFit.FitHeight;
        player.TargetCameraAlpha = alpha;
        // The number of steps before the first frame appears is not fixed, so the loop runs until
        // one is shown; a result of false fails here with its own message.
        Assert.True(Headless.StepUntil(loop, () => player.FramesShown > 0, 1f / 30f), "no frame was shown");
        var shot = Path.Combine(_dir, "video.png");
        loop.RequestScreenshot(shot);
        loop.Step(1f / 30f);

        var px = Pixels.FromPng(shot);
        // As high as the viewport, as wide as the clip's aspect makes it, centred.
        var vp = camera.ViewportPixels;
        // With a 320 × 240 viewport this is 240 * 24 / 32 = 180, so the picture spans x = 70..250.
        float w = vp.Height * VideoWidth / VideoHeight;
        var picture = new RectF(vp.X + (vp.Width - w) / 2, vp.Y, w, vp.Height);
        // The view is two world units high, so the one-unit sprite covers half of it: 100..220 ×
        // 60..180 in the same viewport.
        var spriteRect = new RectF(vp.Width / 2 - vp.Height / 4, vp.Height / 4, vp.Height / 2, vp.Height / 2);
        var badgeRect = badgeLayout.GetScreenRect();
        // Guards the probes below: if the layout shifted, they could land on the wrong element and
        // mislead.
        Assert.True(picture.X > 20 && spriteRect.X > picture.X + 10 && badgeRect.YMax >= picture.YMax, "the scene is laid out as the checks assume");

        // With alpha 1 this is the clip's own colour; with 0.5, red over the green sprite becomes
        // (0.5, 0.5, 0).
        Color Video(Color colour, Color below) => Pixels.Over(colour.WithAlpha(alpha), below);
        // On the near plane the video covers the sprite; on the far plane the sprite hides the
        // video and keeps its colour.
        Color InSprite(Color colour) => target == VideoTarget.CameraNearPlane ? Video(colour, SpriteColor) : SpriteColor;

        // The middle of each half, well away from the boundary where the compressed red and blue
        // may mix.
        float upper = picture.Y + picture.Height / 4, lower = picture.Y + picture.Height * 3 / 4;
        px.AssertNear(new Vector2(picture.X - 3, upper), ClearColor, "left of the picture", Tolerance);
        px.AssertNear(new Vector2(picture.XMax + 3, lower), ClearColor, "right of the picture", Tolerance);
        px.AssertNear(new Vector2(picture.X + 3, upper), Video(Top, ClearColor), "the picture's upper half at its left edge", Tolerance);
        px.AssertNear(new Vector2(picture.XMax - 3, lower), Video(Bottom, ClearColor), "the picture's lower half at its right edge", Tolerance);
        // Ten pixels inside the sprite's top and bottom edges, at y = 70 and 170, so one probe
        // falls in each half of the clip.
        px.AssertNear(new Vector2(spriteRect.Center.X, spriteRect.Y + 10), InSprite(Top), "the sprite under the picture's upper half", Tolerance);
        px.AssertNear(new Vector2(spriteRect.Center.X, spriteRect.YMax - 10), InSprite(Bottom), "the sprite under the picture's lower half", Tolerance);
        // Holds for either plane and any alpha: the badge's colour must come through unmixed.
        px.AssertNear(badgeRect.Center, CanvasColor, "the canvas over the picture", Tolerance);
    }
}
