using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Input;
using Ember.Engine.Mathematics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.UI;

namespace Ember.Engine.Gui;

/// <summary>
/// Immediate-mode GUI: controls are drawn and read in one call from a component's OnGui, every pass. Coordinates
/// are GUI units with the origin at the top-left and y down, mapped to screen pixels by <see cref="Matrix"/>;
/// inside a <see cref="Window"/> they are relative to the window's top-left corner. Main thread only.
/// </summary>
/// <remarks>
/// The pass is run by <see cref="GuiPass.Run"/> after the canvases. Before each component's OnGui the pass resets
/// <see cref="Matrix"/> to identity and the flow position, so one component's scaling never leaks into another's.
/// Called outside a pass (a frame drawn by a renderer that only calls <c>World.RunGui</c>), the GUI opens a pass of
/// its own for the frame that routes input and draws nothing. Once <see cref="GuiPass.Run"/> has run in a world,
/// a control called outside OnGui throws.
/// <para>
/// The mouse belongs to the topmost window of the previous pass that contains it, so a control under another
/// window never reacts; controls inside a window get the press before the window starts a drag.
/// </para>
/// </remarks>
public static partial class Immediate
{
    const int NoWindow = int.MinValue;

    static IDraw2D _draw = NullDraw2D.Instance;
    static InputState _input = new();
    static World _world;
    static bool _inPass, _autoPass, _realPasses;
    static long _passFrame = -1;

    static int _activeId, _focusId;
    static bool _activeSeen, _focusSeen, _pressClaimed;
    static int _cursor;
    static float _scroll;
    static int _freeCounter;
    static float _freeFlowY;
    static Vector2 _dragLast;
    static int _mouseWindow = NoWindow;
    static List<(int Id, RectF Bounds)> _windowsLast = new(), _windowsNow = new();
    static readonly Stack<WindowFrame> _frames = new();
    static readonly TextLineCache _lines = new();
    static readonly TextLayout.Measure MeasureOnTarget = static (t, s) => _draw.MeasureText(t, s);

    /// <summary>GUI units to screen pixels for what is drawn next and for reading the mouse; identity at the start of each component's OnGui.</summary>
    public static Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    /// <summary>True while a pass is open (inside OnGui).</summary>
    public static bool InPass => _inPass;

    /// <summary>Whether a text field has the keyboard.</summary>
    public static bool HasKeyboardFocus => _focusId != 0;

    /// <summary>Takes the keyboard away from any text field.</summary>
    public static void ClearFocus() => _focusId = 0;

    /// <summary>Whether a screen point (pixels, top-left origin) lies on a window of the last finished pass.</summary>
    public static bool IsOverWindow(Vector2 screenPoint)
    {
        if (World.Current != _world) return false; // windows of an earlier world's passes
        foreach (var w in FinishedWindows()) if (w.Bounds.Contains(screenPoint)) return true;
        return false;
    }

    // A pass opened lazily in an earlier frame is finished even though nothing has closed it yet.
    static List<(int Id, RectF Bounds)> FinishedWindows() =>
        _inPass && _passFrame != Clock.Frame ? _windowsNow : _windowsLast;

    // ---- the pass ----

    internal static void BeginPass(IDraw2D draw, InputState input)
    {
        if (_inPass) EndPass();
        if (World.Current != _world)
        {
            _world = World.Current;
            ResetState();
        }
        _draw = draw ?? NullDraw2D.Instance;
        _input = input ?? Inputs.Current;
        _inPass = true;
        _autoPass = false;
        _passFrame = Clock.Frame;
        _activeSeen = _focusSeen = _pressClaimed = false;
        _freeCounter = 0;
        _frames.Clear();
        _windowsNow.Clear();
        _mouseWindow = NoWindow;
        var mouse = _input.MousePosition;
        foreach (var w in _windowsLast) if (w.Bounds.Contains(mouse)) _mouseWindow = w.Id; // the last one is on top
        BeforeComponent();
    }

    internal static void MarkRealPass() => _realPasses = true;

    /// <summary>Resets what one component's OnGui may have changed.</summary>
    internal static void BeforeComponent()
    {
        Matrix = Matrix4x4.Identity;
        _freeFlowY = 0;
        _frames.Clear();
    }

    internal static void EndPass()
    {
        if (!_inPass) return;
        if (!_activeSeen) _activeId = 0; // the control holding the mouse is gone
        if (!_focusSeen) _focusId = 0;
        (_windowsLast, _windowsNow) = (_windowsNow, _windowsLast);
        _windowsNow.Clear();
        _frames.Clear();
        _transformPushed = false;
        _lines.EndPass();
        _inPass = false;
        _draw = NullDraw2D.Instance;
        Matrix = Matrix4x4.Identity;
    }

    static void ResetState()
    {
        _realPasses = false;
        _activeId = _focusId = 0;
        _cursor = 0;
        _scroll = 0;
        _windowsLast.Clear();
        _windowsNow.Clear();
        _lines.Clear();
        _inPass = false;
    }

