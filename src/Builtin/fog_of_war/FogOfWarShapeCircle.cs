using System.Numerics;

namespace FoW;

/// <summary>A disc, optionally narrowed to a cone and with a falloff toward its rim.</summary>
public class FogOfWarShapeCircle : FogOfWarShape
{
    /// <summary>Fraction of the radius drawn at full brightness, 0 to 1.</summary>
    public float innerRadius = 1f;
    /// <summary>View cone parameter in degrees, 0 to 180; 180 is the whole disc.</summary>
    public float angle = 180f;

    public override float CalculateMaxLineOfSightDistance() => Length(offset) + radius;

    public override Vector2 CalculateRadius() => new(radius, radius);

    public byte GetFalloff(float normdist) => FogOfWarFalloff.Value(normdist, innerRadius, brightness);
}
