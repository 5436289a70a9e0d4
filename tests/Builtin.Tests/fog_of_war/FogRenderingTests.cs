/*
 * Steps a FogHarness whose graphics backend is the headless device, then reads back the passes
 * that device recorded and checks their source, material, target and property values. Settings go
 * in through the harness's configure callback or are changed on h.Fog between steps. Records pile
 * up from step to step, so the tests that count passes call ClearRecords just before the step they
 * examine. The blur material is static and so shared between tests, which means its keywords can
 * outlive the harness that set them.
 */
using System.Numerics;
using Ember.Engine.Backend;
using Ember.Engine.Graphics;
using Ember.Engine.Scene;
using FoW;

namespace Builtin.Tests.fog_of_war;

/// <summary>The fog passes as the headless device records them: which image goes through which material into which target.</summary>
public class FogRenderingTests
{
    /// <summary>
    /// The harness is returned undisposed, so the caller has to take it over with a using
    /// declaration. The camera draws into its own 64 by 64 texture, which lets a test recognise the
    /// final target by reference.
    /// </summary>
    static (FogHarness H, Camera Cam) WithCamera(Action<FogOfWar> configure = null)
    {
        var h = new FogHarness(configure);
        var cam = h.Camera.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(3, 4, 10);
        cam.OrthographicSize = 32;
        cam.TargetTexture = new RenderTexture(64, 64) { Name = "final" };
        return (h, cam);
    }

    /// <summary>
    /// The cast holds only while the harness runs its loop on the headless backend; with another
    /// device it throws.
    /// </summary>
    static HeadlessGraphicsDevice Device(FogHarness h) => (HeadlessGraphicsDevice)h.Loop.Backend.Graphics;

    /// <summary>
    /// ToList takes a snapshot, so the result keeps its passes when the records are cleared later.
    /// </summary>
    static List<HeadlessPass> FullScreenPasses(FogHarness h) =>
        Device(h).Passes.Where(p => p.Kind == HeadlessPassKind.FullScreen).ToList();

    /// <summary>
    /// A value of zero or less in either setting is enough to skip the blur: the first row switches
    /// it off by amount alone, the second by iterations alone. No blur target is created then, and
    /// finalFogTexture is the very same object as fogTexture.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 0)]
    [InlineData(-1, -1)]
    public void Without_an_amount_or_iterations_the_fog_texture_itself_is_rendered(int amount, int iterations)
    {
        using var h = new FogHarness(f => { f.blurAmount = amount; f.blurIterations = iterations; });
        h.Step();
        Assert.Same(h.Fog.fogTexture, h.Fog.finalFogTexture);
        Assert.Null(h.Fog.blur.target);
        Assert.DoesNotContain(FullScreenPasses(h), p => p.Material == FogOfWarBlur.blurMaterial);
    }

    /// <summary>
    /// One row for the single pass, one for an even and one for an odd count, since the texture
    /// that ends up holding the result alternates with the number of passes.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Blur_passes_ping_pong_and_the_last_written_texture_is_rendered(int iterations)
    {
        using var h = new FogHarness(f => { f.blurAmount = 1; f.blurIterations = iterations; });
        Device(h).ClearRecords();
        h.Step();
        var passes = FullScreenPasses(h).Where(p => p.Material == FogOfWarBlur.blurMaterial).ToList();
        // Read after the step, when target stands for the texture written last. It is therefore
        // not always the one the first pass wrote: with two iterations, passes[0] and passes[1]
        // have different targets and only the second is the result.
        var a = h.Fog.blur.target;
        var b = h.Fog.blur.source;

        // Fog texture into A, then A into B, then B into A: each further pass reads what the last one wrote.
        Assert.Equal(iterations, passes.Count);
        Assert.Same(h.Fog.fogTexture, passes[0].Source);
        for (int i = 1; i < passes.Count; i++) Assert.Same(passes[i - 1].Target, passes[i].Source);
        Assert.Same(passes[^1].Target, h.Fog.finalFogTexture);
        Assert.Same(a, h.Fog.finalFogTexture);
        // A single pass reads the fog texture and needs no second buffer, so source stays null.
        // From two passes on, a pass must not write the texture it reads.
        if (iterations == 1) Assert.Null(b);
        else Assert.NotSame(passes[0].Target, passes[1].Target);
        Assert.Equal(1f, passes[0].Properties["_BlurAmount"].Float);
    }

