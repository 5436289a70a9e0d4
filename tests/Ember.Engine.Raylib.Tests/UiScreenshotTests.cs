/*
 * Builds a canvas and a GUI window, plays a slider drag over several frames, and compares the
 * saved PNG with positions worked out from layout, skin and font measurements. The order matters:
 * one frame is stepped before the layout rectangles are read, input is scripted before the step
 * that consumes it, and the screenshot is requested before the step that draws it. Child and
 * TopLeft place the canvas elements, and Lit counts text pixels.
 */
using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Gui;
using Ember.Engine.Input;
using Ember.Engine.Mathematics;
using Ember.Engine.Scene;
using Ember.Engine.UI;

namespace Ember.Engine.Raylib.Tests;

/// <summary>A canvas and an immediate-mode window drawn by the real frame renderer, checked on the saved screenshot.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiScreenshotTests(WindowFixture window) : IDisposable
{
    const string LabelText = "你好 Hello";
    const string FieldText = "abc";

    /// <summary>
    /// The element colours are far apart, so a single pixel tells which element covers it.
    /// </summary>
    static readonly Color PanelColor = new(0.9f, 0.6f, 0.15f);
    static readonly Color FillColor = new(0.1f, 0.8f, 0.2f);
    static readonly Color TrackColor = new(0.1f, 0.2f, 0.9f);
    static readonly Color ButtonColor = new(0.8f, 0.1f, 0.7f);

    /// <summary>
    /// xUnit makes a new instance for each test, so each run gets its own folder and Dispose
    /// removes it.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("ember-shot").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static SceneObject Child(SceneObject parent, string name, Action<RectLayout> place)
    {
        var o = new SceneObject(name);
        // The parent is set before the layout is added and placed, so a placement relative to the
        // parent has one to refer to.
        o.SetParent(parent);
        place(o.AddComponent<RectLayout>());
        return o;
    }

    /// <summary>Top-left anchored box: <paramref name="x"/>, <paramref name="y"/> from the canvas's top-left corner, in canvas units.</summary>
    static Action<RectLayout> TopLeft(float x, float y, float w, float h) => l =>
    {
        // Anchors and pivot sit at the parent's top-left corner, and layout y points up, hence the
        // negated y. TopLeft(20, 70, 100, 50) ends up at (16, 56) with size 80 × 40 in window
        // pixels, after the scale of 0.8.
        l.AnchorMin = l.AnchorMax = l.Pivot = new Vector2(0, 1);
        l.AnchoredPosition = new Vector2(x, -y);
        l.SizeDelta = new Vector2(w, h);
    };

    [Fact]
    public void Canvas_elements_and_gui_window_appear_where_their_layout_puts_them()
    {
        using var loop = window.NewLoop();
        var canvasObject = new SceneObject("canvas");
        canvasObject.AddComponent<Canvas>();
        // Not the window's size: every rectangle below goes through the canvas scale (320 / 400).
        canvasObject.AddComponent<ScreenScaler>().ReferenceSize = new Vector2(400, 300);

        // Made first: the later siblings are expected to be drawn over it.
        var panel = Child(canvasObject, "panel", l => l.StretchOverParent());
        panel.AddComponent<Image>().Color = PanelColor;

        var sliderObject = Child(canvasObject, "slider", TopLeft(20, 20, 200, 30));
        var slider = sliderObject.AddComponent<Slider>();
        slider.FillColor = FillColor;
        slider.BackgroundColor = TrackColor;
        // Differs from both drag positions, so the press and the move each change the value. The
        // listener is added afterwards and does not hear of this assignment.
        slider.Value = 0.9f;
        var values = new List<float>();
        slider.AddListener(values.Add);

        var buttonObject = Child(canvasObject, "button", TopLeft(20, 70, 100, 50));
        buttonObject.AddComponent<Image>().Color = ButtonColor;
        buttonObject.AddComponent<Button>();

        var labelObject = Child(canvasObject, "label", TopLeft(20, 220, 340, 60));
        var label = labelObject.AddComponent<Label>();
        label.Text = LabelText;
        label.FontSize = 40;
        label.Color = Color.White;

        var gui = new SceneObject("gui").AddComponent<FieldWindow>();
        // In window pixels, not canvas units: the canvas scale does not apply here.
        gui.Rect = new RectF(200, 50, 110, 100);
        gui.Text = FieldText;

        loop.Step(1 / 60f); // lays out once, so the rectangles below are the drawn ones
        var sliderRect = sliderObject.GetComponent<RectLayout>().GetScreenRect();
        var buttonRect = buttonObject.GetComponent<RectLayout>().GetScreenRect();
        var labelRect = labelObject.GetComponent<RectLayout>().GetScreenRect();

        // A drag from a fifth of the bar to its middle, through the engine's own input.
        float y = sliderRect.Center.Y;
        var start = new Vector2(sliderRect.X + sliderRect.Width * 0.2f, y);
        var middle = new Vector2(sliderRect.X + sliderRect.Width * 0.5f, y);
        // Move and press arrive in the same frame, so the bar is pressed at x = 16 + 160 * 0.2 =
        // 48 and the value jumps to 0.2.
        WindowFixture.ScriptInput(loop, i => { i.InjectMouseMove(start); i.InjectMouseButton(MouseButton.Left, true); });
        loop.Step(1 / 60f);
        WindowFixture.ScriptInput(loop, i => i.InjectMouseMove(middle));
        loop.Step(1 / 60f);
        // Released without moving, so no third value may be reported; the same step also draws the
        // screenshot.
        WindowFixture.ScriptInput(loop, i => i.InjectMouseButton(MouseButton.Left, false));
        var shot = Path.Combine(_dir, "ui.png");
        loop.RequestScreenshot(shot);
        loop.Step(1 / 60f);

        Assert.Equal(new[] { 0.2f, 0.5f }, values);
        Assert.False(slider.IsDragging);
        var px = Pixels.FromPng(shot);
        Assert.Equal((320, 240), (px.Width, px.Height));

        // Clear of everything else: the button ends at x = 96, the GUI window starts at 200 and
        // the label at y = 176.
        px.AssertNear(new Vector2(150, 120), PanelColor, "the panel in a free area");
        px.AssertNear(new Vector2(5, 235), PanelColor, "the panel in the bottom-left corner");

        // Fill left of the value, track right of it; the handle (as wide as the bar is high) sits on the value.
        float hw = sliderRect.Height, valueX = sliderRect.X + sliderRect.Width * 0.5f;
        px.AssertNear(new Vector2(sliderRect.X + 3, y), FillColor, "the slider's fill at its left end");
        // The handle is 24 wide around x = 96 and so covers 84..108; the probes on either side
        // fall at 82 and 110.
        px.AssertNear(new Vector2(valueX - hw / 2 - 2, y), FillColor, "the slider's fill just left of the handle");
        px.AssertNear(new Vector2(valueX + hw / 2 + 2, y), TrackColor, "the slider's track just right of the handle");
        px.AssertNear(new Vector2(sliderRect.XMax - 3, y), TrackColor, "the slider's track at its right end");
        px.AssertNear(new Vector2(valueX, y), Color.White, "the slider's handle");

        px.AssertNear(buttonRect.Center, ButtonColor, "the button's centre");
        px.AssertNear(new Vector2(buttonRect.XMax + 3, buttonRect.Center.Y), PanelColor, "right of the button");

        // Top-left aligned text starts at the label's corner and takes what the font measures.
        float size = label.FontSize * 0.8f;
        // The font size follows the canvas scale too: 40 * 0.8 = 32.
        var measured = window.Device.Fonts.Measure(LabelText, size);
        var text = new RectF(labelRect.X, labelRect.Y, measured.X, measured.Y);
        Assert.True(labelRect.Width > measured.X + 10, "the label is wide enough for one line");
        // The width of the prefix marks where the Latin part begins, so each script is counted
        // separately and one missing font cannot hide behind the other.
        float latinStart = text.X + window.Device.Fonts.Measure("你好 ", size).X;
        Assert.True(Lit(px, new RectF(text.X, text.Y, latinStart - text.X, text.Height)) > 80, "the CJK glyphs are drawn");
        Assert.True(Lit(px, new RectF(latinStart, text.Y, text.XMax - latinStart, text.Height)) > 80, "the Latin glyphs are drawn");
        // The two-pixel gap leaves room for soft glyph edges; the rest of the label's box must
        // show only the panel.
        Assert.Equal(0, Lit(px, new RectF(text.XMax + 2, labelRect.Y, labelRect.XMax - text.XMax - 2, labelRect.Height)));
        Assert.Equal(0, Lit(px, new RectF(labelRect.X, text.YMax + 2, labelRect.Width, labelRect.YMax - text.YMax - 2)));

        // The window's translucent background over the panel, and the field GuiFlow stacks below the title.
        var windowStyle = Skin.Default.Window;
        var fieldStyle = Skin.Default.TextField;
        var w = gui.Rect;
        // The title takes one line of the window's font with the top padding above and again below
        // it.
        float contentTop = windowStyle.Padding.Top + windowStyle.FontSize + windowStyle.Padding.Top;
        var field = new RectF(w.X + windowStyle.Padding.Left, w.Y + contentTop,
            w.Width - windowStyle.Padding.Horizontal, fieldStyle.FontSize + fieldStyle.Padding.Vertical);
        // The window's background is translucent, so the expected colour is its blend over the
        // panel.
        var windowColor = Pixels.Over(windowStyle.Background, PanelColor);
        px.AssertNear(new Vector2(w.X + 4, w.YMax - 4), windowColor, "the GUI window's background");
        px.AssertNear(new Vector2(w.XMax - 4, field.Center.Y), windowColor, "the GUI window beside its field");
        px.AssertNear(new Vector2(w.X - 3, w.Center.Y), PanelColor, "left of the GUI window");
        px.AssertNear(new Vector2(field.XMax - 4, field.Center.Y), fieldStyle.Background, "the text field's background");
        // Within the field's padding, up and left of the text, so no glyph reaches it.
        px.AssertNear(new Vector2(field.X + 3, field.Y + 3), fieldStyle.Background, "the text field's background at its corner");
        var fieldText = new RectF(field.X + fieldStyle.Padding.Left, field.Y + fieldStyle.Padding.Top,
            window.Device.Fonts.Measure(FieldText, fieldStyle.FontSize).X, fieldStyle.FontSize);
        Assert.True(Lit(px, fieldText, fieldStyle.Background) > 15, "the field's text is drawn");
        // Covers the field from the end of its text to its right edge, three pixels in on each
        // side, where nothing but background may show.
        Assert.Equal(0, Lit(px, new RectF(fieldText.XMax + 3, field.Y + 3, field.XMax - fieldText.XMax - 6, field.Height - 6), fieldStyle.Background));
    }

    sealed class FieldWindow : Component
    {
        public RectF Rect;
        public string Text;

        /// <summary>
        /// Immediate mode keeps no state here: the window's rectangle and the edited text come back
        /// as results and must be stored, or a change would be lost on the next call.
        /// </summary>
        protected override void OnGui() => Rect = Immediate.Window(7, Rect, _ => Text = GuiFlow.TextField(Text), "Tools");
    }

    /// <summary>Pixels of a rectangle that are far from the background colour (the panel by default): drawn text.</summary>
    static int Lit(Pixels px, RectF rect, Color? background = null)
    {
        // A static readonly colour cannot be a default parameter value, so null stands for the
        // panel.
        var (r, g, b, _) = (background ?? PanelColor).ToBytes();
        int count = 0;
        // Only pixels wholly inside are visited: 10.3 to 14.7 gives 11, 12 and 13. An empty
        // rectangle counts 0. The far edges are clamped to the picture but the near ones are not,
        // so the rectangle must not start at negative coordinates.
        for (int y = (int)MathF.Ceiling(rect.Y); y < (int)rect.YMax && y < px.Height; y++)
            for (int x = (int)MathF.Ceiling(rect.X); x < (int)rect.XMax && x < px.Width; x++)
            {
                var p = px.AtTopDown(x, y);
                // White over the panel differs by about 25 + 102 + 217 = 344 in sum, so a pixel
                // counts once a glyph covers a little over a third of it.
                if (Math.Abs(p.R - r) + Math.Abs(p.G - g) + Math.Abs(p.B - b) > 120) count++;
            }
        return count;
    }
}
