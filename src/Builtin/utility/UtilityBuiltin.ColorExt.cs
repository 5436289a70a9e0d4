using Color = Ember.Engine.Mathematics.Color;

public static partial class UtilityBuiltin
{
    /// <summary>Colour comparisons.</summary>
    public class ColorExt
    {
        /// <summary>
        /// A red-weighted perceptual distance of two colours on the 0..255 scale, normalised to 0..1
        /// (black against white is 1). Alpha is ignored.
        /// </summary>
        public static float Difference(Color c1, Color c2)
        {
            float r1 = c1.R * 255f, g1 = c1.G * 255f, b1 = c1.B * 255f;
            float r2 = c2.R * 255f, g2 = c2.G * 255f, b2 = c2.B * 255f;
            float rMean = (r1 + r2) * 0.5f;
            float dR = r1 - r2, dG = g1 - g2, dB = b1 - b2;
            float wR = rMean / 255f + 2f;
            float wB = (255f - rMean) / 255f + 2f;
            return MathF.Sqrt(4f * dG * dG + wR * dR * dR + wB * dB * dB) / 765f;
        }
    }
}
