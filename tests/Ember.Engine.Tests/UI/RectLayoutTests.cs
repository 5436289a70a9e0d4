/*
 * Checks the arithmetic that places UI rectangles, from anchors inside a parent up to pixels on
 * the screen. The first tests call RectLayout.Place directly on a given parent rectangle, and the
 * scaler test calls ComputeScale directly, so neither needs a canvas. The others build a canvas in
 * the harness and follow a box through canvas space (y up) to screen space (y down), with a scale,
 * a resized window or a camera viewport in between.
 */
using System.Numerics;
using Ember.Engine.Mathematics;
using Ember.Engine.Scene;
using Ember.Engine.UI;

namespace Ember.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Takes float arrays because attribute arguments must be constants, which a Vector2 cannot be.
    /// Each array holds x, then y.
    /// </summary>
    static RectLayout Layout(float[] aMin, float[] aMax, float[] pivot, float[] pos, float[] size) => new()
    {
        AnchorMin = new Vector2(aMin[0], aMin[1]),
        AnchorMax = new Vector2(aMax[0], aMax[1]),
        Pivot = new Vector2(pivot[0], pivot[1]),
        AnchoredPosition = new Vector2(pos[0], pos[1]),
        SizeDelta = new Vector2(size[0], size[1]),
    };

    [Theory]
    [InlineData(0, 0, 400, 300)]
    [InlineData(50, -20, 123.5f, 77.25f)]
    [InlineData(-10, 10, 0, 0)]
    public void Stretch_over_parent_gives_exactly_the_parent_rectangle(float x, float y, float w, float h)
    {
        var layout = new RectLayout { Pivot = new Vector2(0.3f, 0.8f) }; // the pivot must not matter
        layout.StretchOverParent();
        // The comparison has no tolerance, and the odd sizes and the uneven pivot are there to
        // expose rounding, for instance from subtracting a pivot share and adding it back. A
        // zero-sized parent must work too.
        Assert.Equal(new RectF(x, y, w, h), layout.Place(new RectF(x, y, w, h)));
    }

    // Parent (0, 0, 400, 300) in UI space (y up); expected minimum corner and size.
    [Theory]
    [InlineData(new[] { .5f, .5f }, new[] { .5f, .5f }, new[] { .5f, .5f }, new[] { 0f, 0 }, new[] { 100f, 50 }, 150, 125, 100, 50)]
    [InlineData(new[] { 1f, 1 }, new[] { 1f, 1 }, new[] { 1f, 1 }, new[] { -10f, -10 }, new[] { 80f, 40 }, 310, 250, 80, 40)]
    [InlineData(new[] { 0f, 0 }, new[] { 1f, 0 }, new[] { .5f, 0 }, new[] { 0f, 20 }, new[] { -40f, 60 }, 20, 20, 360, 60)]
    [InlineData(new[] { 0f, 0 }, new[] { 1f, 1 }, new[] { .5f, .5f }, new[] { 0f, 0 }, new[] { -20f, -20 }, 10, 10, 380, 280)]
    [InlineData(new[] { 0f, 0 }, new[] { 1f, 1 }, new[] { 0f, 0 }, new[] { 5f, 5 }, new[] { 0f, 0 }, 5, 5, 400, 300)]
    [InlineData(new[] { 0f, .5f }, new[] { 0f, .5f }, new[] { 0f, .5f }, new[] { 12f, 0 }, new[] { 30f, 10 }, 12, 145, 30, 10)]
    public void Anchors_pivot_position_and_size_place_the_rectangle(float[] aMin, float[] aMax, float[] pivot, float[] pos, float[] size,
        float x, float y, float w, float h)
    {
        // Size is the anchor span plus SizeDelta, and the pivot point sits at the anchor point
        // plus the position. Third row: the width is 400 - 40 = 360 and the height 0 + 60; the
        // pivot lies at x = 200, so the left edge is 200 - 180 = 20, and the bottom is 0 + 20.
        // Second row: 400 - 10 - 80 = 310 and 300 - 10 - 40 = 250.
        Assert.Equal(new RectF(x, y, w, h), Layout(aMin, aMax, pivot, pos, size).Place(new RectF(0, 0, 400, 300)));
    }

    [Fact]
    public void Screen_rectangles_flip_y_and_apply_the_canvas_scale()
    {
        using var h = new UiHarness(800, 600);
        var canvas = h.AddCanvas();
        var box = UiHarness.AddBox(canvas.SceneObject, "box", 10, 20, 100, 50);
        var inner = UiHarness.AddBox(box, "inner", 5, 5, 10, 10);

        Assert.Equal(new RectF(10, 20, 100, 50), box.GetComponent<RectLayout>().GetCanvasRect());
        // The flip uses the top edge: 600 - (20 + 50) = 530. The inner box adds its parent's
        // corner first, giving (15, 25) in canvas space and then 600 - (25 + 10) = 565.
        Assert.Equal(new RectF(10, 530, 100, 50), box.GetComponent<RectLayout>().GetScreenRect());
        Assert.Equal(new RectF(15, 565, 10, 10), inner.GetComponent<RectLayout>().GetScreenRect());

        var scaler = canvas.SceneObject.AddComponent<ScreenScaler>();
        scaler.Mode = ScreenScaleMode.Constant;
        scaler.ConstantScale = 2;
        // No Step runs between setting the scale and reading it, so the factor and the rectangles
        // below must be current on request.
        Assert.Equal(2, canvas.ScaleFactor);
        Assert.Equal(new RectF(0, 0, 400, 300), canvas.SceneObject.AddComponent<RectLayout>().GetCanvasRect()); // the root's own layout is ignored
        // The canvas is now 400 × 300 units, so the box's top is (300 - 70) × 2 = 460 and its size
        // doubles.
        Assert.Equal(new RectF(20, 460, 200, 100), box.GetComponent<RectLayout>().GetScreenRect());
        // The way back: x is 20 / 2 = 10, and y is (600 - 560) / 2 = 20, flipped before it is
        // divided.
        Assert.Equal(new Vector2(10, 20), canvas.ScreenToCanvas(new Vector2(20, 560)));
    }

    [Theory]
    [InlineData(ScreenScaleMode.Blend, 0f, 750, 1334, 1500, 1334, 2f)]
    [InlineData(ScreenScaleMode.Blend, 1f, 750, 1334, 1500, 1334, 1f)]
    [InlineData(ScreenScaleMode.Blend, 0.5f, 100, 100, 200, 50, 1f)]
    [InlineData(ScreenScaleMode.Blend, 0.5f, 100, 100, 400, 100, 2f)]
    [InlineData(ScreenScaleMode.Blend, 7f, 100, 100, 200, 50, 0.5f)] // the weight is clamped to 1
    [InlineData(ScreenScaleMode.Fit, 0f, 100, 100, 200, 50, 0.5f)]
    [InlineData(ScreenScaleMode.Fill, 0f, 100, 100, 200, 50, 2f)]
    [InlineData(ScreenScaleMode.Constant, 0f, 100, 100, 200, 50, 1.5f)]
    public void Screen_scaler_modes(ScreenScaleMode mode, float weight, float refW, float refH, float w, float h, float expected)
    {
        var scaler = new ScreenScaler { Mode = mode, HeightWeight = weight, ReferenceSize = new Vector2(refW, refH), ConstantScale = 1.5f };
        // Blend mixes the width and height ratios as factors, not as a plain average: ratios 2 and
        // 0.5 at weight 0.5 give 1, not 1.25, and 4 and 1 give 2, not 2.5. Weight 0 takes the
        // width ratio and weight 1 the height ratio. Fit takes the smaller ratio, Fill the larger,
        // and Constant ignores the screen.
        Assert.Equal(expected, scaler.ComputeScale(new Vector2(w, h)), 4);
    }

    [Fact]
    public void A_stretched_panel_follows_the_window_size()
    {
        using var h = new UiHarness(800, 600);
        var canvas = h.AddCanvas();
        var panel = new SceneObject("panel", h.World);
        panel.SetParent(canvas.SceneObject);
        var layout = panel.AddComponent<RectLayout>();
        layout.StretchOverParent();
        panel.AddComponent<Image>().Color = Color.Red;
        h.Step();
        Assert.Equal(new RectF(0, 0, 800, 600), layout.GetScreenRect());

        // Only the backend's size changes and the layout is not touched, so the panel has to pick
        // up the new size from its canvas.
        h.Backend.ScreenSize = new Int2(1024, 768);
        h.Step();
        Assert.Equal(new RectF(0, 0, 1024, 768), layout.GetScreenRect());
        Assert.Equal(new RectF(0, 0, 1024, 768), Assert.Single(h.Commands).Rect);
    }

    [Fact]
    public void A_canvas_with_a_camera_covers_the_camera_viewport()
    {
        using var h = new UiHarness(800, 600);
        var camObject = new SceneObject("ui camera", h.World);
        var cam = camObject.AddComponent<Ember.Engine.Graphics.Camera>();
        // The viewport is measured from the bottom with y up, while PixelArea is in y-down pixels:
        // the lower half of 600 therefore starts at y = 300.
        cam.Viewport = new RectF(0.5f, 0, 0.5f, 0.5f); // bottom-right quarter
        var canvas = h.AddCanvas(configure: c => c.Camera = cam);
        var box = UiHarness.AddBox(canvas.SceneObject, "box", 0, 0, 10, 10);

        Assert.Same(cam, canvas.RenderCamera);
        Assert.Equal(new RectF(400, 300, 400, 300), canvas.PixelArea);
        // Canvas origin is the bottom-left corner of the camera's area, at screen (400, 600). A
        // 10-high box there has its top at 590.
        Assert.Equal(new RectF(400, 590, 10, 10), box.GetComponent<RectLayout>().GetScreenRect());
    }
}
