/*
 * Checks how immediate windows are dragged, how they place and clip their contents, and which
 * window or control gets the mouse. A window's position lives in the test's own variable: the
 * callback passes the rectangle in and stores the one returned, so a drag builds up from frame to
 * frame. The harness injects mouse input in pixels and steps frames, after which the tests compare
 * the rectangle, the click counts and the draw commands.
 */
using Ember.Engine.Backend;
using System.Numerics;
using Ember.Engine.Gui;
using Ember.Engine.Mathematics;
using Ember.Engine.Tests.UI;

namespace Ember.Engine.Tests.Gui;


public class GuiWindowTests
{
    [Fact]
    public void Dragging_the_window_area_moves_the_returned_rectangle()
    {
        using var h = new UiHarness();
        var rect = new RectF(100, 100, 300, 200);
        GuiHost.Add(h.World, () => rect = Immediate.Window(0, rect, _ => { }, "title"));

        h.Step();
        h.Press(150, 250);
        Assert.Equal(new RectF(100, 100, 300, 200), rect);
        // The pointer goes from (150, 250) to (200, 280), so the window moves by (50, 30) to (150,
        // 130).
        h.Step(i => i.InjectMouseMove(new Vector2(200, 280)));
        Assert.Equal(new RectF(150, 130, 300, 200), rect);
        h.Release(210, 290); // the last movement counts
        Assert.Equal(new RectF(160, 140, 300, 200), rect);
        // With the button up, the pointer may move without taking the window along.
        h.Move(400, 400);
        Assert.Equal(new RectF(160, 140, 300, 200), rect);

        var background = h.Commands.First(c => c.Kind == DrawKind.Rect);
        Assert.Equal(new RectF(160, 140, 300, 200), background.TargetRect);
    }

    [Fact]
    public void The_drag_is_read_through_the_gui_matrix()
    {
        using var h = new UiHarness();
        var rect = new RectF(50, 50, 100, 100);
        GuiHost.Add(h.World, () =>
        {
            Immediate.Matrix = Matrix4x4.CreateScale(2, 2, 1);
            rect = Immediate.Window(0, rect, _ => Immediate.Label(new RectF(10, 10, 200, 20), "inside", new TextStyle()), "");
        });

        h.Step();
        h.Press(120, 120); // GUI (60, 60): inside
        h.Step(i => i.InjectMouseMove(new Vector2(160, 140)));
        // The pointer moved (40, 20) pixels, which at scale 2 is (20, 10) in GUI units, so the
        // window goes from (50, 50) to (70, 60).
        Assert.Equal(new RectF(70, 60, 100, 100), rect);
        Assert.Equal(new RectF(140, 120, 200, 200), h.Commands.First(c => c.Kind == DrawKind.Rect).TargetRect);
        var label = h.Commands.Single(c => c.Kind == DrawKind.Text);
        Assert.Equal(new Vector2(160, 140), label.TargetRect.Position); // window-relative, then scaled
        // The label's box would run from x 160 to 560 in pixels, but the window ends at 140 + 200
        // = 340, which leaves a width of 180.
        Assert.Equal(new RectF(160, 140, 180, 40), label.Clip); // the label's box cut by the window, in target pixels
    }

    [Fact]
    public void Controls_inside_take_the_press_before_the_window_drag()
    {
        using var h = new UiHarness();
        var rect = new RectF(100, 100, 400, 400);
        int clicks = 0;
        string account = "";
        var button = new TextStyle(Skin.Default.Button) { FontSize = 50 };
        GuiHost.Add(h.World, () => rect = Immediate.Window(0, rect, _ =>
        {
            GuiFlow.Label("Account:", new TextStyle(Skin.Default.Label) { FontSize = 35 });
            account = GuiFlow.TextField(account, new TextStyle(Skin.Default.TextField) { FontSize = 40 }, 80);
            GuiFlow.Space(20);
            if (GuiFlow.Button("Login", button, 80)) clicks++;
        }, ""));

        h.Step();
        // Padding 10, no title: label 35 + 4 high at y 10, field at 53, a 20 gap, the button at 157..237 (window-relative).
        var fills = h.Commands.Where(c => c.Kind == DrawKind.Rect).Select(c => c.TargetRect).ToList();
        // The window's origin (100, 100) is added to the relative positions: 100 + 53 = 153 and
        // 100 + 157 = 257. The width is 400 less the padding of 10 on both sides.
        Assert.Contains(new RectF(110, 153, 380, 80), fills);
        Assert.Contains(new RectF(110, 257, 380, 80), fills);

        h.Click(300, 300); // on the button
        Assert.Equal(1, clicks);
        // The press went to the button, so the window must not have started a drag.
        Assert.Equal(new RectF(100, 100, 400, 400), rect);
        h.Step();
        Assert.Equal(1, clicks); // true once per click

        h.Press(300, 300);
        // The point is still inside the window but below the button, which ends at y 337. A click
        // needs both the press and the release on the button.
        h.Release(300, 480); // released off the button
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Only_the_window_on_top_reacts_where_two_overlap()
    {
        using var h = new UiHarness();
        RectF lower = new(0, 0, 300, 300), upper = new(100, 100, 300, 300);
        int lowerClicks = 0;
        GuiHost.Add(h.World, () =>
        {
            lower = Immediate.Window(1, lower, _ => { if (Immediate.Button(new RectF(150, 150, 100, 100), "under")) lowerClicks++; }, "");
            // Drawn later, so this window lies on top where the two overlap.
            upper = Immediate.Window(2, upper, _ => { }, "");
        });

        h.Step();
        h.Click(270, 270); // the lower window's button, under the upper window
        Assert.Equal(0, lowerClicks);
        h.Press(270, 270);
        // The press at (270, 270) lies within both windows, but only the upper one follows the
        // movement of (10, 20).
        h.Step(i => i.InjectMouseMove(new Vector2(280, 290)));
        h.Release(280, 290);
        Assert.Equal(new RectF(0, 0, 300, 300), lower);
        Assert.Equal(new RectF(110, 120, 300, 300), upper);
    }
}
