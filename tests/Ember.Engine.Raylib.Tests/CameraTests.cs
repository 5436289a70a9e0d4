/*
 * Renders small scenes through a camera into a square render texture and reads single pixels back.
 * Each test takes a loop from the shared window, sets up the camera and its objects, and makes one
 * step, which draws the frame; only then does the texture hold a result.
 */
using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;
using Ember.Engine.Scene;

namespace Ember.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class CameraTests(WindowFixture window)
{
    static Camera AddCamera(int size, Color clear)
    {
        var o = new SceneObject("camera");
        o.Transform.LocalPosition = new Vector3(0, 0, 10);
        var cam = o.AddComponent<Camera>();
        // Half the height of the view: with a square target the camera sees -1 to 1 on both axes.
        cam.OrthographicSize = 1;
        cam.ClearColor = clear;
        cam.TargetTexture = new RenderTexture(size, size);
        return cam;
    }

    [Fact]
    public void After_render_chain_of_two_passes_applies_both_in_order()
    {
        using var loop = window.NewLoop();
        var cam = AddCamera(32, new Color(0.2f, 0.4f, 0.6f, 1));
        cam.SceneObject.AddComponent<TintPass>().Configure(new Color(0.5f, 0.5f, 0.5f, 1), invert: false);
        cam.SceneObject.AddComponent<TintPass>().Configure(Color.White, invert: true);

        loop.Step(1 / 60f);

        // invert(clear × 0.5); the other order would give (0.4, 0.3, 0.2).
        var p = Pixels.Of(cam.TargetTexture).AtTopDown(16, 16);
        // The clear colour halved is (0.1, 0.2, 0.3), and inverted (0.9, 0.8, 0.7), or about
        // (229.5, 204, 178.5) in bytes. The ranges leave some two levels for rounding in each
        // pass.
        Assert.InRange(p.R, 228, 232);
        Assert.InRange(p.G, 202, 206);
        Assert.InRange(p.B, 177, 181);
    }

    [Fact]
    public void Camera_draws_sprites_where_its_projection_puts_them()
    {
        using var loop = window.NewLoop();
        var cam = AddCamera(64, Color.Black);
        var sprite = new SceneObject("sprite").AddComponent<Sprite>(); // 100 × 100 pixels: one world unit
        sprite.Color = Color.Red;
        sprite.Transform.LocalPosition = new Vector3(0.5f, 0.5f, 0);   // the top-right quarter of the view
        var hidden = new SceneObject("hidden") { Layer = 4 }.AddComponent<Sprite>();
        hidden.Color = Color.Green;
        hidden.Transform.LocalPosition = new Vector3(-0.5f, 0.5f, 0);
        // Every layer bit except 4, the hidden sprite's layer.
        cam.CullingMask = ~(1 << 4);
        var fresh = new SceneObject("fresh").AddComponent<Sprite>(); // its texture gets GPU storage mid-pass
        fresh.Texture = new RenderTexture(4, 4);
        fresh.Size = new Vector2(100, 100);
        fresh.SortingOrder = -1;

        loop.Step(1 / 60f);

        var px = Pixels.Of(cam.TargetTexture);
        // 64 pixels over 2 world units make 32 per unit. The red sprite spans 0 to 1 on both axes,
        // so it fills columns 32 to 63 and rows 0 to 31 from the top, with (48, 16) at its middle.
        Assert.Equal((255, 0, 0, 255), px.AtTopDown(48, 16));
        Assert.Equal((0, 0, 0, 255), px.AtTopDown(48, 48)); // below it
        Assert.Equal((0, 0, 0, 255), px.AtTopDown(16, 16)); // the culled one is not drawn
    }

    /// <summary>
    /// A camera can carry several of these; each keeps its own material, and they run in the order
    /// they were added. Configure must be called before the first step, as the material does not
    /// exist until then.
    /// </summary>
    sealed class TintPass : Component, IAfterRender
    {
        Material _material;

        public void Configure(Color tint, bool invert)
        {
            _material = new Material(Shader.Find("Test/Tint"));
            _material.SetColor("_Tint", tint);
            _material.SetKeyword("INVERT", invert);
        }

        public void OnAfterRender(RenderTexture source, RenderTexture destination) => FullScreenPass.Blit(source, destination, _material);
    }
}