    /// <summary>
    /// The first step runs with Antialias and the second with the row's type, so a keyword left on
    /// from the earlier type would show up as an extra entry. The Antialias row checks that an
    /// unchanged type keeps its keyword.
    /// </summary>
    [Theory]
    [InlineData(FogOfWarBlurType.Gaussian3, "GAUSSIAN3")]
    [InlineData(FogOfWarBlurType.Gaussian5, "GAUSSIAN5")]
    [InlineData(FogOfWarBlurType.Antialias, "ANTIALIAS")]
    public void Exactly_the_kernel_keyword_of_the_blur_type_is_on(FogOfWarBlurType type, string keyword)
    {
        using var h = new FogHarness(f => { f.blurAmount = 2; f.blurIterations = 1; f.blurType = FogOfWarBlurType.Antialias; });
        h.Step();
        h.Fog.blurType = type;
        h.Step();
        Assert.Equal([keyword], FogOfWarBlur.blurMaterial.EnabledKeywords);
    }

    /// <summary>
    /// Two iterations are needed, because with one the second blur texture would not exist. The new
    /// size is not square, so swapped width and height would fail as well.
    /// </summary>
    [Fact]
    public void A_new_map_resolution_resizes_the_fog_texture_and_both_blur_targets()
    {
        using var h = new FogHarness(f => { f.blurAmount = 1; f.blurIterations = 2; });
        h.Step();
        h.Fog.mapResolution = new Vector2i(32, 16);
        h.Fog.Reinitialize();
        h.Step();
        Assert.Equal((32, 16), (h.Fog.fogTexture.Width, h.Fog.fogTexture.Height));
        Assert.Equal((32, 16), (h.Fog.blur.target.Width, h.Fog.blur.target.Height));
        Assert.Equal((32, 16), (h.Fog.blur.source.Width, h.Fog.blur.source.Height));
    }

    /// <summary>
    /// Values that differ from one another, such as the offset 5 and -6, make a mixed-up property
    /// or component visible. The second half changes the settings on the same material, so switches
    /// that are only turned on and not off again would fail.
    /// </summary>
    [Fact]
    public void The_fog_pass_receives_the_map_the_camera_and_the_switches()
    {
        var (h, cam) = WithCamera(f =>
        {
            f.mapOffset = new Vector2(5, -6);
            f.fogColor = new Ember.Engine.Mathematics.Color(0.5f, 0.25f, 0, 1);
            f.outsideFogStrength = 0.75f;
            f.fogFarPlane = false;
        });
        // A deconstructed tuple cannot be declared with using, so this extra variable is what
        // disposes the harness at the end of the test.
        using var _ = h;
        Device(h).ClearRecords();
        h.Step();

        // Single also proves that neither a blur nor a combine pass ran in this setup.
        var pass = Assert.Single(FullScreenPasses(h));
        Assert.Same(h.Fog.material, pass.Material);
        Assert.Same(cam.TargetTexture, pass.Target);
        Assert.Same(h.Fog.finalFogTexture, pass.Properties["_FogTex"].Texture);
        Assert.Equal(new Vector4(64, 64, 0, 0), pass.Properties["_FogTextureSize"].Vector);
        Assert.Equal(64f, pass.Properties["_MapSize"].Float);
        Assert.Equal(new Vector4(5, -6, 0, 0), pass.Properties["_MapOffset"].Vector);
        Assert.Equal(new Vector4(0.5f, 0.25f, 0, 1), pass.Properties["_FogColor"].Vector);
        Assert.Equal(cam.CameraToWorld, pass.Properties["_InverseView"].Matrix);
        Assert.Equal(0.75f, pass.Properties["_OutsideFogStrength"].Float);
        // Without a colour texture the property is left out altogether, not set to null.
        Assert.False(pass.Properties.ContainsKey("_FogColorTex"));
        // The comparison covers the whole list in order, so a stray keyword fails too. Expected
        // names have to stand in the order EnabledKeywords yields them, which is alphabetical in
        // both lists here.
        Assert.Equal(["CAMERA_ORTHOGRAPHIC", "PLANE_XY"], h.Fog.material.EnabledKeywords);
        // The fog pass sets the filter of the camera's own target: Bilinear here, Point once
        // pixelPerfectScreen is on further down.
        Assert.Equal(FilterMode.Bilinear, cam.TargetTexture.Filter);

        // Another projection, plane and colour texture turn their own keywords on and the others off.
        cam.Orthographic = false;
        h.Fog.plane = FogOfWarPlane.XZ;
        h.Fog.fogColorTexture = new Texture2D(2, 2);
        h.Fog.fogColorTextureScale = 3;
        h.Fog.fogColorTextureHeight = 4;
        h.Fog.fogFarPlane = true;
        h.Fog.pixelPerfectScreen = true;
        Device(h).ClearRecords();
        h.Step();
        pass = Assert.Single(FullScreenPasses(h));
        Assert.Equal(["CAMERA_PERSPECTIVE", "FOGFARPLANE", "PLANE_XZ", "TEXTUREFOG"], h.Fog.material.EnabledKeywords);
        Assert.Same(h.Fog.fogColorTexture, pass.Properties["_FogColorTex"].Texture);
        Assert.Equal(new Vector4(3, 4, 0, 0), pass.Properties["_FogColorTexScale"].Vector);
        Assert.Equal(FilterMode.Point, cam.TargetTexture.Filter);
    }

