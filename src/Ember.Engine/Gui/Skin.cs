/*
 * Holds one replaceable style per kind of control and builds the default set once, when the type
 * is initialised. Default itself cannot be reassigned, but its styles are shared mutable objects,
 * so editing one affects whatever reads it afterwards.
 */
using Ember.Engine.Mathematics;
using Ember.Engine.UI;

namespace Ember.Engine.Gui;

/// <summary>The styles immediate-mode controls use when given none.</summary>
public sealed class Skin
{
    /// <summary>The engine's look: light text on dark grey panels.</summary>
    public static Skin Default { get; } = CreateDefault();

    /// <summary>
    /// A skin made with new starts from plain TextStyle values, not from the colours and padding of
    /// Default.
    /// </summary>
    public TextStyle Label { get; set; } = new();
    public TextStyle Button { get; set; } = new();
    public TextStyle TextField { get; set; } = new();
    public TextStyle Window { get; set; } = new();

    static Skin CreateDefault()
    {
        var text = new Color(0.93f, 0.93f, 0.93f);
        // Properties left unset keep TextStyle's defaults, such as font size 16 and line spacing
        // 1. One line in the Button style therefore measures 16 + 4 + 4 = 24 high in TextHeight,
        // and a Label 100 wide wraps at 100 - 2 - 2 = 96.
        return new Skin
        {
            Label = new TextStyle { TextColor = text, Wrap = true, Padding = new Insets(2, 2, 2, 2) },
            Button = new TextStyle
            {
                TextColor = text,
                Background = new Color(0.27f, 0.27f, 0.29f),
                HoverBackground = new Color(0.35f, 0.35f, 0.38f),
                ActiveBackground = new Color(0.18f, 0.18f, 0.2f),
                BorderColor = new Color(0.12f, 0.12f, 0.13f),
                BorderThickness = 1,
                Alignment = TextAlign.Center,
                Padding = new Insets(6, 4, 6, 4),
            },
            TextField = new TextStyle
            {
                TextColor = text,
                Background = new Color(0.1f, 0.1f, 0.11f),
                ActiveBackground = new Color(0.13f, 0.13f, 0.15f),
                BorderColor = new Color(0.4f, 0.4f, 0.42f),
                FocusBorderColor = new Color(0.35f, 0.6f, 1f),
                BorderThickness = 1,
                Alignment = TextAlign.Left,
                Padding = new Insets(6, 4, 6, 4),
            },
            Window = new TextStyle
            {
                TextColor = text,
                Background = new Color(0.2f, 0.2f, 0.22f, 0.94f),
                BorderColor = new Color(0.08f, 0.08f, 0.09f),
                BorderThickness = 1,
                Alignment = TextAlign.Top,
                Padding = new Insets(10, 10, 10, 10),
            },
        };
    }
}
