/*
 * Draws a fogged map through the window's real render loop and compares pixels with the fog values
 * the map reports. Build sets up the camera, the fog and two units; a test adjusts the settings or
 * adds objects, Shot runs the frames and loads the screenshot, and On turns world points into
 * pixels to sample. Registered units are static state shared between tests, so they are cleared
 * around each one. The blur test stands apart: it runs the blur alone and compares it with the
 * same filter computed on the CPU.
 */
using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using FoW;
using Microsoft.Extensions.Time.Testing;

namespace Ember.Engine.Raylib.Tests;

/// <summary>
/// A fog team on an orthographic camera over plane XY, drawn by the real frame renderer on the GPU and
/// checked on the screenshot at world points whose fog the map's own queries give.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FogSceneTests(WindowFixture window) : IDisposable
{
    const float Frame = 1 / 60f;
    /// <summary>
    /// Ground, fog and backdrop differ clearly, so a sampled pixel tells which of them was drawn.
    /// </summary>
    static readonly Color Ground = Color.White;
    static readonly Color FogColour = new(0f, 0f, 0.5f, 1f);
    static readonly Color Sky = new(0f, 0.8f, 0f, 1f);

    readonly string _dir = Directory.CreateTempSubdirectory("ember-fog-shot").FullName;

    public void Dispose()
    {
        // The list is static; units left in it would clear fog in the next test's map.
        FogOfWarUnit.registeredUnits.Clear();
        Directory.Delete(_dir, true);
    }

    // World points of the scene: two units' circles (radius 8 at (-16, 0), radius 6 at (16, 8)), the
    // fogged middle, a fogged corner of the map and a point off the map.
    static readonly Vector3 InA = new(-16, 2, 0), InB = new(17, 7, 0);
    /// <summary>
    /// The map ends at 32 on each side, while the 4:3 view reaches 32 × 4 / 3, about 42.7, so x =
    /// 38 is off the map yet on the screen. Middle lies about 16.5 from the first unit and 20 from
    /// the second, well outside their radii of 8 and 6.
    /// </summary>
    static readonly Vector3 Middle = new(0, -4, 0), Corner = new(24, -24, 0), OffMap = new(38, 0, 0);

    sealed class Scene : IDisposable
    {
        public EngineLoop Loop;
        public Camera Camera;
        public FogOfWar Fog;
        public void Dispose() => Loop.Dispose();
    }

    Scene Build(Action<FogOfWar> configure)
    {
        FogOfWarUnit.registeredUnits.Clear();
        FogOfWarRayCasts.caster = new FogOfWarEngineRayCaster();
        var s = new Scene { Loop = window.NewLoop() };
        var o = new SceneObject("FogCamera");
        o.Transform.Position = new Vector3(0, 0, 10);
        s.Camera = o.AddComponent<Camera>();
        s.Camera.OrthographicSize = 32; // the map's height; the 4:3 window also shows the world beyond its sides
        s.Camera.ClearColor = Ground;
        s.Camera.Background = Sky;
        s.Fog = (FogOfWar)o.AddComponent(typeof(FogOfWar), c =>
        {
            var f = (FogOfWar)c;
            // 64 map pixels over 64 world units: one pixel is one unit, which the edge tolerances
            // below rely on.
            f.mapResolution = new Vector2i(64, 64);
            f.mapSize = 64;
            f.plane = FogOfWarPlane.XY;
            f.physics = FogOfWarPhysics.Physics2D;
            f.fogColor = FogColour;
            f.pointFiltering = true;
            f.TimeSource = new FakeTimeProvider();
            // Runs last, so a test can override any setting made above.
            configure?.Invoke(f);
        });
        AddUnit(new Vector3(-16, 0, 0), 8);
        AddUnit(new Vector3(16, 8, 0), 6);
        return s;
    }

    static void AddUnit(Vector3 at, float radius)
    {
        var u = new SceneObject("Unit");
        u.Transform.Position = at;
        u.AddComponent(typeof(FogOfWarUnit), c => ((FogOfWarUnit)c).circleRadius = radius);
    }

    Pixels Shot(Scene s, string name)
    {
        // Twenty frames of 1/60 second, a third of a second in all.
        s.Loop.Step(20, Frame); // fades the view fully in
        var path = Path.Combine(_dir, name + ".png");
        s.Loop.RequestScreenshot(path);
        // The request is served by a following frame, so one more step is needed before the file
        // can be read.
        s.Loop.Step(Frame);
        var px = Pixels.FromPng(path);
        Assert.Equal((320, 240), (px.Width, px.Height));
        return px;
    }

    /// <summary>
    /// Gives the point in window pixels and drops the depth. It uses the camera as it stands now,
    /// so the camera must not move between the shot and this call.
    /// </summary>
    static Vector2 On(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreen(world);
        return new Vector2(p.X, p.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fog_shows_where_the_map_is_fogged_and_the_ground_where_units_see(bool blur)
    {
        using var s = Build(f =>
        {
            if (!blur) return;
            f.blurAmount = 1;
            f.blurIterations = 3;
            f.blurType = FogOfWarBlurType.Gaussian5;
        });
        var px = Shot(s, blur ? "blurred" : "sharp");

        // 0 is clear and 255 is full fog. With the map's own values checked first, a wrong pixel
        // further down points to the drawing and not to the visibility.
        Assert.Equal(0, s.Fog.GetFogValue(InA));
        Assert.Equal(0, s.Fog.GetFogValue(InB));
        Assert.Equal(255, s.Fog.GetFogValue(Middle));
        Assert.Equal(255, s.Fog.GetFogValue(Corner));

        px.AssertNear(On(s.Camera, InA), Ground, "inside the first unit's view");
        px.AssertNear(On(s.Camera, InB), Ground, "inside the second unit's view");
        px.AssertNear(On(s.Camera, Middle), FogColour, "between the units");
        px.AssertNear(On(s.Camera, Corner), FogColour, "the map's far corner");
        px.AssertNear(On(s.Camera, OffMap), FogColour, "beyond the map's edge at full outside strength");
    }

    [Fact]
    public void Outside_strength_and_the_edge_of_a_view_follow_the_settings()
    {
        using var s = Build(f => f.outsideFogStrength = 0.5f);
        var px = Shot(s, "outside");
        // Half of (0, 0, 0.5) over white gives (0.5, 0.5, 0.75).
        px.AssertNear(On(s.Camera, OffMap), Pixels.Over(new Color(0, 0, 0.5f, 0.5f), Ground), "half fog beyond the map");
        // The view's edge is where the map's queries say, to well under half a map pixel (one world unit).
        float x = -16;
        while (s.Fog.GetFogValue(new Vector3(x, 0.5f, 0)) == 0) x += 0.05f;
        // At y = 0.5 a circle of radius 8 ends √(64 - 0.25), about 7.98, right of its centre, near
        // x = -8.02. The range allows one map pixel either way, and the walk of 0.05 a step
        // overshoots the edge by less than that step, which leaves the 0.3 offsets below on their
        // own sides.
        Assert.InRange(x, -16 + 7, -16 + 9);
        px.AssertNear(On(s.Camera, new Vector3(x - 0.3f, 0.5f, 0)), Ground, "just inside the view's edge");
        px.AssertNear(On(s.Camera, new Vector3(x + 0.3f, 0.5f, 0)), FogColour, "just past the view's edge");
    }

    [Fact]
    public void Clear_fog_shows_its_layers_over_the_backdrop_where_the_fog_is()
    {
        // The mask holds bit 3 alone, the marker's layer, so other layers stay hidden in the fog.
        using var s = Build(f => { f.clearFog = true; f.clearFogMask = 1 << 3; });
        // A red marker in the fog, on the clear-fog layer: the fog would hide it, the clear-fog pass shows it.
        var marker = new SceneObject("Marker") { Layer = 3 };
        marker.Transform.Position = Middle;
        var sprite = marker.AddComponent<Sprite>();
        sprite.Color = new Color(1, 0, 0, 1);
        sprite.Size = new Vector2(400, 400); // 4 world units
        var px = Shot(s, "clearfog");

        px.AssertNear(On(s.Camera, Middle), new Color(1, 0, 0, 1), "the marker in the fog");
        // In this mode the fogged area shows the camera's Background in place of the fog colour.
        px.AssertNear(On(s.Camera, Corner), Sky, "the backdrop where the fog is");
        px.AssertNear(On(s.Camera, InA), Ground, "inside a unit's view");
        // The name is the prefix plus this camera's name: no helper object may be left in the
        // scene after the frames.
        Assert.Null(SceneObject.Find("TempSkyboxFogCamera"));
    }

    [Fact]
    public void A_secondary_camera_shows_its_team_fog_and_passes_through_without_one()
    {
        using var s = Build(null);
        RenderTexture Second(int team, string name)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(8, 0, 10); // its own view: world x -8..24, y -16..16
            var cam = o.AddComponent<Camera>();
            cam.OrthographicSize = 16;
            cam.ClearColor = Ground;
            cam.Depth = -1;
            cam.TargetTexture = new RenderTexture(64, 64);
            // Team 0 matches the fog built above; team 9 has no fog, so that camera's picture must
            // pass through unchanged.
            o.AddComponent<FogOfWarSecondary>().team = team;
            return cam.TargetTexture;
        }
        var fogged = Second(0, "Second");
        var plain = Second(9, "Unteamed");
        // The screenshot itself is not used; the call runs the frames that fill both textures.
        Shot(s, "secondary");

        // Texel (x, y from the bottom) of world (wx, wy) in the 64 × 64 render of world -8..24 × -16..16.
        static (int, int) At(float wx, float wy) => ((int)((wx + 8) * 2), (int)((wy + 16) * 2));
        var f = Pixels.Of(fogged);
        // The view is 32 units wide on 64 texels, two per unit: Middle (0, -4) gives (16, 24) and
        // InB (17, 7) gives (50, 46).
        var (mx, my) = At(Middle.X, Middle.Y);
        var (bx, by) = At(InB.X, InB.Y);
        Assert.Equal((0, 0, 128), Rgb(f.AtBottomUp(mx, my)));
        Assert.Equal((255, 255, 255), Rgb(f.AtBottomUp(bx, by)));
        var p = Pixels.Of(plain);
        Assert.Equal((255, 255, 255), Rgb(p.AtBottomUp(mx, my)));
    }

    [Fact]
    public void A_perspective_camera_fogs_what_it_draws_by_where_it_stands()
    {
        using var s = Build(null);
        s.Camera.Orthographic = false;
        s.Camera.FieldOfView = 90;
        s.Camera.Transform.Position = new Vector3(4, 0, 20);
        // Halfway up to the camera, over fog; the view ray past it would meet the plane at (-12, 0), in the first unit's view.
        var marker = new SceneObject("Marker");
        marker.Transform.Position = new Vector3(-4, 0, 10);
        var sprite = marker.AddComponent<Sprite>();
        sprite.Color = new Color(1, 0, 0, 1);
        sprite.Size = new Vector2(200, 200);
        var px = Shot(s, "perspective");

        // The marker at x = -4 is 12 from the first unit, outside its radius of 8, but the plane
        // point behind it at x = -12 is only 4 away. Fog looked up by the plane point would leave
        // the marker red; fog looked up by its own position covers it.
        Assert.Equal(255, s.Fog.GetFogValue(marker.Transform.Position));
        Assert.Equal(0, s.Fog.GetFogValue(new Vector3(-12, 0, 0)));
        px.AssertNear(On(s.Camera, marker.Transform.Position), FogColour, "the raised marker over fog");
        px.AssertNear(On(s.Camera, new Vector3(-16, 5, 0)), Ground, "the plane in the first unit's view");
        px.AssertNear(On(s.Camera, new Vector3(2, -6, 0)), FogColour, "the plane between the units");
    }

    static (int, int, int) Rgb((int R, int G, int B, int A) c) => (c.R, c.G, c.B);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_blur_pass_reads_what_the_one_before_wrote(int iterations)
    {
        // No loop is made in this test, so the graphics device is asked for before the first
        // texture.
        window.UseDevice();
        const int n = 12;
        var bytes = new byte[n * n];
        // Texels are stored row by row, so this is x = 5, y = 6: a lone spot far enough from the
        // edges to spread evenly.
        bytes[5 + 6 * n] = 255;
        bytes[0] = 255; // at the clamped corner
        var fog = new Texture2D(n, n, TextureFormat.Alpha8) { Filter = FilterMode.Point, Wrap = TextureWrap.Clamp };
        fog.LoadRawBytes(bytes);
        fog.Upload();
        var blur = new FogOfWarBlur();

        var result = (RenderTexture)blur.Apply(fog, new Vector2i(n, n), 1, iterations, FogOfWarBlurType.Gaussian3);

        var expected = bytes.Select(b => b / 255.0).ToArray();
        // Feeds each result into the next pass. The spot's centre goes from 255 to 63.75 after one
        // pass and about 35.9 after two, so a pass that read the first texture again would be
        // seen.
        for (int i = 0; i < iterations; i++) expected = Gaussian3(expected, n);
        var px = Pixels.Of(result);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                Assert.InRange(px.AtBottomUp(x, y).A, expected[x + y * n] * 255 - iterations, expected[x + y * n] * 255 + iterations);
    }

    /// <summary>One (1 2 1)² / 16 pass with clamped edges.</summary>
    static double[] Gaussian3(double[] v, int n)
    {
        // The products of these weights form the 3 × 3 kernel, whose sum is 16, hence the division
        // below.
        double[] w = [1, 2, 1];
        var r = new double[v.Length];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Clamping repeats the edge texels, so at the corner the offsets -1 and 0 both
                // read texel 0 with weight 1 + 2. The lit corner therefore keeps 9/16 of its value
                // after one pass, against 4/16 for the inner spot.
                double sum = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        sum += w[dx + 1] * w[dy + 1] * v[Math.Clamp(x + dx, 0, n - 1) + Math.Clamp(y + dy, 0, n - 1) * n];
                r[x + y * n] = sum / 16;
            }
        return r;
    }
}
