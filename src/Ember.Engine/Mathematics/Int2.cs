/*
 * Pairs two integers with value equality and componentwise sum and difference, which wrap on
 * overflow unless the build checks arithmetic.
 */
namespace Ember.Engine.Mathematics;

/// <summary>An integer 2-vector: pixel sizes, grid cells.</summary>
public readonly record struct Int2(int X, int Y)
{
    public static readonly Int2 Zero = new(0, 0);
    public static Int2 operator +(Int2 a, Int2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Int2 operator -(Int2 a, Int2 b) => new(a.X - b.X, a.Y - b.Y);
    public override string ToString() => $"({X}, {Y})";
}