    /// <summary>
    /// The fog goes to an intermediate image first, then a temporary camera renders the masked
    /// layers, and a last pass joins both into the camera's target. The test checks this order and
    /// that nothing temporary survives the frame.
    /// </summary>
    [Fact]
    public void Clear_fog_renders_its_layers_with_a_temporary_camera_and_combines_them()
    {
        var (h, cam) = WithCamera(f => { f.clearFog = true; f.clearFogMask = 1 << 3; });
        using var _ = h;
        cam.Background = new Ember.Engine.Mathematics.Color(0, 1, 0, 1);
        h.Step();
        // Drops the first frame's records, so exactly two full-screen passes are expected below.
        Device(h).ClearRecords();
        h.Step();

        var passes = Device(h).Passes;
        var full = passes.Where(p => p.Kind == HeadlessPassKind.FullScreen).ToList();
        Assert.Equal(2, full.Count);
        var fogPass = full[0];
        var combine = full[1];
        Assert.Same(h.Fog.material, fogPass.Material);
        Assert.Contains("CLEARFOG", h.Fog.material.EnabledKeywords);
        Assert.NotSame(cam.TargetTexture, fogPass.Target);       // the intermediate image
        Assert.Same(fogPass.Target, combine.Source);
        Assert.Same(cam.TargetTexture, combine.Target);
        // The texture is destroyed by now, but the recorded pass still holds the reference, which
        // is enough to compare targets.
        var skybox = (RenderTexture)combine.Properties["_SkyboxTex"].Texture;
        Assert.True(skybox.IsDestroyed);                          // made and destroyed within the pass
        Assert.True(combine.Material.IsDestroyed);

        // Between the two passes: the temporary camera's backdrop clear and its world draw into that render.
        int fogAt = passes.IndexOf(fogPass), combineAt = passes.IndexOf(combine);
        // Both end points are left out: with the fog pass at 4 and the combine pass at 7, this
        // skips 5 entries and takes 2, the passes at 5 and 6.
        var between = passes.Skip(fogAt + 1).Take(combineAt - fogAt - 1).ToList();
        // Matching cam.Background shows that the temporary camera took over the main camera's
        // backdrop colour.
        Assert.Contains(between, p => p.Kind == HeadlessPassKind.Clear && p.Target == skybox && p.Color == cam.Background);
        Assert.Contains(between, p => p.Kind == HeadlessPassKind.World && p.Target == skybox);
        Assert.Null(SceneObject.Find("TempSkyboxFogCamera"));
        Assert.Empty(h.Camera.Children);
    }

    /// <summary>
    /// No Camera is added to h.Camera here, so the one full-screen pass has to come from the second
    /// camera. Its inverse view matrix confirms that, as the position differs from the one used in
    /// the other tests.
    /// </summary>
    [Fact]
    public void A_secondary_camera_renders_its_team_fog_and_passes_through_without_one()
    {
        using var h = new FogHarness();
        var o = new SceneObject("Second");
        o.Transform.Position = new Vector3(-7, 2, 10);
        var cam = o.AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(32, 32) { Name = "second" };
        var secondary = o.AddComponent<FogOfWarSecondary>();
        h.Step();
        Assert.Equal(DepthTextureRequest.Depth, cam.DepthTextures);

        Device(h).ClearRecords();
        h.Step();
        var pass = Assert.Single(FullScreenPasses(h));
        Assert.Same(h.Fog.material, pass.Material);
        Assert.Equal(cam.CameraToWorld, pass.Properties["_InverseView"].Matrix);
        Assert.Same(cam.TargetTexture, pass.Target);

        // No fog exists for this team, so the image is still passed on to the camera's target,
        // only without a material.
        secondary.team = 7;
        Device(h).ClearRecords();
        h.Step();
        pass = Assert.Single(FullScreenPasses(h));
        Assert.Null(pass.Material);
        Assert.Same(cam.TargetTexture, pass.Target);
    }
}
