using System.Numerics;
using Ember.Engine.Graphics;

namespace FoW;

/// <summary>A rectangle, axis-aligned or turned with the unit, optionally shaded by a texture's alpha.</summary>
public class FogOfWarShapeBox : FogOfWarShape
{
    public Texture2D texture;
    public bool hasTexture;
    public bool rotateToForward;

    public override float CalculateMaxLineOfSightDistance() => Length(offset) + Length(size) * 0.5f;

    public override Vector2 CalculateRadius()
    {
        if (!rotateToForward) return new Vector2(size.X * 0.5f, size.Y * 0.5f);
        float r = Length(size) * 0.5f;
        return new Vector2(r, r);
    }
}
