using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace FoW;

public partial class FogOfWarDrawerSoftware
{
    /// <summary>
    /// The default shape (no cone, no falloff, no line of sight or cells) drawn straight from the shape;
    /// false when the shape needs the general disc routine. <paramref name="t"/> is the calling thread's
    /// state, or null when it has none yet.
    /// </summary>
    bool TryConstantDisc(FogOfWarShape shape, float innerRadius, float angle, DrawThread t)
    {
        // At the default angle th = 1 − angle / 90 is −1: no cone, and no division for the test.
        if (innerRadius != 1f || (angle != 180f && 1f - angle / 90f > -0.99f) || shape.visibleCells != null || shape.lineOfSight != null
            || !Vector256.IsHardwareAccelerated)
            return false;
        FogOfWarMap map = _map;
        if (map.resolution.x < 32) return false;
        int rr = Round(shape.radius * map.pixelSize);
        var info = new DrawInfo(map, shape, withAngle: false, withEye: false);
        float cx = info.fogCenterPos.X, cy = info.fogCenterPos.Y;
        if (!float.IsFinite(cx) || !float.IsFinite(cy)) return false;
        // The band is clipped on copies: a DrawInfo passed by reference would live on the stack, zeroed
        // and written through memory, for every shape.
        int xMin = info.xMin, xMax = info.xMax, yMin = info.yMin, yMax = info.yMax;
        if (xMin > xMax) return true;
        float rr2 = rr * rr;
        byte value = (byte)((1f - shape.brightness) * 255f);
        bool inBand = t != null && t.inBand;
        // One thread drawing whole shapes, every row's estimate proved: the runs go straight to the band
        // lists, with no call between the shape and its rows. The scan rectangle lies inside the map.
        if (!inBand && !_isMultithreaded && yMin <= yMax && CanKeepRows(yMax) && rr2 <= NoNarrowRows && EstimateBounded(cx, rr2)
            && xMin >= 0 && xMax < map.resolution.x && yMin >= 0)
        {
            KeepDisc(cx, cy, rr2, value, xMin, xMax, yMin, yMax);
            return true;
        }
        t ??= ThisThread;
        if (!ClipToBand(t, ref yMin, ref yMax)) return true;
        ConstantDisc(cx, cy, rr2, value, xMin, xMax, yMin, yMax, _isMultithreaded && !inBand, inBand ? t.bandHi - PrefetchRows : int.MaxValue,
            CacheLine.Inner(t.runs));
        return true;
    }

    /// <summary>
    /// How far ahead of a fill going down the rows the processor's stride prefetch may read. A band fills
    /// its last rows from the bottom up (<see cref="FillRowsBottomUp"/>): filled top-down, the prefetch past a
    /// disc's last row would read the next band's first rows into this core's cache, and the worker that
    /// writes them would then take each of those lines back from here. Measured, that cost the bands below
    /// the first a tenth of their time.
    /// </summary>
    const int PrefetchRows = 8;

