using System.Numerics;
using Ember.Engine.Input;
using Ember.Engine.Mathematics;
using Ember.Engine.Runtime;
using Ember.Engine.UI;

namespace Ember.Engine.Gui;

public static partial class Immediate
{
    /// <summary>
    /// A window that the mouse can drag by any point that no control inside takes. <paramref name="content"/> runs
    /// inside it with <paramref name="id"/>; controls there use window-relative coordinates and
    /// <see cref="GuiFlow"/> stacks them below the title. Returns the rectangle after this pass's drag: store it and
    /// hand it back next pass. The matrix in force when the window starts applies to all of it.
    /// </summary>
    public static RectF Window(int id, RectF rect, Action<int> content, string title, TextStyle style = null)
    {
        EnsurePass();
        if (_frames.Count > 0) throw new InvalidOperationException($"window {id} is opened inside window {CurrentWindow}: windows do not nest");
        style ??= Skin.Default.Window;
        var m = Matrix2D;
        var mouse = ToLocal(_input.MousePosition, m);
        int dragId = HashCode.Combine(id, "window-drag");

        if (_activeId == dragId)
        {
            _activeSeen = true;
            bool down = _input.IsDown(MouseButton.Left);
            if (down || _input.WasReleased(MouseButton.Left))
            {
                var d = mouse - _dragLast;
                rect = new RectF(rect.X + d.X, rect.Y + d.Y, rect.Width, rect.Height);
                _dragLast = mouse;
            }
            if (!down) _activeId = 0;
        }

        var transform = Matrix3x2.CreateTranslation(rect.X, rect.Y) * m;
        _windowsNow.Add((id, Bounds(rect, m)));
        var local = new RectF(0, 0, rect.Width, rect.Height);
        var pad = style.Padding;
        bool hasTitle = !string.IsNullOrEmpty(title);
        float top = pad.Top + (hasTitle ? style.DrawnFontSize + pad.Top : 0);

        _draw.PushClip(Bounds(rect, m));
        PushOurTransform(transform);
        Panel(local, style.Background, style, style.BorderColor);
        if (hasTitle)
        {
            var titleRect = new RectF(pad.Left, pad.Top, Math.Max(0, rect.Width - pad.Horizontal), style.DrawnFontSize);
            Text(titleRect, title, style, (TextAlign)TextLayout.HorizontalPart(style.Alignment)); // the title row: top, keeping the horizontal part
        }
        var frame = new WindowFrame
        {
            Id = id,
            Transform = transform,
            Content = new RectF(pad.Left, top, Math.Max(0, rect.Width - pad.Horizontal), Math.Max(0, rect.Height - top - pad.Bottom)),
            FlowY = top,
        };
        _frames.Push(frame);
        try { content?.Invoke(id); }
        finally
        {
            _frames.Clear();
            PopOurTransform();
            _draw.PopClip();
        }

        // After the content: a press that no control took starts the drag.
        if (TakePress(rect.Contains(mouse) && Reachable(id)))
        {
            _activeId = dragId;
            _activeSeen = true;
            _dragLast = mouse;
        }
        return rect;
    }

    // ---- the vertical flow used by GuiFlow ----

    /// <summary>Width available to the flow in the current space.</summary>
    internal static float FlowWidth
    {
        get
        {
            if (_frames.Count > 0) return _frames.Peek().Content.Width;
            var m = Matrix;
            return m.M11 != 0 ? Screen.Width / MathF.Abs(m.M11) : Screen.Width;
        }
    }

    /// <summary>The next rectangle of the flow, <paramref name="height"/> high; the flow moves below it by <see cref="GuiFlow.Spacing"/>.</summary>
    internal static RectF NextFlowRect(float height)
    {
        EnsurePass();
        height = Math.Max(0, height);
        if (_frames.Count > 0)
        {
            var f = _frames.Peek();
            var r = new RectF(f.Content.X, f.FlowY, f.Content.Width, height);
            f.FlowY += height + GuiFlow.Spacing;
            return r;
        }
        var free = new RectF(0, _freeFlowY, FlowWidth, height);
        _freeFlowY += height + GuiFlow.Spacing;
        return free;
    }

    internal static void FlowSpace(float pixels)
    {
        EnsurePass();
        if (_frames.Count > 0) _frames.Peek().FlowY += pixels;
        else _freeFlowY += pixels;
    }
}
