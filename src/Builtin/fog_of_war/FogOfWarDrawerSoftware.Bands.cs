using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace FoW;

public partial class FogOfWarDrawerSoftware
{
    /// <summary>
    /// What a drawing thread keeps for itself: the band of rows it draws into (see <see cref="DrawRows"/>),
    /// since every worker draws into its own band of the same drawer at the same time, and the default
    /// disc's run buffer. One object, so a shape reads one thread static.
    /// </summary>
    [StructLayout(LayoutKind.Explicit)]
    internal sealed class DrawThread
    {
        // Written for every shape: on a line of its own, as is the run buffer (see CacheLine).
        [FieldOffset(CacheLine.Bytes)] public readonly int[] runs = CacheLine.Padded<int>(2 * RunStride);
        [FieldOffset(CacheLine.Bytes + 8)] public int bandLo;
        [FieldOffset(CacheLine.Bytes + 12)] public int bandHi;
        [FieldOffset(CacheLine.Bytes + 16)] public bool inBand;
        [FieldOffset(3 * CacheLine.Bytes - 8)] readonly long _lineAfter;
    }

    [ThreadStatic] static DrawThread t_thread;

    static DrawThread ThisThread => t_thread ?? NewDrawThread();

    [MethodImpl(MethodImplOptions.NoInlining)]
    static DrawThread NewDrawThread() => t_thread = new DrawThread();

    static bool InBand => t_thread is { inBand: true };

    /// <summary>
    /// True when rows must be written under their block's lock: while workers draw whole shapes into the
    /// same map. A worker drawing into its own band of rows is that band's only writer and takes no lock.
    /// </summary>
    bool LocksRows => _isMultithreaded && !InBand;

    /// <summary>
    /// Draws the part of <paramref name="shape"/> that falls on rows <paramref name="rowMin"/> to
    /// <paramref name="rowMax"/> (inclusive), with no row locks: the caller promises that no other thread
    /// writes those rows meanwhile. Each row comes out exactly as <c>Draw(shape, true)</c> draws it, so
    /// drawing every band of a map gives the same bytes as drawing the whole shape.
    /// </summary>
    internal void DrawRows(FogOfWarShape shape, int rowMin, int rowMax)
    {
        var t = BeginRows(rowMin, rowMax);
        try { Draw(shape, true); }
        finally { EndRows(t); }
    }

    /// <summary>
    /// Opens rows <paramref name="rowMin"/> to <paramref name="rowMax"/> of the calling thread for a run of
    /// <see cref="DrawRows(DrawThread, FogOfWarShape)"/>, which then draw as <see cref="DrawRows(FogOfWarShape, int, int)"/>
    /// without setting the band up for each shape. Close the run with <see cref="EndRows"/>.
    /// </summary>
    internal static DrawThread BeginRows(int rowMin, int rowMax)
    {
        var t = ThisThread;
        t.inBand = true;
        t.bandLo = rowMin;
        t.bandHi = rowMax;
        return t;
    }

    internal static void EndRows(DrawThread t) => t.inBand = false;

    /// <summary>One shape of the run that <see cref="BeginRows"/> opened, on the thread that opened it.</summary>
    internal void DrawRows(DrawThread t, FogOfWarShape shape)
    {
        // The plain circle straight to its routine, with the thread's state in hand, unless a derived
        // drawer draws circles its own way; anything else, and the first shape after whole-map drawing,
        // through Draw.
        if (_isMultithreaded && _circlesAsBuilt && shape != null && shape.GetType() == typeof(FogOfWarShapeCircle)) DrawCircle((FogOfWarShapeCircle)shape, t);
        else Draw(shape, true);
    }

    // Whether DrawCircle is this class's own, so that a band may go past it (see DrawRows).
    readonly bool _circlesAsBuilt;

    public FogOfWarDrawerSoftware() => _circlesAsBuilt = GetType() == typeof(FogOfWarDrawerSoftware);

    /// <summary>Narrows a scan rectangle to the calling worker's band, if it draws one; false when nothing is left.</summary>
    static bool ClipToBand(ref DrawInfo info) => ClipToBand(t_thread, ref info.yMin, ref info.yMax);

    /// <summary>Narrows the rows [<paramref name="yMin"/>, <paramref name="yMax"/>] to the band of <paramref name="t"/>, the calling thread, if it draws one; false when nothing is left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool ClipToBand(DrawThread t, ref int yMin, ref int yMax)
    {
        if (t != null && t.inBand)
        {
            if (yMin < t.bandLo) yMin = t.bandLo;
            if (yMax > t.bandHi) yMax = t.bandHi;
        }
        return yMin <= yMax;
    }

    /// <summary>The calling worker's band narrowed to the rows [<paramref name="y0"/>, <paramref name="y1"/>], inclusive.</summary>
    static void ClipRowsToBand(ref int y0, ref int y1)
    {
        var t = t_thread;
        if (t == null || !t.inBand) return;
        if (y0 < t.bandLo) y0 = t.bandLo;
        if (y1 > t.bandHi) y1 = t.bandHi;
    }

    /// <summary>
    /// Rows that <paramref name="shape"/> may draw into, widened on both sides (never narrower than the
    /// rows it draws), clamped to the map. Cheaper than placing the shape exactly, since the main thread
    /// sorts every shape into bands: the offset is counted by its length whichever way it turns. False
    /// when the shape plainly lies above or below the map.
    /// </summary>
    internal bool RowReach(FogOfWarShape shape, out int rowMin, out int rowMax)
    {
        FogOfWarMap map = _map;
        rowMin = 0;
        rowMax = map.resolution.y - 1;
        float ey;
        switch (map.plane)
        {
            case FogOfWarPlane.XY: ey = shape.eyePosition.Y; break;
            case FogOfWarPlane.YZ:
            case FogOfWarPlane.XZ: ey = shape.eyePosition.Z; break;
            default: return true;
        }
        // A facing that is not finite turns the offset into NaN, which lands on row 0: the whole map is safe.
        if (!shape.absoluteOffset && !(float.IsFinite(shape.foward.X) && float.IsFinite(shape.foward.Y))) return true;
        double ky = Math.Abs((double)map.resolution.y / map.size);
        double offset = Math.Sqrt((double)shape.offset.X * shape.offset.X + (double)shape.offset.Y * shape.offset.Y);
        double ry = Math.Abs((double)shape.CalculateRadius().Y * map.pixelSize);
        double cy = map.resolution.y * 0.4999 + ((double)ey - map.offset.Y) * ((double)map.resolution.y / map.size);
        // Two pixels for the rounding of the scan bounds and cell snapping, and a relative margin for the
        // float rounding of large coordinates in the exact placement.
        double reach = offset * ky + ry + 2.0 + (Math.Abs((double)ey) + Math.Abs((double)map.offset.Y) + offset) * ky * 1e-5;
        double lo = Math.Floor(cy - reach), hi = Math.Ceiling(cy + reach);
        if (!double.IsFinite(lo) || !double.IsFinite(hi)) return true;
        if (hi < 0 || lo > rowMax) return false;
        rowMin = (int)Math.Max(lo, 0);
        rowMax = (int)Math.Min(hi, rowMax);
        return true;
    }
}
