using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Backend;

/// <summary>One recorded drawing call: the rectangle is in local pixels; <see cref="Transform"/> maps them to the target.</summary>
public readonly record struct DrawCommand(DrawKind Kind, RectF Rect, Color Color, Texture Texture, string Text, float Value, Matrix3x2 Transform, RectF? Clip)
{
    /// <summary>The rectangle on the target after the transform (axis-aligned bounds).</summary>
    public RectF TargetRect
    {
        get
        {
            var a = Vector2.Transform(new Vector2(Rect.X, Rect.Y), Transform);
            var b = Vector2.Transform(new Vector2(Rect.XMax, Rect.YMax), Transform);
            return new RectF(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
        }
    }
}
