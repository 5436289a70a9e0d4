using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.UI;

/// <summary>
/// A label for a body of text that may be longer than its rectangle. A text that fits is drawn as a
/// <see cref="Label"/> draws it; a longer one is clipped to the rectangle, starts at its top and scrolls with
/// the mouse wheel over it and by dragging it. Only the lines in view are drawn.
/// </summary>
public class ScrollingLabel : Label, IPointerTarget, IScrollTarget
{
    /// <summary>Lines moved per wheel notch.</summary>
    public float LinesPerNotch = 3;

    // Scrolled distance in canvas units, so that it keeps its place when the canvas scale changes.
    float _offset, _maxOffset, _dragStartOffset, _scale = 1;
    float _dragStartY;

    public ScrollingLabel() => BlocksInput = true;

    /// <summary>How far the text is scrolled from its start, in canvas units (0 at the top).</summary>
    public float ScrollOffset
    {
        get => _offset;
        set => _offset = Math.Clamp(value, 0, _maxOffset);
    }

    /// <summary>The farthest <see cref="ScrollOffset"/> of the last drawing; 0 when the text fits.</summary>
    public float MaxScrollOffset => _maxOffset;

    protected internal override void OnDraw(IDraw2D draw, RectF screenRect, float scale)
    {
        if (!Drawable)
        {
            _maxOffset = _offset = 0;
            return;
        }
        _scale = scale > 0 ? scale : 1;
        float size = FontSize * scale;
        float lineHeight = size * LineSpacing;
        var lines = LayOut(draw, screenRect, size);
        float contentHeight = lines.Count == 0 ? 0 : (lines.Count - 1) * lineHeight + size;
        if (contentHeight <= screenRect.Height || lineHeight <= 0)
        {
            _maxOffset = _offset = 0;
            base.OnDraw(draw, screenRect, scale);
            return;
        }

        _maxOffset = (contentHeight - screenRect.Height) / _scale;
        _offset = Math.Clamp(_offset, 0, _maxOffset);
        float offset = _offset * _scale;
        int first = Math.Max(0, (int)((offset - size) / lineHeight));
        int last = Math.Min(lines.Count - 1, (int)Math.Ceiling((offset + screenRect.Height) / lineHeight));
        int h = TextLayout.HorizontalPart(Alignment);
        draw.PushClip(screenRect);
        for (int i = first; i <= last; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float x = screenRect.X;
            if (h != 0)
            {
                float w = draw.MeasureText(line, size).X;
                x = h == 1 ? screenRect.X + (screenRect.Width - w) / 2 : screenRect.XMax - w;
            }
            draw.DrawText(line, new Vector2(x, screenRect.Y - offset + i * lineHeight), size, Color);
        }
        draw.PopClip();
    }

    void IScrollTarget.Scroll(float amount) => ScrollOffset -= amount * LinesPerNotch * FontSize * LineSpacing;

    bool IPointerTarget.Interactable => true;

    void IPointerTarget.PointerEnter() { }

    void IPointerTarget.PointerExit() { }

    void IPointerTarget.PointerDown(Vector2 screen)
    {
        _dragStartY = screen.Y;
        _dragStartOffset = _offset;
    }

    // Dragging moves the text with the mouse: up shows what follows.
    void IPointerTarget.PointerDrag(Vector2 screen) => ScrollOffset = _dragStartOffset - (screen.Y - _dragStartY) / _scale;

    void IPointerTarget.PointerUp(Vector2 screen, bool over) { }

    void IPointerTarget.PointerCancel() { }
}
