using System.Numerics;
using Ember.Engine.Scene;

namespace Ember.Engine.UI;

/// <summary>
/// Sits beside a root <see cref="Canvas"/> and sets how many screen pixels one canvas unit takes, so that a
/// layout made for <see cref="ReferenceSize"/> fits other screens.
/// </summary>
/// <remarks>
/// In <see cref="ScreenScaleMode.Blend"/> the scale is
/// <c>2^lerp(log2(screenW / refW), log2(screenH / refH), HeightWeight)</c>: weight 0 fits the reference width
/// exactly, 1 the reference height, and values between blend the two geometrically, so that a screen twice as
/// wide and half as high as the reference keeps scale 1 at weight 0.5 (an arithmetic blend would give 1.25).
/// </remarks>
public class ScreenScaler : Component
{
    public ScreenScaleMode Mode = ScreenScaleMode.Blend;

    /// <summary>The design size of the layout, in canvas units.</summary>
    public Vector2 ReferenceSize = new(750, 1334);

    /// <summary>0: fit the reference width; 1: fit the reference height; between: a geometric blend. Clamped to 0..1.</summary>
    public float HeightWeight;

    /// <summary>Pixels per canvas unit in <see cref="ScreenScaleMode.Constant"/>.</summary>
    public float ConstantScale = 1f;

    /// <summary>Pixels per canvas unit for an area of <paramref name="pixelSize"/> (the canvas's part of the screen).</summary>
    public float ComputeScale(Vector2 pixelSize)
    {
        if (Mode == ScreenScaleMode.Constant) return ConstantScale > 0 ? ConstantScale : 1f;
        if (ReferenceSize.X <= 0 || ReferenceSize.Y <= 0 || pixelSize.X <= 0 || pixelSize.Y <= 0) return 1f;
        float sx = pixelSize.X / ReferenceSize.X, sy = pixelSize.Y / ReferenceSize.Y;
        return Mode switch
        {
            ScreenScaleMode.Fit => MathF.Min(sx, sy),
            ScreenScaleMode.Fill => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(HeightWeight, 0f, 1f))),
        };
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
