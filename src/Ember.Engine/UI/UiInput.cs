using System.Numerics;
using Ember.Engine.Input;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.Gui;

namespace Ember.Engine.UI;

/// <summary>
/// Routes the mouse to UI elements once per frame: hover, press, drag, release. Every canvas asks for the update
/// in its frame notification and the first one of a frame does the work, so the order of canvases does not matter.
/// Main thread only.
/// </summary>
/// <remarks>
/// The target under the mouse is found top down: screen layers from the highest <see cref="Canvas.ScreenOrder"/>
/// (ties: the canvas woken later is on top, as a stable sort by order draws it later), and inside a layer the
/// object drawn last. The first object that takes the mouse wins; the nearest button or slider at or above it
/// handles the event; the mouse wheel goes to the nearest scrolling element at or above it. Hidden objects and
/// disabled components take nothing. A point covered by a window of the
/// last immediate-mode GUI pass belongs to the GUI, not to the canvases below it.
/// </remarks>
public static class UiInput
{
    static World _world;
    static long _frame = -1;
    static IPointerTarget _hovered, _pressed;
    static Vector2 _lastMouse;
    static readonly List<(int Order, int Index, Canvas Canvas)> _sortBuffer = new();
    // Refilled by every hit test (main thread, never nested), so routing allocates nothing per frame.
    static readonly List<Canvas> _layers = new();

    /// <summary>The button or slider under the mouse this frame, or null.</summary>
    public static Component Hovered => _hovered as Component;

    /// <summary>The button or slider that holds the current press, or null.</summary>
    public static Component Pressed => _pressed as Component;

    /// <summary>Runs the routing for this frame unless it already ran.</summary>
    public static void Update()
    {
        var world = World.Current;
        if (world == null) return;
        if (world != _world)
        {
            _world = world;
            _hovered = _pressed = null;
            _frame = -1;
        }
        if (_frame == Clock.Frame) return;
        _frame = Clock.Frame;

        var input = Inputs.Current;
        var mouse = input.MousePosition;
        if (_pressed != null && !Usable(_pressed))
        {
            var lost = _pressed;
            _pressed = null;
            lost.PointerCancel();
        }
        if (_hovered != null && !Usable(_hovered)) _hovered = null;

        var target = TargetAt(mouse);
        if (target != _hovered)
        {
            var old = _hovered;
            _hovered = target;
            old?.PointerExit();
            target?.PointerEnter();
        }

        bool pressedNow = input.WasPressed(MouseButton.Left);
        if (pressedNow && target != null && _pressed == null)
        {
            _pressed = target;
            target.PointerDown(mouse);
        }
        else if (_pressed != null && mouse != _lastMouse && (input.IsDown(MouseButton.Left) || input.WasReleased(MouseButton.Left)))
            _pressed.PointerDrag(mouse);

        if (input.WasReleased(MouseButton.Left) && _pressed != null)
        {
            var t = _pressed;
            _pressed = null;
            t.PointerUp(mouse, over: t == target);
        }
        if (input.Scroll != 0) ScrollTargetAt(mouse)?.Scroll(input.Scroll);
        _lastMouse = mouse;
    }

    /// <summary>The topmost object that takes the mouse at a screen point (pixels, top-left origin), or null.</summary>
    public static SceneObject HitTest(Vector2 screenPoint)
    {
        if (Immediate.IsOverWindow(screenPoint)) return null;
        var layers = Layers();
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            var hit = layers[i].HitTest(screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The interactable button or slider that would handle the mouse at a screen point, or null.</summary>
    public static Component HandlerAt(Vector2 screenPoint) => TargetAt(screenPoint) as Component;

    static IPointerTarget TargetAt(Vector2 screenPoint)
    {
        for (var o = HitTest(screenPoint); o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerTarget t && comps[i].IsActiveAndEnabled)
                    return t.Interactable ? t : null; // a non-interactable control still swallows the event
        }
        return null;
    }

    /// <summary>The nearest enabled scroll target at or above the topmost object at a screen point, or null.</summary>
    static IScrollTarget ScrollTargetAt(Vector2 screenPoint)
    {
        for (var o = HitTest(screenPoint); o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IScrollTarget t && comps[i].IsActiveAndEnabled) return t;
        }
        return null;
    }

    static List<Canvas> Layers()
    {
        var all = _layers;
        all.Clear();
        World.Current?.ActiveComponents(all);
        all.RemoveAll(static c => !c.DrawsOwnLayer || !c.ReceivesInput);
        // Stable, like the frame renderer's ordering: equal orders keep wake order, later on top.
        var keyed = _sortBuffer;
        keyed.Clear();
        for (int i = 0; i < all.Count; i++) keyed.Add((all[i].ScreenOrder, i, all[i]));
        keyed.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        all.Clear();
        foreach (var k in keyed) all.Add(k.Canvas);
        keyed.Clear();
        return all;
    }

    static bool Usable(IPointerTarget t) => t is Component { IsActiveAndEnabled: true } && t.Interactable;
}