    static void EnsurePass()
    {
        if (_inPass && (_passFrame == Clock.Frame || !_autoPass) && World.Current == _world) return;
        // Once real passes run, a control outside one is a fault: opening a pass for it would hide last frame's windows.
        if (_realPasses && World.Current == _world)
            throw new InvalidOperationException("immediate-mode GUI controls are drawn only from OnGui");
        BeginPass(null, Inputs.Current);
        _autoPass = true;
    }

    // ---- spaces ----

    sealed class WindowFrame
    {
        public int Id;
        public Matrix3x2 Transform;
        public RectF Content;
        public float FlowY;
        public int Counter;
    }

    static int CurrentWindow => _frames.Count > 0 ? _frames.Peek().Id : NoWindow;

    static Matrix3x2 Matrix2D
    {
        get
        {
            var m = Matrix;
            return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        }
    }

    /// <summary>GUI units of the current space (window-relative inside a window) to screen pixels.</summary>
    static Matrix3x2 CurrentTransform => _frames.Count > 0 ? _frames.Peek().Transform : Matrix2D;

    static Vector2 ToLocal(Vector2 screen, Matrix3x2 transform) =>
        Matrix3x2.Invert(transform, out var inv) ? Vector2.Transform(screen, inv) : screen;

    static Vector2 LocalMouse => ToLocal(_input.MousePosition, CurrentTransform);

    static int NextId()
    {
        if (_frames.Count > 0)
        {
            var f = _frames.Peek();
            return HashCode.Combine(f.Id, ++f.Counter);
        }
        return HashCode.Combine(NoWindow, ++_freeCounter);
    }

    /// <summary>Whether the mouse may reach controls of window <paramref name="windowId"/> (or of no window).</summary>
    static bool Reachable(int windowId) => _mouseWindow == NoWindow || _mouseWindow == windowId;

    /// <summary>Claims this frame's press for a control that the mouse is over.</summary>
    static bool TakePress(bool over)
    {
        if (!over || _pressClaimed || !_input.WasPressed(MouseButton.Left)) return false;
        _pressClaimed = true;
        return true;
    }

    // At most one transform of ours is on the drawer's stack: a window's, or a free control's matrix.
    static bool _transformPushed;
    static Matrix3x2 _pushedTransform;

    /// <summary>Outside windows every control pushes the matrix; inside one the window already did.</summary>
    static bool PushSpace()
    {
        if (_frames.Count > 0) return false;
        PushOurTransform(Matrix2D);
        return true;
    }

    static void PopSpace(bool pushed)
    {
        if (pushed) PopOurTransform();
    }

    static void PushOurTransform(Matrix3x2 m)
    {
        _draw.PushTransform(m);
        _transformPushed = true;
        _pushedTransform = m;
    }

    static void PopOurTransform()
    {
        _draw.PopTransform();
        _transformPushed = false;
    }

    /// <summary>
    /// Clips to a rectangle of the current space. The clip goes to the drawer in target pixels with no transform
    /// of ours in force, so it means the same whether a drawer applies its transform to clips or not (a scissor box
    /// is in target pixels); under a rotation it is the bounding box.
    /// </summary>
    static void BeginClip(RectF local)
    {
        bool pushed = _transformPushed;
        var target = Bounds(local, pushed ? _pushedTransform : Matrix2D);
        var m = _pushedTransform;
        if (pushed) PopOurTransform();
        _draw.PushClip(target);
        if (pushed) PushOurTransform(m);
    }

    static void EndClip()
    {
        bool pushed = _transformPushed;
        var m = _pushedTransform;
        if (pushed) PopOurTransform();
        _draw.PopClip();
        if (pushed) PushOurTransform(m);
    }

    static RectF Bounds(RectF r, Matrix3x2 m)
    {
        Span<Vector2> c = stackalloc Vector2[4]
        {
            Vector2.Transform(new Vector2(r.X, r.Y), m), Vector2.Transform(new Vector2(r.XMax, r.Y), m),
            Vector2.Transform(new Vector2(r.X, r.YMax), m), Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
        };
        float x0 = c[0].X, y0 = c[0].Y, x1 = x0, y1 = y0;
        foreach (var p in c)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    static void Panel(RectF r, Color fill, TextStyle style, Color border)
    {
        if (fill.A > 0) _draw.FillRect(r, fill);
        if (border.A > 0 && style.BorderThickness > 0) _draw.DrawRectOutline(r, style.BorderThickness, border);
    }

    static void Text(RectF inner, string text, TextStyle style, TextAlign align)
    {
        if (string.IsNullOrEmpty(text) || style.TextColor.A <= 0) return;
        float size = style.DrawnFontSize;
        var lines = _lines.Get(text, size, inner.Width, style.Wrap, MeasureOnTarget);
        TextLayout.DrawLines(_draw, lines, inner, size, size * style.LineSpacing, style.TextColor, align);
    }

    /// <summary>Height a text takes in a style at a width (padding included).</summary>
    internal static float TextHeight(string text, TextStyle style, float width)
    {
        float size = style.DrawnFontSize;
        var lines = _lines.Get(text, size, Math.Max(0, width - style.Padding.Horizontal), style.Wrap, MeasureOnTarget);
        int n = Math.Max(1, lines.Count);
        return (n - 1) * size * style.LineSpacing + size + style.Padding.Vertical;
    }
}
