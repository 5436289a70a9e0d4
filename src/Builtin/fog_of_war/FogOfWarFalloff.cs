namespace FoW;

/// <summary>The falloff rule shared by the circle and the ellipse, and by the drawer's span code.</summary>
internal static class FogOfWarFalloff
{
    /// <summary>Fog byte at a normalised distance from the centre: full brightness inside the inner radius, fading to none at the rim.</summary>
    public static byte Value(float normdist, float innerRadius, float brightness)
    {
        float b;
        if (normdist < innerRadius) b = brightness;
        else
        {
            float t = innerRadius == 1f ? 0f : Math.Clamp((normdist - innerRadius) / (1f - innerRadius), 0f, 1f);
            b = (1f - t) * brightness;
        }
        return (byte)((1f - b) * 255f);
    }
}
