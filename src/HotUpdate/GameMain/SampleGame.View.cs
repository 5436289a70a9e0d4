/*
 * Maps between map units (Y up) and screen pixels (Y down, below a HUD strip at the top) and turns
 * mouse and keys into camera moves and unit orders. CameraCenter, Zoom and the last screen size
 * drive both the conversions and the game camera, so the two must change together. OnFrame calls
 * PlaceCamera first and InputFrame later, outside the demo and after login, so a pan or zoom
 * reaches the camera on the next frame.
 */
using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Input;
using Ember.Engine.Mathematics;
using Ember.Engine.Runtime;

/// <summary>The camera over the map, the player's mouse and keys, and the debug switch.</summary>
public sealed partial class SampleGame
{
    public const float HudHeight = 64;
    public const float DragThreshold = 6;

    /// <summary>Map point at the centre of the view, and screen pixels per map unit.</summary>
    public Vector2 CameraCenter;
    public float Zoom = 1;
    public bool DebugOverlay;

    Int2 _screen = new(1, 1);
    Vector2? _dragStart;
    RectF _shopButton;

    /// <summary>
    /// The tighter axis wins, so the whole map fits at Zoom 1: a 64x41 map in a 1280x720 window
    /// gives min(20, 656 / 41 = 16) = 16 pixels per unit.
    /// </summary>
    float BaseScale => MathF.Min(_screen.X / Data.map.width, (_screen.Y - HudHeight) / Data.map.height);

    public float Scale => BaseScale * Zoom;

    /// <summary>The game camera sees what <see cref="WorldToScreen"/> maps: the map's view below the HUD.</summary>
    void PlaceCamera()
    {
        // A zero-sized screen keeps the last size, as the scales divide by values derived from it.
        if (Screen.Width > 0 && Screen.Height > 0) _screen = new Int2(Screen.Width, Screen.Height);
        float s = Scale;
        // The view's centre lies half the HUD below the screen's centre, so the camera sits that
        // much higher: 32 pixels, or 2 map units at scale 16.
        GameCamera.Transform.Position = new Vector3(CameraCenter.X, CameraCenter.Y + HudHeight / 2 / s, 10);
        GameCamera.OrthographicSize = _screen.Y / 2f / s;
    }

    void FitCamera()
    {
        CameraCenter = new Vector2(Data.map.width / 2, Data.map.height / 2);
        Zoom = 1;
    }

    public Vector2 WorldToScreen(Vector2 p) =>
        new(_screen.X / 2f + (p.X - CameraCenter.X) * Scale, HudHeight + (_screen.Y - HudHeight) / 2f - (p.Y - CameraCenter.Y) * Scale);

    public Vector2 ScreenToWorld(Vector2 s) =>
        new(CameraCenter.X + (s.X - _screen.X / 2f) / Scale, CameraCenter.Y - (s.Y - HudHeight - (_screen.Y - HudHeight) / 2f) / Scale);

    /// <summary>The selection box being dragged, in screen pixels, or none.</summary>
    public RectF? DragBox
    {
        get
        {
            if (_dragStart is not { } a) return null;
            var b = Inputs.Current.MousePosition;
            var min = Vector2.Min(a, b);
            var size = Vector2.Abs(b - a);
            // A box needs 6 pixels on just one axis; a smaller drag counts as a click.
            return size.X < DragThreshold && size.Y < DragThreshold ? null : new RectF(min.X, min.Y, size.X, size.Y);
        }
    }

    void InputFrame()
    {
        var input = Inputs.Current;
        if (PlatformWindowOpen) { _dragStart = null; return; }

        // Pan with the arrows or WASD, zoom with the wheel about the map's centre of view.
        var pan = Vector2.Zero;
        if (input.IsDown(Key.Left) || input.IsDown(Key.A)) pan.X -= 1;
        if (input.IsDown(Key.Right) || input.IsDown(Key.D)) pan.X += 1;
        if (input.IsDown(Key.Up) || input.IsDown(Key.W)) pan.Y += 1;
        if (input.IsDown(Key.Down) || input.IsDown(Key.S)) pan.Y -= 1;
        // Dividing by Scale keeps the pan at 400 screen pixels per second per axis at any zoom.
        CameraCenter += pan * (400f / Scale) * Clock.UnscaledDelta;
        if (input.Scroll != 0) Zoom = Math.Clamp(Zoom * MathF.Pow(1.15f, input.Scroll), 1f, 4f);
        if (input.IsDown(Key.Home)) FitCamera();

        var mouse = input.MousePosition;
        if (input.WasPressed(MouseButton.Left))
        {
            if (_shopButton.Contains(mouse)) { Buy(); return; }
            if (mouse.Y > HudHeight) _dragStart = mouse;
        }
        if (input.WasReleased(MouseButton.Left) && _dragStart is { } start)
        {
            // Read before _dragStart is cleared, because DragBox is null without it.
            var box = DragBox;
            _dragStart = null;
            if (box is { } r) SelectInBox(ScreenToWorld(new Vector2(r.X, r.Y)), ScreenToWorld(new Vector2(r.X + r.Width, r.Y + r.Height)));
            else SelectNearest(ScreenToWorld(start));
        }
        if (input.WasPressed(MouseButton.Right) && mouse.Y > HudHeight) MoveSelected(ScreenToWorld(mouse));
    }

    void SelectNearest(Vector2 p)
    {
        Unit best = null;
        // Only a unit closer than 1.2 map units is picked; a click farther from them all just
        // clears the selection.
        float bestDistance = 1.2f;
        foreach (var u in Units)
        {
            u.Selected = false;
            float d = Vector2.Distance(u.Position, p);
            if (d < bestDistance) { best = u; bestDistance = d; }
        }
        if (best != null) best.Selected = true;
    }
}
