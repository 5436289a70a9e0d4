using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.UI;

/// <summary>A picture or a plain coloured rectangle. Its object's z rotation turns it about the pivot.</summary>
public class Image : UiElement
{
    /// <summary>The picture; null draws a rectangle of <see cref="Color"/>.</summary>
    public Texture Texture;

    /// <summary>Tint of the picture, or the colour of the plain rectangle.</summary>
    public Color Color = Color.White;

    /// <summary>Part of the texture drawn, in 0..1 texture coordinates.</summary>
    public RectF UvRect = new(0, 0, 1, 1);

    /// <summary>Extra tint from a button's state; multiplied with <see cref="Color"/>.</summary>
    internal Color StateTint = Color.White;

    /// <summary>The colour actually drawn.</summary>
    public Color DrawnColor => Multiply(Color, StateTint);

    protected internal override void OnDraw(IDraw2D draw, RectF screenRect, float scale)
    {
        var color = DrawnColor;
        if (color.A <= 0) return;
        // UI space turns counter-clockwise for positive z with y up; on the y-down target the same turn is a
        // negative angle, which is what the drawing seam takes (positive turns x towards y).
        float degrees = -Transform.LocalEulerAngles.Z;
        if (degrees <= -180f) degrees += 360f;
        var pivot = PivotOf(screenRect);
        if (Texture != null)
        {
            draw.DrawTexture(Texture, screenRect, UvRect, color, degrees, pivot);
            return;
        }
        if (degrees == 0)
        {
            draw.FillRect(screenRect, color);
            return;
        }
        draw.PushTransform(Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, pivot));
        draw.FillRect(screenRect, color);
        draw.PopTransform();
    }

    Vector2 PivotOf(RectF screenRect)
    {
        var p = GetComponent<RectLayout>()?.Pivot ?? new Vector2(0.5f, 0.5f);
        return new Vector2(screenRect.X + screenRect.Width * p.X, screenRect.YMax - screenRect.Height * p.Y);
    }
}
