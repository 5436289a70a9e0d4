/*
 * Measures a view shape's reach and scan area from radius, ignoring the inherited size.
 */
using System.Numerics;

namespace FoW;

/// <summary>Drawn exactly as the circle.</summary>
public class FogOfWarShapeEllipse : FogOfWarShape
{
    public float innerRadius = 1f;
    public float angle = 180f;

    /// <summary>
    /// Offset (3, 4) with radius 10 reaches 15.
    /// </summary>
    public override float CalculateMaxLineOfSightDistance() => Length(offset) + radius;

    public override Vector2 CalculateRadius() => new(radius, radius);

    public byte GetFalloff(float normdist) => FogOfWarFalloff.Value(normdist, innerRadius, brightness);
}
