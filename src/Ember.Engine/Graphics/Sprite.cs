using System.Numerics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Graphics;

/// <summary>A textured or plain coloured rectangle in the object's x-y plane, sized in pixels (100 pixels = 1 world unit by default).</summary>
public class Sprite : WorldDrawable
{
    public const float DefaultPixelsPerUnit = 100f;

    /// <summary>Null draws a plain rectangle of <see cref="Color"/>.</summary>
    public Texture Texture;

    /// <summary>Tint of the texture, or the colour of a plain rectangle.</summary>
    public Color Color = Color.White;

    /// <summary>Size in pixels; zero takes the texture's size (100 × 100 without a texture).</summary>
    public Vector2 Size;

    /// <summary>The point of the rectangle at the object's position, 0..1 from the bottom-left.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Part of the texture drawn, in texture coordinates (0, 0 is the bottom-left).</summary>
    public RectF Uv = new(0, 0, 1, 1);

    public float PixelsPerUnit = DefaultPixelsPerUnit;

    /// <summary>The size drawn, in pixels.</summary>
    public Vector2 DrawSize => Size != Vector2.Zero ? Size
        : Texture != null ? new Vector2(Texture.Width * Uv.Width, Texture.Height * Uv.Height)
        : new Vector2(100, 100);

    public override void DrawWorld(IWorldDraw draw)
    {
        if (PixelsPerUnit <= 0) return;
        var size = DrawSize / PixelsPerUnit;
        var rect = new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        draw.DrawQuad(Transform.WorldMatrix, rect, Texture, Uv, Color);
    }
}
