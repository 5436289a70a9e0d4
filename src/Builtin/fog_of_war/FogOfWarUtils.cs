/*
 * Stateless helpers that do not call each other: a signed angle between two vectors, a swap and a
 * material keyword switch.
 */
using System.Numerics;
using Ember.Engine.Graphics;

namespace FoW;

public static class FogOfWarUtils
{
    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, positive toward +x when from is (0, 1); 0 for a zero vector.</summary>
    public static float ClockwiseAngle(Vector2 from, Vector2 to)
    {
        float den = MathF.Sqrt((from.X * from.X + from.Y * from.Y) * (to.X * to.X + to.Y * to.Y));
        // Also catches very short vectors, and keeps the division below from yielding NaN.
        if (den < 1e-15f) return 0f;
        // Rounding can push the quotient of parallel vectors just past 1, where Acos would return
        // NaN.
        float cos = Math.Clamp((from.X * to.X + from.Y * to.Y) / den, -1f, 1f);
        float angle = (float)Math.Acos(cos) * 57.29578f;
        return from.X * to.Y + from.Y * to.X < 0f ? -angle : angle;
    }

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    public static void SetKeywordEnabled(Material material, string keyword, bool enable)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (enable) material.EnableKeyword(keyword);
        else material.DisableKeyword(keyword);
    }
}
