/*
 * Builds small canvases in a headless harness, runs a frame with Step, and inspects the recorded
 * draw commands instead of pixels. The commands are compared for order, colour, rectangle,
 * rotation and text. Boxes are placed in canvas space with y up, while the recorded rectangles are
 * in screen space with y down, so expected values are flipped against the 600-pixel height. A
 * change to a component shows up in the commands only after the next Step.
 */
using Ember.Engine.Backend;
using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;
using Ember.Engine.Scene;
using Ember.Engine.UI;

namespace Ember.Engine.Tests.UI;

public class CanvasDrawingTests
{
    /// <summary>
    /// Supplies just a size, which is enough for an image to record a texture command without a
    /// graphics device.
    /// </summary>
    sealed class TestTexture : Texture
    {
        public override int Width => 16;
        public override int Height => 16;
    }

    static Image AddImage(SceneObject parent, string name, Color color, float x = 0, float y = 0, float w = 10, float h = 10)
    {
        var image = UiHarness.AddBox(parent, name, x, y, w, h).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Keeps the commands in recorded order, so comparing the colours also compares the draw order.
    /// An image without a texture is recorded as a Rect command.
    /// </summary>
    static List<Color> FilledColors(UiHarness h) => h.Commands.Where(c => c.Kind == DrawKind.Rect).Select(c => c.Color).ToList();

    [Fact]
    public void Elements_draw_in_hierarchy_order_and_canvases_by_sorting()
    {
        using var h = new UiHarness();
        Color a = new(1, 0, 0), a2 = new(0.5f, 0, 0), b = new(0, 1, 0), form = new(0, 0, 1);
        var first = h.AddCanvas("first");
        var parent = AddImage(first.SceneObject, "a", a);
        AddImage(parent.SceneObject, "a child", a2);
        var formObject = new SceneObject("form", h.World);
        formObject.SetParent(first.SceneObject);
        var formCanvas = formObject.AddComponent<Canvas>();
        AddImage(formObject, "form image", form);
        var second = h.AddCanvas("second", c => c.SortingOrder = 5);
        AddImage(second.SceneObject, "b", b);

        h.Step();
        Assert.Equal(new[] { a, a2, form, b }, FilledColors(h)); // the nested canvas draws inside its root

        // Naming a sorting layer is enough to detach the nested canvas from its root:
        // OverrideSorting is never set here, yet it reads true after the step.
        formCanvas.SortingLayerName = "UIEffectUp";
        h.Step();
        Assert.Equal(new[] { a, a2, b, form }, FilledColors(h)); // now a layer of its own, above the whole Default layer
        Assert.True(formCanvas.OverrideSorting);
        Assert.True(formCanvas.ScreenOrder > second.ScreenOrder);

        // first now has order 100 in its old layer and second has order 5 in "UI", yet b still
        // draws after a and a2. Order is only compared within one layer.
        second.SortingLayerName = "UI";
        first.SortingOrder = 100;
        h.Step();
        Assert.Equal(new[] { a, a2, b, form }, FilledColors(h)); // layer rank beats order
    }

    [Fact]
    public void Hidden_objects_and_disabled_elements_are_not_drawn()
    {
        using var h = new UiHarness();
        var canvas = h.AddCanvas();
        var hidden = AddImage(canvas.SceneObject, "hidden", Color.Red);
        AddImage(hidden.SceneObject, "under hidden", Color.Green);
        var disabled = AddImage(canvas.SceneObject, "disabled", Color.Blue);
        var shown = AddImage(canvas.SceneObject, "shown", Color.White);
        var nested = AddImage(canvas.SceneObject, "nested canvas", Color.Black);
        // The canvas sits on the same object as the black image, so disabling it must hide that
        // image too, not only children below it.
        nested.SceneObject.AddComponent<Canvas>().Enabled = false; // a disabled canvas hides its subtree
        hidden.SceneObject.Hide();
        disabled.Enabled = false;

        h.Step();
        Assert.Equal(new[] { Color.White }, FilledColors(h));

        canvas.Enabled = false;
        h.Step();
        Assert.Empty(h.Commands);
    }

    [Fact]
    public void Image_rotation_turns_about_the_pivot()
    {
        using var h = new UiHarness(800, 600);
        var canvas = h.AddCanvas();
        var textured = AddImage(canvas.SceneObject, "spinner", Color.White, 100, 100, 40, 40);
        textured.Texture = new TestTexture();
        textured.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var plain = AddImage(canvas.SceneObject, "plain", Color.Red, 300, 100, 40, 40);
        plain.Transform.LocalEulerAngles = new Vector3(0, 0, 30);

        h.Step();
        var tex = h.Commands.Single(c => c.Kind == DrawKind.Texture);
        // The box spans y 100 to 140 from the bottom of a 600-high screen, so its top edge is at
        // 600 - 140 = 460. The rectangle stays unrotated, because a texture command carries its
        // angle separately in Value.
        Assert.Equal(new RectF(100, 460, 40, 40), tex.Rect);
        Assert.Equal(-90, tex.Value, 3); // counter-clockwise on screen: negative on the y-down target

        // A plain rectangle has no angle of its own, so its rotation is read from the command's
        // transform. The pivot must map to itself, otherwise the box would swing around some other
        // point.
        var rect = h.Commands.Single(c => c.Kind == DrawKind.Rect);
        var pivot = new Vector2(300, 500); // the boxes pivot at their bottom-left corner
        Assert.Equal(pivot, Vector2.Transform(pivot, rect.Transform));
        // (340, 500) is the bottom-right corner before rotation. Seen from the pivot it starts at
        // angle 0, so its angle afterwards is the rotation itself, and negative means upwards with
        // y down.
        var corner = Vector2.Transform(new Vector2(340, 500), rect.Transform) - pivot;
        Assert.Equal(-30, MathF.Atan2(corner.Y, corner.X) * 180 / MathF.PI, 3);
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, 0, 0)]
    [InlineData(TextAlign.Top, 80, 0)]
    [InlineData(TextAlign.Center, 80, 40)]
    [InlineData(TextAlign.Right, 160, 40)]
    [InlineData(TextAlign.BottomLeft, 0, 80)]
    [InlineData(TextAlign.BottomRight, 160, 80)]
    public void Label_alignment_places_the_text_block(TextAlign align, float dx, float dy)
    {
        using var h = new UiHarness(800, 600);
        var canvas = h.AddCanvas();
        var label = UiHarness.AddBox(canvas.SceneObject, "label", 100, 100, 200, 100).AddComponent<Label>();
        label.Text = "abcd"; // 4 × 10 wide at size 20 with the headless advances
        label.FontSize = 20;
        label.Alignment = align;

        h.Step();
        var text = h.Commands.Single(c => c.Kind == DrawKind.Text);
        // The box's top-left corner on screen is (100, 600 - 100 - 100) = (100, 400). The 40 × 20
        // text leaves 160 × 80 free, so centring shifts it by (80, 40) and the far edges by (160,
        // 80).
        Assert.Equal(new RectF(100 + dx, 400 + dy, 40, 20), text.Rect);
    }