    /// <summary>
    /// Every row of the disc is one minimum fill of the one value. Row runs are found for up to
    /// <see cref="RunRows"/> rows at once (eight per vector, from a square-root estimate proved by the exact
    /// float test at both ends and just outside them), then filled in a loop free of calls, bounds checks
    /// and spills: a disc of a few dozen rows is otherwise little more than its rows' overhead. A chunk
    /// of rows that reaches past row <paramref name="topDownTo"/> is filled from the bottom up.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void ConstantDisc(float cx, float cy, float rr2, byte value, int xMin, int xMax, int yMin, int yMax, bool mt, int topDownTo, Span<int> runs)
    {
        int w = _map.resolution.x;
        // The scan rectangle lies inside the map (DrawInfo clamps it), so rows y * w + [a, b] are in the buffer.
        if ((uint)yMax >= (uint)_map.resolution.y || yMin < 0 || xMin < 0 || xMax >= w || w < 32
            || (long)_map.resolution.y * w > _values.Length)
            throw new InvalidOperationException("scan rectangle outside the map");
        // The calling thread's run buffers: a stack buffer this size would be zeroed on every call.
        if (runs.Length < 2 * RunStride) throw new ArgumentException("run buffer too small", nameof(runs));
        ref int ra = ref MemoryMarshal.GetReference(runs);
        ref int rb = ref Unsafe.Add(ref ra, RunStride);
        ref byte rowRef = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_values), (nint)yMin * w);
        bool bounded = EstimateBounded(cx, rr2);
        // Discs whose estimate is proved for every row were kept before the call (TryConstantDisc); the
        // others keep their runs here, or fill them at once.
        bool keep = !mt && CanKeepRows(yMax);
        if (!keep) Touch();
        // While workers draw, the lock of the rows' block is held from its first filled row to its last.
        int held = -1;
        for (int c0 = yMin; c0 <= yMax; c0 += RunRows, rowRef = ref Unsafe.Add(ref rowRef, RunRows * w))
        {
            int rows = Math.Min(RunRows, yMax - c0 + 1);
            bool search = ChunkRuns(c0, rows, cx, cy, rr2, xMin, xMax, bounded, ref ra, ref rb);
            if (search) SearchRuns(c0, rows, cx, cy, rr2, xMin, xMax, ref ra, ref rb);
            if (mt) FillRowsLocked(ref rowRef, w, ref ra, ref rb, rows, Vector256.Create(value), c0, ref held);
            else if (keep) KeepRuns(c0, rows, ref ra, ref rb, value);
            else if (c0 + rows - 1 > topDownTo) FillRowsBottomUp(ref rowRef, w, ref ra, ref rb, rows, value);
            else FillRows(ref rowRef, w, ref ra, ref rb, rows, value);
        }
        if (held >= 0) UnlockBlock(held);
    }

    /// <summary>
    /// The runs of rows <paramref name="y0"/> .. <paramref name="y0"/> + <paramref name="rows"/> − 1 into
    /// ra and rb, eight rows per vector. Apart from the calls, so that its vectors stay in registers: held
    /// across the fill's call they would be spilled and reloaded on every eight rows.
    /// </summary>
    /// <returns>Whether some row needs the careful search.</returns>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool ChunkRuns(int y0, int rows, float cx, float cy, float rr2, int xMin, int xMax, bool bounded, ref int ra, ref int rb)
    {
        var vcx = Vector256.Create(cx);
        var vcy = Vector256.Create(cy);
        var vrr2 = Vector256.Create(rr2);
        var lo = Vector256.Create((float)xMin);
        var hi = Vector256.Create((float)xMax);
        bool search = false;
        // The rows' numbers as floats, eight at a time (whole numbers, so the steps of 8 are exact).
        var vy = Vector256.Create((float)y0) + Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
        for (int j = 0; j < rows; j += 8, vy += Vector256.Create(8f))
        {
            ref int aj = ref Unsafe.Add(ref ra, j), bj = ref Unsafe.Add(ref rb, j);
            if (!bounded || !BoundedRunsOf8Rows(vy, vcx, vcy, vrr2, lo, hi, rr2 > NoNarrowRows, ref aj, ref bj))
                search |= RunsOf8Rows(y0 + j, vcx, vcy, vrr2, lo, hi, ref aj, ref bj);
        }
        return search;
    }

    const int RunRows = 64;

    /// <summary>A vector's worth past <see cref="RunRows"/>: the last eight rows of a chunk may run past its end.</summary>
    const int RunStride = RunRows + 8;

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
    static void FillRows(ref byte rowRef, int w, ref int ra, ref int rb, int rows, byte value)
    {
        // The fill made here, not passed: a vector argument goes through memory and is stored back each row.
        var fill = Vector256.Create(value);
        ref byte mask = ref MemoryMarshal.GetReference(RunMask);
        for (int j = 0; j < rows; j++, rowRef = ref Unsafe.Add(ref rowRef, w))
        {
            int a = Unsafe.Add(ref ra, j), b = Unsafe.Add(ref rb, j);
            if (a > b) continue;
            FillRun(ref rowRef, ref mask, w, a, b - a + 1, fill);
        }
    }

    /// <summary>
    /// <see cref="FillRows"/> from the last row up (see <see cref="PrefetchRows"/>). A loop of its own: a
    /// step chosen at run time made the top-down fill, which every other disc takes, slower.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void FillRowsBottomUp(ref byte rowRef, int w, ref int ra, ref int rb, int rows, byte value)
    {
        var fill = Vector256.Create(value);
        ref byte mask = ref MemoryMarshal.GetReference(RunMask);
        rowRef = ref Unsafe.Add(ref rowRef, (nint)(rows - 1) * w);
        for (int j = rows - 1; j >= 0; j--, rowRef = ref Unsafe.Subtract(ref rowRef, w))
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

    /// <summary>
    /// Whether <see cref="BoundedRunsOf8Rows"/> holds for a disc centred at column <paramref name="cx"/>:
    /// |cx| ≤ 2^19 and rr2 ≤ 2^18 keep every float error below in the window it allows.
    /// </summary>
    static bool EstimateBounded(float cx, float rr2) => MathF.Abs(cx) <= 524288f && rr2 <= 262144f;

    /// <summary>
    /// Up to this rr2 no row has 0 &lt; rr2 − dy² &lt; 1: the float difference is then exact and at least
    /// rr2 · 2^-25, the least step of a float of rr2 / 2 or more, so H ≥ 2^-12.5 · √rr2 and m ≤ 0.126.
    /// </summary>
    const float NoNarrowRows = 8192f;

    /// <summary>
    /// <see cref="RunsOf8Rows"/> with one exact test per end instead of two. Why one test settles an end
    /// (u = 2^-24; H = √(rr2 − dy²) and e = cx − H, e' = cx + H the real ends; h the float square root):
    /// <list type="bullet">
    /// <item>The float test q = (x − cx)² + dy² differs from the real sum by at most 4.01·u·rr2 near rr2,
    /// and |q − rr2| = ||x − cx| − H| · (|x − cx| + H) ≥ ||x − cx| − H|·H, so the float test agrees with
    /// the real one for every x more than m = 4.01·u·rr2 / H from e and e'; m ≤ 0.063 when H ≥ 1 and
    /// m ≤ 0.126 on every row of a disc up to <see cref="NoNarrowRows"/>.</item>
    /// <item>s = (cx − 0.5) − h and s' = (cx + 0.5) + h, each step rounded, are within
    /// u·(2·|cx| + 1 + 2.52·H) ≤ 0.064 of e − 0.5 and e' + 0.5: each rounding is within u of its result,
    /// and h within 1.52·u·H of H.</item>
    /// <item>So c = ⌈s⌉ lies in (e − 0.564, e + 0.564): every column below c is below e − 0.436 and fails,
    /// and c + 1, above e + 0.436, passes unless it lies past e' − m. The first column is c if c passes,
    /// else c + 1. Likewise c' = ⌊s'⌋, and the last column is c' if it passes, else c' − 1. On a row of at
    /// most one column the same holds, since columns pass only within m of [e, e']: without one, c' ≤ c + 1
    /// (else c + 1 = c' − 1 would lie between e + m and e' − m and pass); with one past c, it is c + 1
    /// (else c + 1 would pass too).</item>
    /// </list>
    /// Larger discs send rows with rr2 − dy² &lt; 1 to <see cref="RunsOf8Rows"/> (<paramref name="checkNarrow"/>).
    /// A row that misses the disc (dy² ≥ rr2) needs no mask: h is 0, both tests fail, and the columns found,
    /// ⌈cx − 0.5⌉ + 1 and ⌊cx + 0.5⌋ − 1, are the wrong way round, as they stay after clamping.
    /// </summary>
    /// <returns>False when some row of the eight was left to <see cref="RunsOf8Rows"/> (nothing stored then is kept).</returns>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool BoundedRunsOf8Rows(Vector256<float> y, Vector256<float> cx, Vector256<float> cy, Vector256<float> rr2,
        Vector256<float> lo, Vector256<float> hi, bool checkNarrow, ref int a, ref int b)
    {
        if (!BoundedRunsOf8Rows(y, cx, cy, rr2, lo, hi, checkNarrow, out var va, out var vb)) return false;
        va.StoreUnsafe(ref a);
        vb.StoreUnsafe(ref b);
        return true;
    }

    /// <summary>As the form above, the runs' first and last columns returned as vectors.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool BoundedRunsOf8Rows(Vector256<float> y, Vector256<float> cx, Vector256<float> cy, Vector256<float> rr2,
        Vector256<float> lo, Vector256<float> hi, bool checkNarrow, out Vector256<int> a, out Vector256<int> b)
    {
        a = b = default;
        var dy = y - cy;
        var dy2 = dy * dy;
        var g = rr2 - dy2;
        // Rows with pixels (g > 0, exactly when dy² < rr2) but closer than a pixel to the top or bottom.
        if (checkNarrow && Vector256.ExtractMostSignificantBits(
                Vector256.GreaterThan(g, Vector256<float>.Zero) & Vector256.LessThan(g, Vector256.Create(1.0001f))) != 0)
            return false;
        var h = Vector256.Sqrt(Vector256.MaxNative(g, Vector256<float>.Zero));
        // The half pixel goes on the centre first: that sum does not wait for the square root.
        var half = Vector256.Create(0.5f);
        var ca = Vector256.Ceiling((cx - half) - h);
        var cb = Vector256.Floor((cx + half) + h);
        var one = Vector256<float>.One;
        var ea = Vector256.MaxNative(ca + Vector256.AndNot(one, Pass(ca, cx, dy2, rr2)), lo);
        var eb = Vector256.MinNative(cb - Vector256.AndNot(one, Pass(cb, cx, dy2, rr2)), hi);
        // Whole numbers of at most 2^20: the plain conversion is exact.
        a = Vector256.ConvertToInt32Native(ea);
        b = Vector256.ConvertToInt32Native(eb);
        return true;
    }
}
