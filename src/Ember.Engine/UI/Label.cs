using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.UI;

/// <summary>
/// A text element. Drawn with the backend's font (which carries the CJK glyphs), at <see cref="FontSize"/> canvas
/// units, so it grows with the canvas scale. Labels let the mouse through unless <see cref="UiElement.BlocksInput"/> is set.
/// </summary>
public class Label : UiElement
{
    /// <summary>The most characters laid out by default; a longer text is cut there and ends in an ellipsis.</summary>
    public const int DefaultMaxLaidOutChars = 10000;

    public const string Ellipsis = "…";

    readonly List<string> _lines = new();
    (string Text, float Size, float Width, bool Wrap, int Max) _linesKey;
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

    /// <summary>
    /// Characters of <see cref="Text"/> laid out at most: laying out and drawing cost grows with the text, and
    /// a text from outside (a server's notice) may be of any length.
    /// </summary>
    public int MaxLaidOutChars = DefaultMaxLaidOutChars;

    /// <summary>The lines of the last drawing (after wrapping), for inspection.</summary>
    public IReadOnlyList<string> Lines => _lines;

    protected internal override void OnDraw(IDraw2D draw, RectF screenRect, float scale)
    {
        if (!Drawable) return;
        float size = FontSize * scale;
        var lines = LayOut(draw, screenRect, size);
        if (Clip) draw.PushClip(screenRect);
        TextLayout.DrawLines(draw, lines, screenRect, size, size * LineSpacing, Color, Alignment);
        if (Clip) draw.PopClip();
    }

    protected bool Drawable => !string.IsNullOrEmpty(Text) && Color.A > 0 && FontSize > 0;

    /// <summary>
    /// The lines of the text at <paramref name="size"/> pixels in <paramref name="screenRect"/>'s width. Broken
    /// once and kept while the text, size, width and wrapping stay the same: breaking allocates and measures.
    /// </summary>
    protected IReadOnlyList<string> LayOut(IDraw2D draw, RectF screenRect, float size)
    {
        var key = (Text, size, screenRect.Width, Wrap, MaxLaidOutChars);
        if (!_linesValid || key != _linesKey)
        {
            _lines.Clear();
            TextLayout.BreakLines(Capped(Text, MaxLaidOutChars), size, screenRect.Width, Wrap, draw.MeasureText, _lines);
            _linesKey = key;
            _linesValid = true;
        }
        return _lines;
    }

    /// <summary><paramref name="text"/> cut to <paramref name="max"/> characters with an ellipsis (never between the halves of a surrogate pair).</summary>
    public static string Capped(string text, int max)
    {
        if (text == null || max <= 0 || text.Length <= max) return text;
        int cut = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return string.Concat(text.AsSpan(0, cut), Ellipsis);
    }
}
