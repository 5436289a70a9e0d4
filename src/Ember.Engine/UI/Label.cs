using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.UI;

/// <summary>
/// A text element. Drawn with the backend's font (which carries the CJK glyphs), at <see cref="FontSize"/> canvas
/// units, so it grows with the canvas scale. Labels let the mouse through unless <see cref="UiElement.BlocksInput"/> is set.
/// </summary>
public class Label : UiElement
{
    readonly List<string> _lines = new();
    (string Text, float Size, float Width, bool Wrap) _linesKey;
    bool _linesValid;

    public Label() => BlocksInput = false;

    public string Text = "";

    /// <summary>Font size in canvas units.</summary>
    public int FontSize = 24;

    public Color Color = Color.White;

    public TextAlign Alignment = TextAlign.TopLeft;

    /// <summary>Breaks lines that are wider than the rectangle.</summary>
    public bool Wrap = true;

    /// <summary>Cuts off what lies outside the rectangle; otherwise text may overflow it.</summary>
    public bool Clip;

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing = 1f;

    /// <summary>The lines of the last drawing (after wrapping), for inspection.</summary>
    public IReadOnlyList<string> Lines => _lines;

    protected internal override void OnDraw(IDraw2D draw, RectF screenRect, float scale)
    {
        if (string.IsNullOrEmpty(Text) || Color.A <= 0 || FontSize <= 0) return;
        float size = FontSize * scale;
        var key = (Text, size, screenRect.Width, Wrap);
        // Breaking allocates; a label whose text and width stay the same reuses last frame's lines.
        if (!_linesValid || key != _linesKey)
        {
            _lines.Clear();
            TextLayout.BreakLines(Text, size, screenRect.Width, Wrap, draw.MeasureText, _lines);
            _linesKey = key;
            _linesValid = true;
        }
        if (Clip) draw.PushClip(screenRect);
        TextLayout.DrawLines(draw, _lines, screenRect, size, size * LineSpacing, Color, Alignment);
        if (Clip) draw.PopClip();
    }
}
