namespace FoW;

/// <summary>Which two world axes the fog map spans.</summary>
public enum FogOfWarPlane
{
    XY = 0,
    YZ = 1,
    XZ = 2,
}
