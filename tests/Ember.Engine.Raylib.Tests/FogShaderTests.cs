/*
 * Draws the package's fog and blur shaders into small render textures and compares the pixels read
 * back through Pixels with values that can be worked out by hand. Two tests call
 * FullScreenPass.Blit directly after window.UseDevice. The third steps a whole loop, in which the
 * nested FogPass component hands the camera's picture to the fog material. Point filtering and
 * tiny maps keep one texel from bleeding into the next.
 */
using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;
using Ember.Engine.Scene;

namespace Ember.Engine.Raylib.Tests;

/// <summary>The package's fog shaders, against the engine's texture and camera conventions.</summary>
[Collection(WindowCollection.Name)]
public sealed class FogShaderTests(WindowFixture window)
{
    [Theory]
    [InlineData("FogOfWarShader")]
    [InlineData("ClearFogShader")]
    [InlineData("Hidden/FogOfWarBlurShader")]
    public void Package_shaders_compile_with_each_of_their_keywords(string name)
    {
        window.UseDevice();
        var shader = Shader.Find(name);
        Assert.NotNull(shader);
        var source = new Texture2D(2, 2);
        var target = new RenderTexture(2, 2);
        // The prepended null is the pass with no keyword. Each round makes its own material, so
        // only one keyword is on at a time and a shader with n keywords is drawn n + 1 times,
        // which is the count expected below.
        foreach (var keyword in shader.Keywords.Prepend(null))
        {
            var material = new Material(shader);
            if (keyword != null) material.EnableKeyword(keyword);
            FullScreenPass.Blit(source, target, material);
        }
        // A variant that fails to compile is not kept.
        Assert.Equal(shader.Keywords.Count + 1, shader.CompiledVariantCount);
    }

    [Theory]
    [InlineData("GAUSSIAN3", 64, 32, 0)]   // (1 2 1)² / 16 of 255 at 0, 1 and 2 texels from the point
    [InlineData("GAUSSIAN5", 36, 24, 6)]   // (1 4 6 4 1)² / 256
    public void Blur_kernels_follow_their_keyword(string keyword, int centre, int one, int two)
    {
        window.UseDevice();
        var fog = new Texture2D(9, 9, TextureFormat.Alpha8) { Filter = FilterMode.Point };
        var bytes = new byte[81];
        // The one lit texel, at x + y * width = 40, is four texels from every edge, so a kernel
        // reaching two texels out never touches the border.
        bytes[4 + 4 * 9] = 255;
        fog.LoadRawBytes(bytes);
        var material = new Material(Shader.Find("Hidden/FogOfWarBlurShader"));
        material.SetFloat("_BlurAmount", 1);
        material.EnableKeyword(keyword);
        var target = new RenderTexture(9, 9) { Filter = FilterMode.Point };

        FullScreenPass.Blit(fog, target, material);

        var px = Pixels.Of(target);
        // For GAUSSIAN3 the weights are 4/16 at the centre and 2/16 one texel away, so 255 becomes
        // about 64 and 32; one step either way allows for rounding.
        Assert.InRange(px.AtBottomUp(4, 4).A, centre - 1, centre + 1);
        Assert.InRange(px.AtBottomUp(5, 4).A, one - 1, one + 1);
        Assert.InRange(px.AtBottomUp(4, 6).A, two - 1, two + 1);
        Assert.Equal(0, px.AtBottomUp(8, 8).A);
    }

    [Fact]
    public void Fog_pass_clears_the_map_texels_under_the_camera()
    {
        using var loop = window.NewLoop();
        var o = new SceneObject("fog camera");
        o.Transform.LocalPosition = new Vector3(0, 0, 10);
        var cam = o.AddComponent<Camera>();
        cam.OrthographicSize = 1;        // sees world -1..1 on both axes
        cam.ClearColor = Color.White;
        cam.TargetTexture = new RenderTexture(64, 64);
        cam.DepthTextures = DepthTextureRequest.Depth;

        // A 4 × 4 map over the same square, all fog but texel (3, 3): the world's top-right corner.
        var fog = new Texture2D(4, 4, TextureFormat.Alpha8) { Filter = FilterMode.Point };
        var bytes = Enumerable.Repeat((byte)255, 16).ToArray();
        bytes[3 + 3 * 4] = 0;
        fog.LoadRawBytes(bytes);
        var material = new Material(Shader.Find("FogOfWarShader"));
        material.SetTexture("_FogTex", fog);
        material.SetVector("_FogTextureSize", new Vector4(4, 4, 0, 0));
        material.SetFloat("_MapSize", 2);
        material.SetVector("_MapOffset", Vector4.Zero);
        material.SetColor("_FogColor", new Color(0, 0, 0.5f, 1));
        // Read once here, so the camera must already have its position; nothing refreshes the
        // matrix later.
        material.SetMatrix("_InverseView", cam.CameraToWorld);
        material.SetFloat("_OutsideFogStrength", 1);
        material.EnableKeyword("PLANE_XY");
        material.EnableKeyword("CAMERA_ORTHOGRAPHIC");
        o.AddComponent<FogPass>().Material = material;

        loop.Step(1 / 60f);

        var px = Pixels.Of(cam.TargetTexture);
        Assert.Equal((255, 255, 255, 255), px.AtTopDown(56, 8));   // world (0.75, 0.75): clear
        // The pixel's centre is at 36.5 / 32 - 1 = 0.14, and (0.14 + 1) / 0.5 = 2.28 gives map
        // column 2, next to the clear one.
        Assert.Equal((0, 0, 128, 255), px.AtTopDown(36, 8));       // world (0.14, 0.73): map pixel (2, 3), fogged
        Assert.Equal((0, 0, 128, 255), px.AtTopDown(56, 40));      // world (0.75, -0.25): fogged
    }

    sealed class FogPass : Component, IAfterRender
    {
        /// <summary>
        /// Assigned after AddComponent returns, so it must be set before the first step renders.
        /// </summary>
        public Material Material;
        public void OnAfterRender(RenderTexture source, RenderTexture destination) => FullScreenPass.Blit(source, destination, Material);
    }
}
