/*
 * Drives buttons and sliders with injected mouse events in a headless harness and checks which
 * element reacts. Clicks are collected as names in a list, so one comparison covers who was hit,
 * how often and in what order. The tests cover pairing a press with its release, choosing the
 * topmost element within and across canvases, GUI windows that take the mouse first, slider
 * dragging, and listeners wired from a template. Mouse positions are screen pixels with y down,
 * while boxes are placed with y up.
 */
using Ember.Engine.Gui;
using Ember.Engine.Mathematics;
using Ember.Engine.Scene;
using Ember.Engine.Templates;
using Ember.Engine.UI;

namespace Ember.Engine.Tests.UI;

public class UiInputTests
{
    // Screen 800 × 600 and no scaler: a box at canvas (x, y, w, h) covers screen x..x+w, 600-y-h..600-y.

    [Fact]
    public void A_click_is_a_press_and_a_release_on_the_button()
    {
        using var h = new UiHarness();
        var canvas = h.AddCanvas();
        var clicks = new List<string>();
        var button = UiHarness.AddButton(canvas.SceneObject, "ok", 100, 100, 200, 50, clicks);
        // OnClick holds the listeners a layout would set, separate from the one AddButton
        // registered in code. That separation is what lets RemoveAllListeners below drop "ok" and
        // keep "layout".
        button.OnClick = new Action[] { () => clicks.Add("layout") };

        h.Click(150, 470);
        Assert.Equal(new[] { "layout", "ok" }, clicks); // persistent listeners first

        clicks.Clear();
        h.Move(150, 470);
        h.Press(150, 470);
        Assert.True(button.IsPressed);
        // A click needs both halves on the same button. Neither a press that ends elsewhere nor a
        // release that began elsewhere may count, and the pressed state must not stick afterwards.
        h.Release(50, 50); // released outside
        h.Press(50, 50);
        h.Release(150, 470); // pressed outside
        Assert.Empty(clicks);
        Assert.False(button.IsPressed);

        button.RemoveAllListeners();
        h.Click(150, 470);
        Assert.Equal(new[] { "layout" }, clicks); // the layout's wiring survives
    }

