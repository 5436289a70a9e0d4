using System.Numerics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Graphics;

/// <summary>One line of text in world space, in the object's x-y plane; sizes in pixels (100 pixels = 1 world unit by default).</summary>
public class TextSprite : WorldDrawable
{
    public string Text = "";

    /// <summary>Glyph height in pixels.</summary>
    public float FontSize = 32f;

    public Color Color = Color.White;

    /// <summary>The point of the text's box at the object's position, 0..1 from the bottom-left.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    public float PixelsPerUnit = Sprite.DefaultPixelsPerUnit;

    public override void DrawWorld(IWorldDraw draw)
    {
        if (string.IsNullOrEmpty(Text) || PixelsPerUnit <= 0 || FontSize <= 0) return;
        var size = draw.MeasureText(Text, FontSize);
        var model = Matrix4x4.CreateScale(1f / PixelsPerUnit) * Transform.WorldMatrix;
        draw.DrawText(model, new Vector2(-Pivot.X * size.X, (1 - Pivot.Y) * size.Y), Text, FontSize, Color);
    }
}
