using Ember.Engine.Mathematics;
using Ember.Engine.UI;

namespace Ember.Engine.Gui;

/// <summary>
/// How an immediate-mode control looks: font size, colours by state, alignment, padding. A fresh style draws
/// plain white text at the top-left, cut off at its rectangle. Styles are mutable; copy a skin's style
/// (<c>new TextStyle(Skin.Default.Button) { FontSize = 50 }</c>) rather than changing the shared one.
/// </summary>
public class TextStyle
{
    public TextStyle() { }

    /// <summary>A copy of <paramref name="other"/>.</summary>
    public TextStyle(TextStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        ActiveBackground = other.ActiveBackground;
        BorderColor = other.BorderColor;
        FocusBorderColor = other.FocusBorderColor;
        BorderThickness = other.BorderThickness;
        Alignment = other.Alignment;
        Padding = other.Padding;
        Wrap = other.Wrap;
        Clip = other.Clip;
        LineSpacing = other.LineSpacing;
    }

    /// <summary>Font size in GUI units (scaled with <see cref="Immediate.Matrix"/>); values below 1 draw at 1.</summary>
    public int FontSize { get; set; } = 16;

    public Color TextColor { get; set; } = Color.White;

    public Color Background { get; set; } = Color.Clear;

    /// <summary>Background under the mouse (buttons).</summary>
    public Color HoverBackground { get; set; } = Color.Clear;

    /// <summary>Background while pressed (buttons) or focused (text fields).</summary>
    public Color ActiveBackground { get; set; } = Color.Clear;

    public Color BorderColor { get; set; } = Color.Clear;

    /// <summary>Border of a text field that has the keyboard.</summary>
    public Color FocusBorderColor { get; set; } = Color.Clear;

    public float BorderThickness { get; set; }

    public TextAlign Alignment { get; set; } = TextAlign.TopLeft;

    /// <summary>Space between the rectangle's edges and its text.</summary>
    public Insets Padding { get; set; }

    /// <summary>Breaks lines wider than the rectangle.</summary>
    public bool Wrap { get; set; }

    /// <summary>Cuts off text outside the rectangle.</summary>
    public bool Clip { get; set; } = true;

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1f;

    internal float DrawnFontSize => Math.Max(1, FontSize);
}
