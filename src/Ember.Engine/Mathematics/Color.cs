/*
 * Holds a colour as floats that stay unclamped until ToBytes, so values outside 0 to 1 survive up
 * to that conversion.
 */
namespace Ember.Engine.Mathematics;

/// <summary>A colour of four floats, nominally 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public (byte R, byte G, byte B, byte A) ToBytes() =>
        (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// Rounds to nearest, then clamps so the cast stays in range: 1.2 gives 306, cut to 255; 0.5
    /// gives 127.5, which rounds to the even 128.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