    [Fact]
    public void A_press_and_release_within_one_frame_clicks()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        UiHarness.AddButton(h.AddCanvas().SceneObject, "ok", 0, 0, 100, 100, clicks);
        // Both events arrive before a single step, so the button is already up when the frame is
        // handled. Code that only looked at whether the mouse is held would miss this click.
        h.Step(i =>
        {
            i.InjectMouseMove(new(50, 550));
            i.InjectMouseButton(Input.MouseButton.Left, true);
            i.InjectMouseButton(Input.MouseButton.Left, false);
        });
        Assert.Equal(new[] { "ok" }, clicks);
    }

    [Fact]
    public void The_topmost_visible_enabled_button_gets_the_click()
    {
        using var h = new UiHarness();
        var canvas = h.AddCanvas();
        var clicks = new List<string>();
        var bottom = UiHarness.AddButton(canvas.SceneObject, "bottom", 100, 100, 200, 100, clicks);
        var top = UiHarness.AddButton(canvas.SceneObject, "top", 150, 150, 200, 100, clicks);
        var label = UiHarness.AddBox(canvas.SceneObject, "caption", 0, 0, 800, 600).AddComponent<Label>(); // drawn last, lets the mouse through
        label.Text = "over everything";

        // Screen (200, 420) is canvas (200, 180), which lies in both boxes. Screen (120, 480) is
        // canvas (120, 120), left of and below the top button's corner at (150, 150).
        h.Click(200, 420); // inside both
        h.Click(120, 480); // bottom only
        Assert.Equal(new[] { "top", "bottom" }, clicks);
        Assert.Same(top.SceneObject, UiInput.HitTest(new(200, 420)));

        clicks.Clear();
        // Hiding the object removes its image as well, so the click falls through to the bottom
        // button. Disabling only the button component, as done further down, leaves the image in
        // the way.
        top.SceneObject.Hide();
        h.Click(200, 420);
        Assert.Equal(new[] { "bottom" }, clicks);

        clicks.Clear();
        top.SceneObject.Show();
        top.Enabled = false; // its image still covers the bottom one
        h.Click(200, 420);
        top.Enabled = true;
        top.Interactable = false;
        h.Click(200, 420);
        Assert.Empty(clicks);
        // HitTest reports what lies under the point, HandlerAt what would respond to it. A button
        // that is not interactable still blocks but handles nothing, hence null.
        Assert.Null(UiInput.HandlerAt(new(200, 420)));

        label.BlocksInput = true;
        // The top button works again at this point, so an empty list can only come from the
        // caption, which now blocks input.
        top.Interactable = true;
        h.Click(200, 420);
        Assert.Empty(clicks); // now the caption swallows it
    }

    [Fact]
    public void Canvas_sorting_decides_which_canvas_is_on_top()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        var high = h.AddCanvas("high", c => c.SortingOrder = 1);
        UiHarness.AddButton(high.SceneObject, "high", 0, 0, 100, 100, clicks);
        var low = h.AddCanvas("low"); // woken later, but lower order
        UiHarness.AddButton(low.SceneObject, "low", 0, 0, 100, 100, clicks);

        h.Click(50, 550);
        // low moves to a higher layer and wins although its order is still lower, just as in
        // drawing. Turning off ReceivesInput then lets the click pass to high without hiding low.
        low.SortingLayerName = "UI";
        h.Click(50, 550);
        low.ReceivesInput = false;
        h.Click(50, 550);
        Assert.Equal(new[] { "high", "low", "high" }, clicks);
    }

    [Fact]
    public void Hover_and_press_follow_the_mouse_and_end_when_the_button_hides()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        var button = UiHarness.AddButton(h.AddCanvas().SceneObject, "ok", 0, 0, 100, 100, clicks);
        var image = button.GetComponent<Image>();

        h.Move(50, 550);
        Assert.True(button.IsHovered);
        Assert.Same(button, UiInput.Hovered);
        // The tint is checked one step later than the hover state, since it is passed on to the
        // image during a frame.
        h.Step();
        Assert.Equal(button.HoverTint, image.StateTint);
        h.Press(50, 550);
        Assert.Same(button, UiInput.Pressed);
        // Hiding must end the press at the next step. Otherwise the release after Show, which is
        // over the button again, would count as a click.
        button.SceneObject.Hide();
        h.Step();
        Assert.Null(UiInput.Pressed);
        button.SceneObject.Show();
        h.Release(50, 550); // the press was cancelled: no click
        Assert.Empty(clicks);
        h.Move(500, 100);
        Assert.False(button.IsHovered);
    }

    sealed class WindowOver : Component
    {
        /// <summary>
        /// The window covers screen x 0 to 300 and y 400 to 600, so the click at (50, 550) lands on
        /// it as well as on the button.
        /// </summary>
        protected internal override void OnGui() => Immediate.Window(3, new RectF(0, 400, 300, 200), _ => { }, "");
    }

    [Fact]
    public void A_gui_window_over_a_button_takes_the_mouse()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        UiHarness.AddButton(h.AddCanvas().SceneObject, "under", 0, 0, 100, 100, clicks);
        var gui = new SceneObject("gui", h.World).AddComponent<WindowOver>();

        h.Click(50, 550);
        Assert.Empty(clicks);
        gui.Enabled = false;
        // The window's area has to be forgotten before the next click; until a pass without it has
        // run, it may still claim the mouse.
        h.Step(); // one pass without the window
        h.Click(50, 550);
        Assert.Equal(new[] { "under" }, clicks);
    }

    [Fact]
    public void Slider_follows_a_drag_and_reports_each_change()
    {
        using var h = new UiHarness();
        var slider = UiHarness.AddBox(h.AddCanvas().SceneObject, "slider", 100, 100, 200, 20).AddComponent<Slider>();
        var seen = new List<float>();
        slider.AddListener(seen.Add);

        // The value is the mouse's share of the width: (150 - 100) / 200 = 0.25, and x = 250 gives
        // 0.75. x = 700 lies past the right end and is held at 1.
        h.Press(150, 490);
        Assert.Equal(0.25f, slider.Value, 4);
        Assert.True(slider.IsDragging);
        h.Step(i => i.InjectMouseMove(new(250, 520))); // held; vertical distance does not matter
        Assert.Equal(0.75f, slider.Value, 4);
        h.Step(i => i.InjectMouseMove(new(700, 490)));
        Assert.Equal(1f, slider.Value);
        h.Release(700, 490);
        // With the button released, moving back over the slider must change nothing, so the list
        // below holds exactly three reports.
        h.Move(150, 490);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, seen);

        slider.Interactable = false;
        h.Press(150, 490);
        h.Release(150, 490);
        Assert.Equal(1f, slider.Value);
    }

    [Theory]
    [InlineData(0.4f, 0.4f, true)]
    [InlineData(1.7f, 1f, true)]
    [InlineData(-3f, 0f, true)]
    [InlineData(float.NaN, 0f, true)]
    [InlineData(0.5f, 0.5f, false)] // unchanged: no notification
    public void Slider_value_is_clamped_and_notifies_only_on_change(float set, float expected, bool notifies)
    {
        using var h = new UiHarness();
        var slider = new SceneObject("s", h.World).AddComponent<Slider>();
        // Sets the starting value without notifying, so the counter reflects only the assignment
        // under test. Because the start is 0.5, every row but the last ends on a different value.
        slider.SetValueSilently(0.5f);
        int calls = 0;
        slider.AddListener(_ => calls++);
        // Notification is judged on the clamped result: 1.7 becomes 1 and reports once. NaN must
        // become 0, since it passes ordinary range comparisons unnoticed and would also never
        // equal itself.
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
        Assert.Equal(notifies ? 1 : 0, calls);
    }

    /// <summary>
    /// The template below names this nested type with dots, where reflection would write a plus
    /// sign before DialogPanel.
    /// </summary>
    public sealed class DialogPanel : Component
    {
        public int Closed;
        public void Close() => Closed++;
    }

    [Fact]
    public void A_layout_wires_click_listeners_by_call_entries()
    {
        using var h = new UiHarness();
        // "call" gives the id of the panel object, not of a component, so Close has to be found on
        // the DialogPanel attached to it. OnClick is a list here, one entry per listener.
        const string json = """
        { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Panel", "id": "panel", "components": [
                { "type": "RectLayout", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                { "type": "Ember.Engine.Tests.UI.UiInputTests.DialogPanel" } ],
              "children": [ { "name": "Close", "components": [
                { "type": "RectLayout", "fields": { "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "SizeDelta": [100, 40] } },
                { "type": "Image", "fields": { "Color": [0.2, 0.2, 0.2] } },
                { "type": "Button", "fields": { "OnClick": [ { "call": "panel", "method": "Close" } ] } } ] } ] } ] } ] }
        """;
        var root = Template.Parse(json, "dialog.tmpl").Instantiate();
        var panel = root.FindInDescendants<DialogPanel>();

        // The panel fills the canvas and the button sits in its bottom-left corner, 100 × 40, so
        // it covers screen y 560 to 600 and the point is inside it.
        h.Click(50, 580);
        Assert.Equal(1, panel.Closed);
    }
}
