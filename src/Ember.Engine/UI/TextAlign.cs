namespace Ember.Engine.UI;

/// <summary>Where a block of text sits in its rectangle: nine positions.</summary>
public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}
