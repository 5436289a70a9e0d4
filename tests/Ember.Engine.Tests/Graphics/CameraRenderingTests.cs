/*
 * Runs camera rendering on a headless backend of 200 by 100 pixels and reads back what reached the
 * device: recorded passes, draw commands and pixels. The tests build a scene with AddCamera and
 * AddSprite, step the loop where a frame is needed, and then inspect the records. The small
 * components at the end of the class log their calls, so that call order can be compared too.
 * xUnit makes a new instance for each test, so the loop is created before the test's scene and
 * disposed after it.
 */
using System.Numerics;
using Ember.Engine.Backend;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;

namespace Ember.Engine.Tests.Graphics;

public sealed class CameraRenderingTests : IDisposable
{
    readonly HeadlessBackend _backend = new(200, 100);
    readonly EngineLoop _loop;

    public CameraRenderingTests() => _loop = new EngineLoop(_backend, new ManualClock());

    public void Dispose() => _loop.Dispose();

    HeadlessGraphicsDevice Device => _backend.Graphics;

    /// <summary>
    /// The camera stands at z = 10 and looks towards the sprites around z = 0. A null target means
    /// the screen, and the default mask of -1 has all 32 bits set, so no layer is left out.
    /// </summary>
    static Camera AddCamera(string name, float depth, RenderTexture target = null, int mask = -1)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(0, 0, 10);
        var cam = o.AddComponent<Camera>();
        cam.Depth = depth;
        cam.TargetTexture = target;
        cam.CullingMask = mask;
        return cam;
    }

    /// <summary>
    /// With the camera at z = 10, a larger z puts the sprite nearer to it.
    /// </summary>
    static Sprite AddSprite(string name, int layer, int order = 0, float z = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        var s = o.AddComponent<Sprite>();
        s.SortingOrder = order;
        return s;
    }

    [Fact]
    public void Frame_renders_cameras_by_depth_then_screen_layers_then_gui()
    {
        // The cameras are created out of depth order (2, -1, 0, 0), so creation order alone can't
        // give the expected b, c, c2, a.
        var a = AddCamera("a", 2, new RenderTexture(8, 8) { Name = "A" });
        var b = AddCamera("b", -1, new RenderTexture(8, 8) { Name = "B" });
        var c = AddCamera("c", 0);
        var c2 = AddCamera("c2", 0, new RenderTexture(8, 8) { Name = "C2" }); // same depth as c: after it, in wake order
        var order = new List<string>();
        var ui = new SceneObject("ui");
        // Order 5 is added before -3, so the expected log comes out only if the layers are sorted
        // by ScreenOrder. The layers and the GUI probe write to one list, which shows their order
        // relative to each other.
        ui.AddComponent<Layer>().Init(order, "layer 5", 5);
        ui.AddComponent<Layer>().Init(order, "layer -3", -3);
        ui.AddComponent<GuiProbe>().Log = order;
        _loop.Step(1 / 60f);

        var renderer = (FrameRenderer)_loop.Renderer;
        Assert.Equal(new[] { b, c, c2, a }, renderer.LastCameras);
        var worldTargets = Device.PassesOfFrame(0).Where(p => p.Kind == HeadlessPassKind.World).Select(p => p.Target?.Name ?? "screen");
        Assert.Equal(new[] { "B", "screen", "C2", "A" }, worldTargets);
        Assert.Equal(new[] { "layer -3", "layer 5", "gui" }, order);
        Assert.Equal(new[] { "layer -3", "layer 5" }, Device.LastScreenDraw.Commands.Select(x => x.Text));
    }

    [Fact]
    public void Camera_draws_only_the_layers_of_its_mask_in_sorting_order()
    {
        var cam = AddCamera("cam", 0, mask: (1 << 3) | (1 << 5));
        var hidden = AddSprite("layer0", 0);
        // Seen from z = 10, "near" is 8 units away, "far" 14 and "low order" 5. By distance alone
        // "low order" would be drawn last; its sorting order of -2 puts it first.
        var near = AddSprite("near", 3, order: 1, z: 2);
        var far = AddSprite("far", 5, order: 1, z: -4);
        var first = AddSprite("low order", 5, order: -2, z: 5);
        hidden.SceneObject.Layer = 0;
        _loop.Step(1 / 60f);

        // Lower sorting order first; within one order, farther from the camera first.
        Assert.Equal(new WorldDrawable[] { first, far, near }, cam.LastDrawn);
        var pass = Device.Passes.Single(p => p.Kind == HeadlessPassKind.World);
        Assert.Equal(3, pass.World.Commands.Count);
        Assert.Equal(new RectF(0, 0, 200, 100), pass.Pixels);
        // z = 5 belongs to the "low order" sprite, so the commands sent to the device start with
        // the same sprite as LastDrawn.
        Assert.Equal(5f, pass.World.Commands[0].WorldCenter.Z);
    }

    [Fact]
    public void Viewport_clear_and_text_sprite_reach_the_device()
    {
        var target = new RenderTexture(40, 20);
        var cam = AddCamera("cam", 0, target);
        // The viewport is in fractions of the target: on 40 by 20 pixels, the right half starts at
        // x = 20 and is 20 wide and 20 high.
        cam.Viewport = new RectF(0.5f, 0, 0.5f, 1);
        cam.ClearColor = Color.Red;
        var text = new SceneObject("text").AddComponent<TextSprite>();
        text.Text = "你好 ok";
        text.FontSize = 20;
        _loop.Step(1 / 60f);

        var clear = Device.Passes.Single(p => p.Kind == HeadlessPassKind.Clear);
        Assert.Equal(new RectF(20, 0, 20, 20), clear.Pixels);
        // There are four bytes a pixel, red first and alpha last, at (x + y × width) × 4. The two
        // samples are the pixels (30, 5) and (5, 5); the second reads alpha, which is 0 where
        // nothing was cleared or drawn.
        var px = target.ReadPixels();
        Assert.Equal(255, px[(30 + 5 * 40) * 4]);     // inside the viewport: red
        Assert.Equal(0, px[(5 + 5 * 40) * 4 + 3]);    // left half untouched
        // At font size 20 the text measures 2 × 20 + 3 × 10 = 70 wide, the space being one of the
        // narrow glyphs.
        var cmd = Device.Passes.Single(p => p.Kind == HeadlessPassKind.World).World.Commands.Single();
        Assert.Equal(WorldDrawKind.Text, cmd.Kind);
        // Centred on the object: the measured box (2 wide glyphs + 3 narrow) straddles the origin.
        Assert.Equal(new RectF(-35, -10, 70, 20), cmd.LocalRect);
        // A local unit is 0.01 world units, so the box of 70 is 0.7 wide in the world.
        Assert.Equal(0.01f, cmd.LocalToWorld.M11, 5);
    }

    [Fact]
    public void After_render_chain_runs_in_order_through_temporaries_into_the_target()
    {
        var target = new RenderTexture(16, 8) { Name = "final" };
        var cam = AddCamera("cam", 0, target);
        cam.ClearColor = new Color(0, 1, 0, 1);
        var log = new List<(RenderTexture Source, RenderTexture Destination)>();
        cam.SceneObject.AddComponent<Pass>().Log = log;
        cam.SceneObject.AddComponent<Pass>().Log = log;
        var disabled = cam.SceneObject.AddComponent<Pass>();
        disabled.Log = log;
        disabled.Enabled = false;
        // The pool is static, so the test compares its growth and not an absolute count.
        int pooled = RenderTexture.PooledTemporaryCount;
        _loop.Step(1 / 60f);

        // The third pass is disabled and must not appear in the log.
        Assert.Equal(2, log.Count);
        // The camera's image goes into one temporary, the first pass writes a second one, and the
        // last pass writes the target itself. Two enabled passes therefore need two temporaries,
        // and the destination of one pass is the source of the next.
        var (image, middle) = log[0];
        Assert.True(image.IsTemporary);
        Assert.True(middle.IsTemporary);
        Assert.NotSame(image, middle);
        Assert.Same(middle, log[1].Source);
        Assert.Same(target, log[1].Destination);
        Assert.Equal(pooled + 2, RenderTexture.PooledTemporaryCount); // both given back
        var px = target.ReadPixels();
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, px[..4]); // the camera's image, copied through both passes

        log.Clear();
        _loop.Step(1 / 60f);
        Assert.Same(image, log[0].Source); // the next frame reuses the pool
    }

    /// <summary>
    /// An expected red of -1 stands for "no clear pass at all"; the other rows give the red and
    /// blue of the colour the target is cleared with.
    /// </summary>
    [Theory]
    [InlineData(CameraClear.Color, 1f, 0f)]
    [InlineData(CameraClear.Backdrop, 0f, 1f)]
    [InlineData(CameraClear.DepthOnly, -1f, 0f)]
    [InlineData(CameraClear.Nothing, -1f, 0f)]
    public void Clear_modes_fill_with_the_clear_colour_the_backdrop_or_nothing(CameraClear mode, float expectedRed, float expectedBlue)
    {
        var cam = AddCamera("cam", 0, new RenderTexture(4, 4));
        cam.Clear = mode;
        cam.ClearColor = Color.Red;
        cam.Background = Color.Blue;
        cam.BackdropTexture = new Texture2D(2, 2);
        _loop.Step(1 / 60f);

        var clears = Device.Passes.Where(p => p.Kind == HeadlessPassKind.Clear).ToList();
        if (expectedRed < 0) { Assert.Empty(clears); return; }
        Assert.Equal(new Color(expectedRed, 0, expectedBlue, 1), Assert.Single(clears).Color);
        // Backdrop mode clears with Background and then draws the texture over the whole 4 by 4
        // target; Color mode must draw no such texture.
        var backdrop = Device.Passes.Where(p => p.Kind == HeadlessPassKind.Draw2D).SelectMany(p => p.Draw2D.Commands).ToList();
        Assert.Equal(mode == CameraClear.Backdrop ? 1 : 0, backdrop.Count(c => c.Kind == DrawKind.Texture && c.Rect == new RectF(0, 0, 4, 4)));
    }

    [Fact]
    public void Debug_lines_are_drawn_by_cameras_that_see_their_layer_for_one_frame()
    {
        var sees = AddCamera("sees", 0, new RenderTexture(4, 4) { Name = "sees" });
        // ~1 has every bit but bit 0 set, so this camera sees all layers except 0, where the lines
        // are.
        var blind = AddCamera("blind", 1, new RenderTexture(4, 4) { Name = "blind" }, mask: ~1);
        DebugLines.Rect(Vector3.Zero, new Vector2(2, 1), Color.Green);
        _loop.Step(1 / 60f);
        // The second frame adds no lines, so its world passes must be empty.
        _loop.Step(1 / 60f);

        var lines = Device.PassesOfFrame(0).Where(p => p.Kind == HeadlessPassKind.World)
            .ToDictionary(p => p.Target.Name, p => p.World.Commands.Count(c => c.Kind == WorldDrawKind.Line));
        // A rectangle is drawn as four lines, one for each side.
        Assert.Equal(4, lines["sees"]);
        Assert.Equal(0, lines["blind"]);
        Assert.All(Device.PassesOfFrame(1).Where(p => p.Kind == HeadlessPassKind.World), p => Assert.Empty(p.World.Commands));
    }

    [Fact]
    public void Depth_texture_requests_add_up()
    {
        var cam = AddCamera("cam", 0);
        cam.DepthTextures = DepthTextureRequest.Depth;
        // Setting the property adds to the earlier requests, so the None below doesn't clear them.
        cam.DepthTextures = DepthTextureRequest.DepthNormals;
        cam.DepthTextures = DepthTextureRequest.None;
        Assert.Equal(DepthTextureRequest.Depth | DepthTextureRequest.DepthNormals, cam.DepthTextures);
    }

    [Fact]
    public void Screen_and_world_points_map_both_ways()
    {
        var cam = AddCamera("cam", 0);
        cam.OrthographicSize = 0.5f; // 1 unit = 100 screen pixels on a 100 pixel tall screen
        // The camera's axis meets the screen at (100, 50). Half a unit right gives x = 100 + 50,
        // and a quarter unit up gives y = 50 - 25, since screen y runs down. Z is the distance
        // from the camera, and ScreenToWorld needs it to find the same point again.
        var p = cam.WorldToScreen(new Vector3(0.5f, 0.25f, 0));
        Assert.Equal(150f, p.X, 3);
        Assert.Equal(25f, p.Y, 3);
        Assert.Equal(10f, p.Z, 3);
        var back = cam.ScreenToWorld(new Vector2(p.X, p.Y), 10);
        Assert.Equal(0.5f, back.X, 3);
        Assert.Equal(0.25f, back.Y, 3);
        Assert.Equal(0f, back.Z, 3);
    }

    /// <summary>
    /// Logs its two textures and copies one to the other. Without the copy the camera's image would
    /// not reach the target, as the chain leaves that to the passes.
    /// </summary>
    sealed class Pass : Component, IAfterRender
    {
        public List<(RenderTexture, RenderTexture)> Log;

        public void OnAfterRender(RenderTexture source, RenderTexture destination)
        {
            Log.Add((source, destination));
            FullScreenPass.Blit(source, destination);
        }
    }

    /// <summary>
    /// Logs its label and also draws it as text, so both the call order and the recorded commands
    /// can be checked.
    /// </summary>
    sealed class Layer : Component, IScreenLayer
    {
        List<string> _log;
        string _label;
        public int ScreenOrder { get; private set; }

        /// <summary>
        /// Must be called before the first frame: until then _log is null and DrawScreen would
        /// throw.
        /// </summary>
        public void Init(List<string> log, string label, int order) => (_log, _label, ScreenOrder) = (log, label, order);

        public void DrawScreen(IDraw2D draw)
        {
            _log.Add(_label);
            draw.DrawText(_label, Vector2.Zero, 10, Color.White);
        }
    }

    sealed class GuiProbe : Component
    {
        public List<string> Log;
        protected internal override void OnGui() => Log.Add("gui");
    }
}
