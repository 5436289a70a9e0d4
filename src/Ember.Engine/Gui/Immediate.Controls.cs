using System.Numerics;
using Ember.Engine.Input;
using Ember.Engine.Mathematics;
using Ember.Engine.UI;

namespace Ember.Engine.Gui;

public static partial class Immediate
{
    /// <summary>Draws text in a rectangle; with no style, the skin's label style (wrapping). A fresh <see cref="TextStyle"/> cuts off what does not fit.</summary>
    public static void Label(RectF rect, string text, TextStyle style = null)
    {
        EnsurePass();
        style ??= Skin.Default.Label;
        bool pushed = PushSpace();
        Panel(rect, style.Background, style, style.BorderColor);
        if (style.Clip) BeginClip(rect);
        Text(style.Padding.Shrink(rect), text, style, style.Alignment);
        if (style.Clip) EndClip();
        PopSpace(pushed);
    }

    /// <summary>A push button; true in the pass where a press that began on it is released over it.</summary>
    public static bool Button(RectF rect, string text, TextStyle style = null)
    {
        EnsurePass();
        style ??= Skin.Default.Button;
        int id = NextId();
        bool over = rect.Contains(LocalMouse) && Reachable(CurrentWindow);
        bool clicked = false;
        if (TakePress(over)) _activeId = id;
        bool holding = _activeId == id;
        if (holding)
        {
            _activeSeen = true;
            if (_input.WasReleased(MouseButton.Left) || !_input.IsDown(MouseButton.Left))
            {
                _activeId = 0;
                clicked = over;
            }
        }
        var fill = holding && over ? style.ActiveBackground
            : over && _activeId == 0 ? style.HoverBackground
            : style.Background;
        bool pushed = PushSpace();
        Panel(rect, fill, style, style.BorderColor);
        if (style.Clip) BeginClip(rect);
        Text(style.Padding.Shrink(rect), text, style, style.Alignment);
        if (style.Clip) EndClip();
        PopSpace(pushed);
        return clicked;
    }

    /// <summary>
    /// A one-line text field; returns the text after this pass's editing. A click gives it the keyboard (and puts the
    /// cursor under the mouse); typed characters insert at the cursor; Backspace and Delete remove; Left, Right, Home
    /// and End move the cursor; Enter, Escape or a click elsewhere let the keyboard go.
    /// </summary>
    public static string TextField(RectF rect, string text, TextStyle style = null)
    {
        EnsurePass();
        style ??= Skin.Default.TextField;
        text ??= "";
        int id = NextId();
        var inner = style.Padding.Shrink(rect);
        float size = style.DrawnFontSize;
        var mouse = LocalMouse;
        bool over = rect.Contains(mouse) && Reachable(CurrentWindow);
        if (TakePress(over))
        {
            if (_focusId != id) _scroll = 0;
            _focusId = id;
            _cursor = IndexAt(text, mouse.X - inner.X + _scroll, size);
        }
        else if (_focusId == id && _input.WasPressed(MouseButton.Left) && !over)
            _focusId = 0;

        bool focused = _focusId == id;
        if (focused)
        {
            _focusSeen = true;
            text = Edit(text);
            KeepCursorVisible(text, size, inner.Width);
        }

        bool pushed = PushSpace();
        Panel(rect, focused && style.ActiveBackground.A > 0 ? style.ActiveBackground : style.Background, style,
            focused && style.FocusBorderColor.A > 0 ? style.FocusBorderColor : style.BorderColor);
        BeginClip(inner);
        float scroll = focused ? _scroll : 0;
        float y = TextLayout.VerticalPart(style.Alignment) switch
        {
            0 => inner.Y,
            1 => inner.Y + (inner.Height - size) / 2,
            _ => inner.YMax - size,
        };
        if (text.Length > 0) _draw.DrawText(text, new Vector2(inner.X - scroll, y), size, style.TextColor);
        if (focused)
        {
            float cx = inner.X - scroll + _draw.MeasureText(text[.._cursor], size).X;
            _draw.DrawLine(new Vector2(cx, y), new Vector2(cx, y + size), 1, style.TextColor);
        }
        EndClip();
        PopSpace(pushed);
        return text;
    }

    static string Edit(string text)
    {
        int cursor = Math.Clamp(_cursor, 0, text.Length);
        // Typed characters first, then editing keys: the platform does not tell their order within a frame.
        var typed = _input.TypedText;
        if (typed.Length > 0)
        {
            var sb = new System.Text.StringBuilder(text.Length + typed.Length);
            sb.Append(text, 0, cursor);
            int added = 0;
            foreach (char c in typed)
            {
                if (c < ' ' || c == '\u007f') continue; // one line: no line feeds, tabs or control characters
                sb.Append(c);
                added++;
            }
            sb.Append(text, cursor, text.Length - cursor);
            text = sb.ToString();
            cursor += added;
        }
        if (Repeated(Key.Backspace) && cursor > 0)
        {
            int n = cursor >= 2 && char.IsSurrogatePair(text[cursor - 2], text[cursor - 1]) ? 2 : 1;
            text = text.Remove(cursor - n, n);
            cursor -= n;
        }
        if (Repeated(Key.Delete) && cursor < text.Length)
        {
            int n = cursor + 1 < text.Length && char.IsSurrogatePair(text[cursor], text[cursor + 1]) ? 2 : 1;
            text = text.Remove(cursor, n);
        }
        if (Repeated(Key.Left) && cursor > 0)
            cursor -= cursor >= 2 && char.IsSurrogatePair(text[cursor - 2], text[cursor - 1]) ? 2 : 1;
        if (Repeated(Key.Right) && cursor < text.Length)
            cursor += cursor + 1 < text.Length && char.IsSurrogatePair(text[cursor], text[cursor + 1]) ? 2 : 1;
        if (_input.WasPressed(Key.Home)) cursor = 0;
        if (_input.WasPressed(Key.End)) cursor = text.Length;
        if (_input.WasPressed(Key.Enter) || _input.WasPressed(Key.Escape)) _focusId = 0;
        _cursor = cursor;
        return text;
    }

    static bool Repeated(Key k) => _input.WasPressedOrRepeated(k);

    /// <summary>The cursor index nearest to <paramref name="x"/> GUI units from the text's start.</summary>
    static int IndexAt(string text, float x, float size)
    {
        if (x <= 0) return 0;
        float prev = 0;
        for (int i = 1; i <= text.Length; i++)
        {
            if (i < text.Length && char.IsLowSurrogate(text[i])) continue;
            float w = _draw.MeasureText(text[..i], size).X;
            if (w >= x) return x - prev < w - x ? PrevStop(text, i) : i;
            prev = w;
        }
        return text.Length;
    }

    static int PrevStop(string text, int i) => i >= 2 && char.IsSurrogatePair(text[i - 2], text[i - 1]) ? i - 2 : i - 1;

    static void KeepCursorVisible(string text, float size, float width)
    {
        _cursor = Math.Clamp(_cursor, 0, text.Length);
        float cx = _draw.MeasureText(text[.._cursor], size).X;
        float total = _draw.MeasureText(text, size).X;
        if (cx - _scroll > width) _scroll = cx - width;
        if (cx < _scroll) _scroll = cx;
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, total - width));
    }
}
