using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace FoW;

public partial class FogOfWarDrawerSoftware
{
    /// <summary>
    /// The default shape (no cone, no falloff, no line of sight or cells) drawn straight from the shape;
    /// false when the shape needs the general disc routine.
    /// </summary>
    bool TryConstantDisc(FogOfWarShape shape, float innerRadius, float angle)
    {
        if (innerRadius != 1f || 1f - angle / 90f > -0.99f || shape.visibleCells != null || shape.lineOfSight != null
            || !Vector256.IsHardwareAccelerated)
            return false;
        FogOfWarMap map = _map;
        if (map.resolution.x < 32) return false;
        int rr = Round(shape.radius * map.pixelSize);
        var info = new DrawInfo(map, shape, withAngle: false, withEye: false);
        if (!float.IsFinite(info.fogCenterPos.X) || !float.IsFinite(info.fogCenterPos.Y)) return false;
        if (info.xMin > info.xMax || !ClipToBand(ref info)) return true;
        ConstantDisc(info.fogCenterPos.X, info.fogCenterPos.Y, rr * rr, (byte)((1f - shape.brightness) * 255f),
            info.xMin, info.xMax, info.yMin, info.yMax, LocksRows);
        return true;
    }

    /// <summary>
    /// Every row of the disc is one minimum fill of the one value. Row runs are found for up to
    /// <see cref="RunRows"/> rows at once (eight per vector, from a square-root estimate proved by the exact
    /// float test at both ends and just outside them), then filled in a loop free of calls, bounds checks
    /// and spills: a disc of a few dozen rows is otherwise little more than its rows' overhead.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void ConstantDisc(float cx, float cy, float rr2, byte value, int xMin, int xMax, int yMin, int yMax, bool mt)
    {
        int w = _map.resolution.x;
        // The scan rectangle lies inside the map (DrawInfo clamps it), so rows y * w + [a, b] are in the buffer.
        if ((uint)yMax >= (uint)_map.resolution.y || yMin < 0 || xMin < 0 || xMax >= w || w < 32
            || (long)_map.resolution.y * w > _values.Length)
            throw new InvalidOperationException("scan rectangle outside the map");
        // Per-thread run buffers: a stack buffer this size would be zeroed on every call.
        int[] runs = t_runs ??= new int[2 * RunStride];
        ref int ra = ref MemoryMarshal.GetArrayDataReference(runs);
        ref int rb = ref Unsafe.Add(ref ra, RunStride);
        ref byte rowRef = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_values), (nint)yMin * w);
        var fill = Vector256.Create(value);
        var vcx = Vector256.Create(cx);
        var vcy = Vector256.Create(cy);
        var vrr2 = Vector256.Create(rr2);
        var lo = Vector256.Create((float)xMin);
        var hi = Vector256.Create((float)xMax);
        // While workers draw, the lock of the rows' block is held from its first filled row to its last.
        int held = -1;
        for (int c0 = yMin; c0 <= yMax; c0 += RunRows, rowRef = ref Unsafe.Add(ref rowRef, RunRows * w))
        {
            int rows = Math.Min(RunRows, yMax - c0 + 1);
            bool search = false;
            for (int j = 0; j < rows; j += 8)
                search |= RunsOf8Rows(c0 + j, vcx, vcy, vrr2, lo, hi, ref Unsafe.Add(ref ra, j), ref Unsafe.Add(ref rb, j));
            if (search) SearchRuns(c0, rows, cx, cy, rr2, xMin, xMax, ref ra, ref rb);
            if (mt) FillRowsLocked(ref rowRef, w, ref ra, ref rb, rows, fill, c0, ref held);
            else if (!KeepRuns(c0, rows, ref ra, ref rb, value)) FillRows(ref rowRef, w, ref ra, ref rb, rows, fill);
        }
        if (held >= 0) UnlockBlock(held);
    }

    const int RunRows = 64;

    /// <summary>A vector's worth past <see cref="RunRows"/>: the last eight rows of a chunk may run past its end.</summary>
    const int RunStride = RunRows + 8;

    [ThreadStatic] static int[] t_runs;

    /// <summary>Rows whose estimate was not proved take the careful search; kept out of the fill loop.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void SearchRuns(int y0, int rows, float cx, float cy, float rr2, int xMin, int xMax, ref int ra, ref int rb)
    {
        for (int j = 0; j < rows; j++)
        {
            ref int a = ref Unsafe.Add(ref ra, j), b = ref Unsafe.Add(ref rb, j);
            if (a != SearchRow) continue;
            float dy = y0 + j - cy;
            a = xMin;
            b = xMax;
            if (!RowSpanSearch(cx, dy * dy, rr2, ref a, ref b, out _))
            {
                a = 1;
                b = 0;
            }
        }
    }

    /// <summary>The minimum fills of <paramref name="rows"/> rows from <paramref name="rowRef"/>; no calls, so nothing spills.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void FillRows(ref byte rowRef, int w, ref int ra, ref int rb, int rows, Vector256<byte> fill)
    {
        ref byte mask = ref MemoryMarshal.GetReference(RunMask);
        for (int j = 0; j < rows; j++, rowRef = ref Unsafe.Add(ref rowRef, w))
        {
            int a = Unsafe.Add(ref ra, j), b = Unsafe.Add(ref rb, j);
            if (a > b) continue;
            FillRun(ref rowRef, ref mask, w, a, b - a + 1, fill);
        }
    }

    /// <summary>As <see cref="FillRows"/>, each row under its block's lock, held across rows of the same block.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void FillRowsLocked(ref byte rowRef, int w, ref int ra, ref int rb, int rows, Vector256<byte> fill, int y0, ref int held)
    {
        ref byte mask = ref MemoryMarshal.GetReference(RunMask);
        for (int j = 0; j < rows; j++, rowRef = ref Unsafe.Add(ref rowRef, w))
        {
            int a = Unsafe.Add(ref ra, j), b = Unsafe.Add(ref rb, j);
            if (a > b) continue;
            int block = (y0 + j) >> LockBlockShift;
            if (block != held)
            {
                if (held >= 0) UnlockBlock(held);
                held = block;
                LockBlock(block);
            }
            FillRun(ref rowRef, ref mask, w, a, b - a + 1, fill);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void FillRun(ref byte rowRef, ref byte mask, int w, int a, int n, Vector256<byte> fill)
    {
        if (n <= 32 && a <= w - 32)
        {
            // One window from the run's start; lanes past its end take 255 from the mask and write back
            // what they read.
            var v = Vector256.Max(fill, Vector256.LoadUnsafe(ref mask, (nuint)(32 - n)));
            ref byte d = ref Unsafe.Add(ref rowRef, a);
            Vector256.Min(Vector256.LoadUnsafe(ref d), v).StoreUnsafe(ref d);
        }
        else FillRow(ref rowRef, w, a, n, fill);
    }

    /// <summary>32 zeros then 32 bytes of 255: 32 bytes from offset 32 − n are n zeros, then 255s.</summary>
    static ReadOnlySpan<byte> RunMask =>
    [
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255,
        255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255,
    ];

    /// <summary>
    /// For rows y0 .. y0 + 7: a[j], b[j] become the run of row y0 + j (a &gt; b when the row misses the disc,
    /// a = <see cref="SearchRow"/> when the estimate could not be proved). The same float tests as the
    /// per-pixel rule (dx² + dy² &lt; rr2, separate multiply and add), eight rows per vector.
    /// </summary>
    /// <returns>Whether some row needs the careful search.</returns>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool RunsOf8Rows(int y0, Vector256<float> cx, Vector256<float> cy, Vector256<float> rr2,
        Vector256<float> lo, Vector256<float> hi, ref int a, ref int b)
    {
        var lane = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
        var dy = (Vector256.Create((float)y0) + lane) - cy;
        var dy2 = dy * dy;
        var valid = Vector256.LessThan(dy2, rr2);
        // Native minimums and maximums: a NaN estimate fails the tests below and sends its row to the search.
        var h = Vector256.Sqrt(Vector256.MaxNative(rr2 - dy2, Vector256<float>.Zero));
        var ea = Vector256.MinNative(Vector256.MaxNative(Vector256.Ceiling(cx - h), lo), hi);
        var eb = Vector256.MinNative(Vector256.MaxNative(Vector256.Floor(cx + h), lo), hi);
        var one = Vector256<float>.One;
        var okA = Pass(ea, cx, dy2, rr2) & (Vector256.Equals(ea, lo) | ~Pass(ea - one, cx, dy2, rr2));
        var okB = Pass(eb, cx, dy2, rr2) & (Vector256.Equals(eb, hi) | ~Pass(eb + one, cx, dy2, rr2));
        var ok = (okA & okB & Vector256.LessThanOrEqual(ea, eb)).AsInt32();
        // ea and eb are whole numbers clamped to the scan's columns: the plain conversion is exact.
        Vector256.ConditionalSelect(ok, Vector256.ConvertToInt32Native(ea),
            Vector256.ConditionalSelect(valid.AsInt32(), Vector256.Create(SearchRow), Vector256<int>.One)).StoreUnsafe(ref a);
        Vector256.ConditionalSelect(ok, Vector256.ConvertToInt32Native(eb), Vector256<int>.Zero).StoreUnsafe(ref b);
        return (valid.AsInt32() & ~ok) != Vector256<int>.Zero;
    }
}
