/*
 * Checks what the immediate GUI draws and how its controls read the mouse and keyboard. The
 * drawing tests put a callback in a GuiHost, step a frame so that OnGui runs it, and then read the
 * recorded draw commands; the input tests watch variables the callback captures. A command's Rect
 * is in GUI units, before Immediate.Matrix applies, while its TargetRect and Clip are in target
 * pixels. Commands exist only after a step, so each assertion on them follows h.Step().
 */
using System.Numerics;
using Ember.Engine.Backend;
using Ember.Engine.Gui;
using Ember.Engine.Input;
using Ember.Engine.Mathematics;
using Ember.Engine.Runtime;
using Ember.Engine.Tests.UI;
using Ember.Engine.UI;

namespace Ember.Engine.Tests.Gui;


public class GuiDrawingTests
{
    [Fact]
    public void The_matrix_scales_drawn_label_rectangles()
    {
        using var h = new UiHarness(1200, 800);
        GuiHost.Add(h.World, () =>
        {
            Immediate.Matrix = Matrix4x4.CreateScale(2, 1.5f, 1);
            Immediate.Label(new RectF(10, 10, 800, 370), "hi", new TextStyle { FontSize = 20 });
        });

        h.Step();
        var text = h.Commands.Single(c => c.Kind == DrawKind.Text);
        // Headless narrow characters are half the font size wide, so "hi" at size 20 takes 2 × 10
        // = 20 by one line of 20. The matrix then doubles x and width and multiplies y and height
        // by 1.5.
        Assert.Equal(new RectF(10, 10, 20, 20), text.Rect);
        Assert.Equal(new RectF(20, 15, 40, 30), text.TargetRect);
        Assert.Equal(new RectF(20, 15, 1600, 555), text.Clip); // a fresh style cuts off at the label (clips are in target pixels)
    }

    [Fact]
    public void Each_component_starts_with_the_identity_matrix()
    {
        using var h = new UiHarness();
        GuiHost.Add(h.World, () =>
        {
            // The callback never puts the matrix back, so the second component's text would also
            // be scaled if the GUI did not reset it in between.
            Immediate.Matrix = Matrix4x4.CreateScale(3);
            Immediate.Label(new RectF(0, 0, 100, 20), "first");
        });
        GuiHost.Add(h.World, () => Immediate.Label(new RectF(0, 0, 100, 20), "second"));

        h.Step();
        var texts = h.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
        // Commands are looked up by their text, so the result does not hang on which component
        // draws first.
        Assert.Equal(Matrix3x2.CreateScale(3), texts.Single(c => c.Text == "first").Transform);
        Assert.Equal(Matrix3x2.Identity, texts.Single(c => c.Text == "second").Transform);
        Assert.Equal(Matrix4x4.Identity, Immediate.Matrix);
    }

    [Fact]
    public void Skin_labels_wrap_and_fresh_styles_keep_one_line()
    {
        using var h = new UiHarness();
        GuiHost.Add(h.World, () =>
        {
            Immediate.Label(new RectF(0, 0, 64, 100), "aaaa bbbb cccc", new TextStyle(Skin.Default.Label) { FontSize = 10 });
            // At 5 units per character the first line needs 14 × 5 = 70, more than the 64
            // available, yet it breaks only at the newline.
            Immediate.Label(new RectF(0, 200, 64, 100), "aaaa bbbb cccc\nnext", new TextStyle { FontSize = 10, Alignment = TextAlign.TopRight });
        });

        h.Step();
        var texts = h.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
        // Skin label: padding 2, so 60 wide for text: "aaaa bbbb" (45) fits, "cccc" wraps.
        Assert.Equal(new[] { "aaaa bbbb", "cccc", "aaaa bbbb cccc", "next" }, texts.Select(t => t.Text));
        // The skin label starts at its padding, y 2, and the fresh style has none, so it starts at
        // 200; each further line adds the font size of 10.
        Assert.Equal(new[] { 2f, 12f, 200f, 210f }, texts.Select(t => t.Rect.Y));
        Assert.Equal(64 - 20, texts[3].Rect.X); // right-aligned
    }

    [Fact]
    public void Mouse_positions_are_read_through_the_matrix()
    {
        using var h = new UiHarness();
        int clicks = 0;
        GuiHost.Add(h.World, () =>
        {
            Immediate.Matrix = Matrix4x4.CreateScale(2, 2, 1);
            if (Immediate.Button(new RectF(10, 10, 100, 50), "ok")) clicks++;
        });

        h.Click(210, 110); // GUI (105, 55): inside
        h.Click(230, 110); // GUI (115, 55): outside
        // In GUI units the button spans x 10 to 110 and y 10 to 60. Read as raw pixels, neither
        // click would hit it, so a count of 1 proves the division by the scale.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Without_a_gui_pass_controls_still_read_input()
    {
        // The plain loop's renderer only calls World.RunGui: the GUI opens a pass of its own that draws nothing.
        var backend = new HeadlessBackend(800, 600);
        using var loop = new EngineLoop(backend, new ManualClock());
        int clicks = 0;
        string text = "";
        GuiHost.Add(loop.World, () =>
        {
            if (GuiFlow.Button("ok", null, 40)) clicks++;
            text = GuiFlow.TextField(text, null, 40);
        });

        void Frame(Action<InputState> input)
        {
            // The input must be pending before the step, because the step is what delivers it to
            // the callback.
            backend.PendingInput = input;
            loop.Step(1 / 60f);
        }
        Frame(i => i.InjectMouseMove(new Vector2(100, 20)));
        Frame(i => i.InjectMouseButton(MouseButton.Left, true));
        Frame(i => i.InjectMouseButton(MouseButton.Left, false));
        // The field lies below the 40-high button, so y 60 falls on it. Press and release in a
        // single frame must still give it the focus, or the text typed next would be lost.
        Frame(i => { i.InjectMouseMove(new Vector2(100, 60)); i.InjectMouseButton(MouseButton.Left, true); i.InjectMouseButton(MouseButton.Left, false); });
        Frame(i => i.InjectText("abc"));
        Assert.Equal(1, clicks);
        Assert.Equal("abc", text);
    }

    [Fact]
    public void Controls_outside_on_gui_are_refused_once_passes_run()
    {
        using var h = new UiHarness();
        // A first frame has to run: the refusal is only expected once passes have run.
        h.Step();
        Assert.Throws<InvalidOperationException>(() => Immediate.Label(new RectF(0, 0, 10, 10), "late"));
    }

    [Fact]
    public void Style_copies_are_independent_of_the_skin()
    {
        var copy = new TextStyle(Skin.Default.Button) { FontSize = 50 };
        Assert.Equal(50, copy.FontSize);
        // Skin.Default is shared by all callers, so a copy that wrote through to it would change
        // every other button.
        Assert.NotEqual(50, Skin.Default.Button.FontSize);
        Assert.Equal(Skin.Default.Button.Background, copy.Background);
        Assert.Equal(Skin.Default.Button.Alignment, copy.Alignment);
        Assert.Equal(Skin.Default.Button.Padding, copy.Padding);
        Assert.Equal(TextAlign.TopLeft, new TextStyle().Alignment);
    }
}
