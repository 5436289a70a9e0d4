/*
 * Checks what FullScreenPass.Blit writes: through a material with keywords and properties, through
 * a shader that fails to compile, and as a plain copy. Each test blits a tiny texture, reads the
 * target back through Pixels and compares with Near. The tests share no objects, but they do use
 * the static RenderTexture.Active and the static log event, so whatever they set there is put
 * back.
 */
using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Logging;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Raylib.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which the static RenderTexture.Active
/// relies on.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FullScreenPassTests(WindowFixture window)
{
    /// <summary>
    /// Four different colours, so a picture flipped or mirrored puts a wrong colour in some corner;
    /// the half-transparent one shows whether alpha is carried over.
    /// </summary>
    static Texture2D Quadrants()
    {
        // Rows from v = 0: bottom red, green; top blue, white (half transparent).
        var t = new Texture2D(2, 2) { Filter = FilterMode.Point };
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(1, 0, Color.Green);
        t.SetPixel(0, 1, Color.Blue);
        t.SetPixel(1, 1, new Color(1, 1, 1, 0.5f));
        return t;
    }

    static void Near((int R, int G, int B, int A) got, int r, int g, int b, int a)
    {
        // Inclusive, per channel: 0.5 * 255 is 127.5 and may come back as 127 or 128.
        const int tolerance = 2;
        Assert.True(Math.Abs(got.R - r) <= tolerance && Math.Abs(got.G - g) <= tolerance && Math.Abs(got.B - b) <= tolerance && Math.Abs(got.A - a) <= tolerance,
            $"got {got}, expected ({r}, {g}, {b}, {a})");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Glsl_pass_through_a_material_keyword_on_and_off(bool invert)
    {
        window.UseDevice();
        var material = new Material(Shader.Find("Test/Tint"));
        material.SetColor("_Tint", new Color(1, 0.5f, 1, 1));
        material.SetKeyword("INVERT", invert);
        var target = new RenderTexture(2, 2) { Filter = FilterMode.Point };

        FullScreenPass.Blit(Quadrants(), target, material);

        var px = Pixels.Of(target);
        // Row order is kept: row 0 of the target is row 0 of the source.
        if (!invert)
        {
            Near(px.AtBottomUp(0, 0), 255, 0, 0, 255);
            Near(px.AtBottomUp(1, 0), 0, 128, 0, 255);
            Near(px.AtBottomUp(0, 1), 0, 0, 255, 255);
            Near(px.AtBottomUp(1, 1), 255, 128, 255, 128);
        }
        else
        {
            // Inversion follows the tint and leaves alpha alone: green is tinted to (0, 128, 0)
            // and then becomes (255, 127, 255). Inverting first would give (255, 0, 255).
            Near(px.AtBottomUp(0, 0), 0, 255, 255, 255);
            Near(px.AtBottomUp(1, 0), 255, 127, 255, 255);
            Near(px.AtBottomUp(0, 1), 255, 255, 0, 255);
            Near(px.AtBottomUp(1, 1), 0, 127, 0, 128);
        }
    }

    [Fact]
    public void Matrix_texture_float_and_source_size_reach_the_shader()
    {
        window.UseDevice();
        var mask = new Texture2D(1, 1, TextureFormat.Alpha8);
        mask.LoadRawBytes(new byte[] { 128 });
        var source = new Texture2D(2, 2);
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) source.SetPixel(x, y, Color.Green);
        var material = new Material(Shader.Find("Test/Properties"));
        // The two offsets differ on purpose of the check: both coordinates come to 0.75, or 191 of
        // 255, while swapped offsets would give 0.5 and 1.
        material.SetMatrix("_M", Matrix4x4.CreateTranslation(0.5f, 0.25f, 0));
        material.SetTexture("_Mask", mask);
        material.SetFloat("_Scale", 1f);
        var target = new RenderTexture(4, 4);

        FullScreenPass.Blit(source, target, material);

        // (0.25, 0.5) moved by (0.5, 0.25): as Vector4.Transform does here.
        Near(Pixels.Of(target).AtTopDown(1, 1), 191, 191, 128, 128);
    }

    [Fact]
    public void Glsl_that_does_not_compile_is_logged_and_the_pass_draws_a_plain_copy()
    {
        window.UseDevice();
        var errors = new List<string>();
        LogHandler listen = (message, _, kind) => { if (kind == LogKind.Error) errors.Add(message); };
        // The event is static, so the same delegate is removed in the finally block; otherwise it
        // would go on collecting after the test.
        Log.MessageLoggedAnyThread += listen;
        try
        {
            var shader = Shader.FromSource("Broken", "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = nope; }\n");
            var target = new RenderTexture(2, 2);
            FullScreenPass.Blit(Quadrants(), target, new Material(shader));
            // A second material over the same shader, so the single error shows that the failure
            // is remembered by the shader and not by the material.
            FullScreenPass.Blit(Quadrants(), target, new Material(shader));

            Assert.Equal(0, shader.CompiledVariantCount);
            Assert.Single(errors, e => e.Contains("shader 'Broken'")); // tried once, not every pass
            Near(Pixels.Of(target).AtBottomUp(0, 0), 255, 0, 0, 255);
        }
        finally { Log.MessageLoggedAnyThread -= listen; }
    }

    [Fact]
    public void Plain_copy_replaces_pixels_alpha_included_and_restores_the_target()
    {
        window.UseDevice();
        var target = new RenderTexture(4, 4);
        var other = new RenderTexture(2, 2);
        // Something other than the blit's target is made active, so that a blit which left its own
        // target bound would be noticed.
        RenderTexture.Active = other;
        FullScreenPass.Blit(Quadrants(), target);
        Assert.Same(other, RenderTexture.Active);
        RenderTexture.Active = null;

        var px = Pixels.Of(target);
        Near(px.AtBottomUp(0, 0), 255, 0, 0, 255);
        // The 2 × 2 source is stretched over 4 × 4 pixels, so (3, 3) lies in the half-transparent
        // white texel.
        Near(px.AtBottomUp(3, 3), 255, 255, 255, 128); // not blended over what was there
        other.Destroy();
        target.Destroy();
    }
}