    [Fact]
    public void Label_wraps_at_its_width_and_grows_with_the_canvas_scale()
    {
        using var h = new UiHarness(800, 600);
        var canvas = h.AddCanvas();
        var label = UiHarness.AddBox(canvas.SceneObject, "label", 0, 0, 60, 100).AddComponent<Label>();
        label.Text = "aaa bbb ccc 你好";
        label.FontSize = 10;
        label.Color = Color.Green;

        h.Step();
        var lines = h.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
        // At size 10 the first eleven characters take 11 × 5 = 55 of the 60 wide box. The space
        // and the first wide character would bring that to 70, so the break falls there and the
        // space is dropped.
        Assert.Equal(new[] { "aaa bbb ccc", "你好" }, lines.Select(c => c.Text));
        // The box's top is at 600 - 100 = 500, and the second line follows one font size lower.
        Assert.Equal(new[] { 500f, 510f }, lines.Select(c => c.Rect.Y));
        Assert.All(lines, c => Assert.Equal(Color.Green, c.Color));

        label.Wrap = false;
        h.Step();
        Assert.Equal("aaa bbb ccc 你好", h.Commands.Single(c => c.Kind == DrawKind.Text).Text);

        var scaler = canvas.SceneObject.AddComponent<ScreenScaler>();
        scaler.Mode = ScreenScaleMode.Constant;
        scaler.ConstantScale = 2;
        label.Wrap = true;
        h.Step();
        var scaled = h.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
        // Doubled, the first line takes 110 of 120. Scaling only the font or only the width would
        // move the breaks.
        Assert.Equal(new[] { "aaa bbb ccc", "你好" }, scaled.Select(c => c.Text)); // same breaks: width and font both doubled
        Assert.All(scaled, c => Assert.Equal(20, c.Value));
    }

    [Fact]
    public void Slider_draws_background_fill_and_handle_at_its_value()
    {
        using var h = new UiHarness(800, 600);
        var canvas = h.AddCanvas();
        var slider = UiHarness.AddBox(canvas.SceneObject, "slider", 100, 100, 200, 20).AddComponent<Slider>();
        slider.HandleWidth = 10;
        slider.Value = 0.25f;

        h.Step();
        var rects = h.Commands.Where(c => c.Kind == DrawKind.Rect).ToList();
        Assert.Equal(3, rects.Count);
        // Order matters as well as geometry: background, then fill, then handle, so later parts
        // cover earlier ones. The fill is 0.25 × 200 = 50 wide, and the 10 wide handle is centred
        // on the fill's end at x = 150, hence its left edge at 145.
        Assert.Equal((new RectF(100, 480, 200, 20), slider.BackgroundColor), (rects[0].Rect, rects[0].Color));
        Assert.Equal((new RectF(100, 480, 50, 20), slider.FillColor), (rects[1].Rect, rects[1].Color));
        Assert.Equal((new RectF(145, 480, 10, 20), slider.HandleColor), (rects[2].Rect, rects[2].Color));

        slider.Value = 0;
        slider.ShowHandle = false;
        h.Step();
        Assert.Single(h.Commands); // empty fill, no handle: the background only
    }
}
