/*
 * Checks 2D drawing and the font atlas. Drawing tests go through DrawInto, which runs a callback
 * against an off-screen target, and then read or count the pixels. Atlas tests read the counters
 * of window.Device.Fonts instead. That atlas outlives a single test, so they compare differences
 * from a baseline and use characters that are not expected to be in it yet.
 */
using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class TextAndDraw2DTests(WindowFixture window)
{
    /// <summary>
    /// The target is made active and cleared to opaque black before the 2D batch opens. The batch
    /// is closed in a finally block, so a callback that throws does not leave it open, and it is
    /// closed before the caller reads the pixels.
    /// </summary>
    RenderTexture DrawInto(int w, int h, Action<IDraw2D> draw)
    {
        var device = window.UseDevice();
        var rt = new RenderTexture(w, h);
        RenderTexture.Active = rt;
        device.Clear(new RectF(0, 0, w, h), Color.Black);
        var d = device.BeginDraw2D();
        try { draw(d); }
        finally { device.EndDraw2D(); }
        RenderTexture.Active = null;
        return rt;
    }

    [Fact]
    public void Cjk_and_latin_text_is_drawn_where_it_is_measured()
    {
        const string text = "你好 Hello";
        const float size = 40;
        // Filled in by the callback, which DrawInto runs before it returns, so the value is ready
        // for the checks below.
        Vector2 measured = default;
        var rt = DrawInto(320, 64, d =>
        {
            measured = d.MeasureText(text, size);
            d.DrawText(text, new Vector2(10, 10), size, Color.White);
        });
        var px = Pixels.Of(rt);

        // The bounds start out impossible: if nothing is lit, maxX stays -1 and the range checks
        // fail.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1, cjkLit = 0;
        for (int y = 0; y < px.Height; y++)
            for (int x = 0; x < px.Width; x++)
            {
                // White text on black has equal channels, so red alone is enough; faint
                // antialiased edges are left out.
                if (px.AtTopDown(x, y).R < 96) continue;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                // The cut is at 10 + 40 * 0.9 = 46, a little short of a full-width cell, so the
                // second glyph is not counted.
                if (x < 10 + size * 0.9f) cjkLit++; // inside the cell of the first glyph, 你
            }
        Assert.True(cjkLit > 60, $"the CJK glyph left {cjkLit} lit pixels");
        Assert.InRange(minX, 10, 16);
        Assert.InRange(maxX, 10 + measured.X - 8, 10 + measured.X + 1); // the measure is what drawing took
        Assert.InRange(minY, 10, 24);
        Assert.InRange(maxY, 30, 10 + measured.Y + 1);
        Assert.Equal(size, measured.Y);
    }

    [Fact]
    public void Glyph_atlas_grows_with_new_codepoints_only()
    {
        var fonts = window.Device.Fonts;
        Assert.True(fonts.HasFontFile);
        Assert.True(fonts.HasGlyph('你'));
        Assert.True(fonts.HasGlyph('H'));
        // The baseline for the differences below, taken just before the first new character is
        // measured.
        int passes = fonts.RasterPasses, glyphs = fonts.GlyphCount;
        var one = fonts.Measure("齉", 30); // in no other test
        Assert.Equal(passes + 1, fonts.RasterPasses);
        Assert.Equal(glyphs + 1, fonts.GlyphCount);
        var two = fonts.Measure("齉齉，", 30); // seen before, and seeded punctuation
        Assert.Equal(passes + 1, fonts.RasterPasses);
        // Two of the same glyph plus a comma must be wider than twice the single one.
        Assert.True(two.X > 2 * one.X);
        fonts.Measure("龖龗龕龜", 30); // several new ones: one pass
        Assert.Equal(passes + 2, fonts.RasterPasses);
        // One glyph from the first call and four from this one, in two passes altogether.
        Assert.Equal(glyphs + 5, fonts.GlyphCount);
    }

    [Fact]
    public void A_scene_load_rasterises_its_labels_texts_in_one_pass()
    {
        const string scene = """
            { "objects": [ { "name": "Texts", "components": [ { "type": "Label", "fields": { "Text": "鑫淼" } } ],
              "children": [ { "name": "Hidden", "active": false, "components": [ { "type": "Label", "fields": { "Text": "犇骉" } } ] } ] } ] }
            """;
        var fonts = window.Device.Fonts;
        using var loop = window.NewLoop();
        // Taken after the loop is made, so only the load is counted. No frame is stepped
        // afterwards, so the glyphs must have been rasterised by Load itself.
        int passes = fonts.RasterPasses, glyphs = fonts.GlyphCount;
        var roots = Ember.Engine.Templates.SceneFile.Parse(scene, "texts.scene").Load(loop.World);
        Assert.Single(roots);
        Assert.Equal(passes + 1, fonts.RasterPasses);
        Assert.Equal(glyphs + 4, fonts.GlyphCount); // the inactive label's text too: it may show later
    }

    [Fact]
    public void Glyphs_on_later_pages_draw_like_those_on_one_page()
    {
        const string text = "Hi你好";
        // Pages this small force the glyphs apart; the page count is asserted so that the
        // comparison really covers several pages.
        using var small = new FontAtlas(FontAtlas.FindFontFiles(), pageSize: 128);
        small.Require(text);
        Assert.True(small.PageCount > 10, $"{small.PageCount} pages");

        int Lit(FontAtlas fonts)
        {
            // The atlas under test draws directly, so the callback ignores the drawing interface
            // and only needs the open batch and its target.
            var rt = DrawInto(256, 64, _ => fonts.Draw(text, new Vector2(4, 4), 40, RaylibGraphicsDevice.ToRl(Color.White)));
            var px = Pixels.Of(rt);
            int lit = 0;
            for (int y = 0; y < px.Height; y++)
                for (int x = 0; x < px.Width; x++)
                    if (px.AtTopDown(x, y).R >= 128) lit++;
            return lit;
        }
        int expected = Lit(window.Device.Fonts), got = Lit(small);
        // Without this, two blank pictures would agree and pass the comparison below.
        Assert.True(expected > 200, $"{expected} lit pixels");
        Assert.InRange(got, expected * 0.97, expected * 1.03);
        Assert.Equal(got, Lit(small)); // drawn again from the kept glyph run
        Assert.Equal(window.Device.Fonts.Measure(text, 40), small.Measure(text, 40));
    }

    [Fact]
    public void Font_files_cover_their_scripts()
    {
        var cjk = FontFace.Load(FontAtlas.SystemCjkFontPath, out var e1);
        var latin = FontFace.Load(FontAtlas.SystemLatinFontPath, out var e2);
        // The loader's error text serves as the assertion message, so a missing font explains
        // itself.
        Assert.True(cjk != null, e1);
        Assert.True(latin != null, e2);
        Assert.True(cjk.Covers('你') && cjk.Covers('，'));
        Assert.False(cjk.Covers('A')); // why the Latin font comes first
        Assert.True(latin.Covers('A') && latin.Covers('é'));
        Assert.False(latin.Covers('你'));
    }

    [Fact]
    public void Translucent_drawing_over_an_opaque_target_keeps_it_opaque()
    {
        var rt = DrawInto(8, 8, d => d.FillRect(new RectF(0, 0, 8, 8), new Color(1, 0, 0, 0.5f)));
        var p = Pixels.Of(rt).AtTopDown(4, 4);
        Assert.InRange(p.R, 126, 129);
        // Blending alpha with the colour's own factors would give 0.5 * 0.5 + 0.5 = 0.75, about
        // 191, and leave a see-through target.
        Assert.Equal(255, p.A);
    }

    [Fact]
    public void Transform_and_clip_stacks_and_upright_textures()
    {
        var tex = new Texture2D(1, 2) { Filter = FilterMode.Point };
        tex.SetPixel(0, 0, Color.Green); // bottom of the picture
        tex.SetPixel(0, 1, Color.Blue);  // top
        var rt = DrawInto(64, 64, d =>
        {
            d.PushTransform(Matrix3x2.CreateTranslation(10, 20));
            d.PushClip(new RectF(0, 0, 20, 10));      // target pixels 10..30 × 20..30
            d.PushClip(new RectF(5, -50, 100, 100));  // narrowed to 15..30
            // Far larger than the target, so only the two clips decide where red ends.
            d.FillRect(new RectF(-100, -100, 1000, 1000), Color.Red);
            // Both clips and the transform are popped before the textures are drawn, which are
            // therefore placed in plain target coordinates.
            d.PopClip();
            d.PopClip();
            d.PopTransform();
            d.DrawTexture(tex, new RectF(40, 40, 10, 20), new RectF(0, 0, 1, 1), Color.White);
            // The pivot (15, 50) is the rectangle's centre, so the 10 × 20 picture turns into one
            // covering 5..25 × 45..55.
            d.DrawTexture(tex, new RectF(10, 40, 10, 20), new RectF(0, 0, 1, 1), Color.White, 90, new Vector2(15, 50));
        });
        var px = Pixels.Of(rt);
        Assert.Equal((255, 0, 0, 255), px.AtTopDown(16, 21));
        Assert.Equal((255, 0, 0, 255), px.AtTopDown(29, 29));
        Assert.Equal((0, 0, 0, 255), px.AtTopDown(13, 25)); // cut by the inner clip
        Assert.Equal((0, 0, 0, 255), px.AtTopDown(20, 31));
        Assert.Equal((0, 0, 0, 255), px.AtTopDown(20, 18));
        Assert.Equal((0, 0, 255, 255), px.AtTopDown(45, 42));
        Assert.Equal((0, 255, 0, 255), px.AtTopDown(45, 57));
        // Turned a quarter clockwise about its centre: the top of the picture now faces right.
        Assert.Equal((0, 0, 255, 255), px.AtTopDown(23, 50));
        Assert.Equal((0, 255, 0, 255), px.AtTopDown(7, 50));
        // Inside the picture before the turn, outside it after.
        Assert.Equal((0, 0, 0, 255), px.AtTopDown(15, 42));
    }
}
