namespace Ember.Engine.Gui;

/// <summary>Distances inward from the four sides of a rectangle, in GUI units.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public static Insets All(float v) => new(v, v, v, v);

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;

    public Mathematics.RectF Shrink(Mathematics.RectF r) =>
        new(r.X + Left, r.Y + Top, Math.Max(0, r.Width - Horizontal), Math.Max(0, r.Height - Vertical));
}
