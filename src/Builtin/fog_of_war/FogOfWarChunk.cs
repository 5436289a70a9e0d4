namespace FoW;

/// <summary>One stored quarter of a fog map: its chunk coordinate (x, y, vertical layer) and its fog values, row-major.</summary>
public class FogOfWarChunk
{
    public Vector3i coordinate;

    /// <summary>Total (shown) fog values of the chunk.</summary>
    public byte[] fogData;

    /// <summary>Current (in view) fog values of the chunk.</summary>
    public byte[] currentFogData;
}
