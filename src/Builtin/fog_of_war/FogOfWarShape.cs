using System.Numerics;

namespace FoW;

/// <summary>What one unit sees in one cycle, in world units; the drawer turns it into fog pixels.</summary>
public abstract class FogOfWarShape
{
    public Vector3 eyePosition;
    /// <summary>Facing on the fog plane, unit length or (0, 0).</summary>
    public Vector2 foward;
    /// <summary>True: <see cref="offset"/> runs along the fog-plane axes; false: in the unit's own frame (x right, y ahead).</summary>
    public bool absoluteOffset;
    public Vector2 offset;
    /// <summary>Visible fraction of the reach per ray; none when nothing blocks the view. Read-only while drawn.</summary>
    public float[] lineOfSight;
    /// <summary>Cell grid around the eye's pixel; none means no cell test. Read-only while drawn.</summary>
    public bool[] visibleCells;
    public float radius;
    public float brightness;
    public Vector2 size;

    /// <summary>The farthest world distance from the eye that the shape reaches.</summary>
    public abstract float CalculateMaxLineOfSightDistance();

    /// <summary>Half extents of the area to scan, world units.</summary>
    public abstract Vector2 CalculateRadius();

    public byte maxBrightness => (byte)((1f - brightness) * 255f);

    private protected static float Length(Vector2 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);
}
