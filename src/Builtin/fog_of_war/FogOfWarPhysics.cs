namespace FoW;

/// <summary>Which physics the units' line of sight uses.</summary>
public enum FogOfWarPhysics
{
    None = 0,
    Physics2D = 1,
    Physics3D = 2,
}
