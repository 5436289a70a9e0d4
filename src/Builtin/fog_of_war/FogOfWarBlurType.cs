namespace FoW;

/// <summary>Blur kernel of the fog texture.</summary>
public enum FogOfWarBlurType
{
    Gaussian3 = 0,
    Gaussian5 = 1,
    Antialias = 2,
}
