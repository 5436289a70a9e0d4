using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace FoW;

public partial class FogOfWarDrawerSoftware
{
    /// <summary>Everything the disc routines need about one shape, read from the shape and map once.</summary>
    struct Disc
    {
        public float cx, cy, rr2, d, inner, brightness, th, fx, fy;
        public bool cone, constant;
        public byte innerValue;
        // The quick lanes: reciprocals instead of divisions, and the margins within which their results
        // could differ from the exact ones.
        public bool quick;
        public float invD, invOneMinusInner, valueMargin, coneMargin;
        public FalloffRows rows;
    }

    /// <summary>
    /// Circle and ellipse. A pixel is drawn when q = dx² + dy² is below the squared rounded radius, it lies
    /// in the cone and line of sight admits it; its value is the falloff at √q over the reach. With a cell
    /// grid the grid decides inside it, and a pixel outside the grid must also pass the radius test (a
    /// grid smaller than the reach would otherwise let the whole scan square through).
    /// </summary>
    void DrawDisc(FogOfWarShape shape, float innerRadius, float angle)
    {
        FogOfWarMap map = _map;
        float p = map.pixelSize;
        int rr = Round(shape.radius * p);
        var info = new DrawInfo(map, shape, withAngle: false);
        if (info.xMin > info.xMax || !ClipToBand(ref info)) return;

        Disc k = default;
        k.cx = info.fogCenterPos.X;
        k.cy = info.fogCenterPos.Y;
        k.rr2 = rr * rr;
        k.d = shape.CalculateMaxLineOfSightDistance() * p;
        k.inner = innerRadius;
        k.brightness = shape.brightness;
        k.th = 1f - angle / 90f;
        k.cone = k.th > -0.99f;
        k.fx = info.fogForward.X;
        k.fy = info.fogForward.Y;
        // With an inner radius of exactly 1 the falloff never applies: every pixel gets the inner value.
        k.constant = innerRadius == 1f;
        k.innerValue = (byte)((1f - k.brightness) * 255f);
        SetQuick(ref k, rr);

        bool perPixel = shape.visibleCells != null || shape.lineOfSight != null
            || !float.IsFinite(k.cx) || !float.IsFinite(k.cy);
        bool vector = Vector256.IsHardwareAccelerated && k.d > 0f && float.IsFinite(k.d)
            && float.IsFinite(k.inner) && float.IsFinite(k.brightness) && float.IsFinite(k.fx) && float.IsFinite(k.fy);
        int cellR = shape.visibleCells != null ? CellHalfSize(shape) : 0;
        bool mt = LocksRows;
        int w = map.resolution.x;

        if (perPixel)
        {
            for (int y = info.yMin; y <= info.yMax; y++)
            {
                if (mt) DiscPixelsLocked(shape, ref k, info, cellR, y, w);
                else DiscPixels(shape, ref k, info, cellR, y, y * w, info.xMin, info.xMax);
            }
            return;
        }

        if (vector && k.rows.use && w >= 8)
        {
            FalloffDisc(ref k, info, mt, w);
            return;
        }

        // Row runs are found eight rows at a time (RowSpans8); a row whose estimate could not be proved
        // exact is searched on its own.
        Span<int> spans = stackalloc int[16];
        for (int y0 = info.yMin; y0 <= info.yMax; y0 += 8)
        {
            RowSpans8(ref k, y0, info.xMin, info.xMax, spans);
            int rows = Math.Min(8, info.yMax - y0 + 1);
            for (int j = 0; j < rows; j++)
            {
                int a = spans[j], b = spans[8 + j];
                int y = y0 + j;
                if (a == SearchRow)
                {
                    float dy = y - k.cy;
                    a = info.xMin;
                    b = info.xMax;
                    if (!RowSpanSearch(k.cx, dy * dy, k.rr2, ref a, ref b, out _)) continue;
                }
                else if (a > b) continue;
                if (mt) DiscSpanLocked(shape, ref k, info, cellR, vector, y, w, a, b);
                else DiscSpan(shape, ref k, info, cellR, vector, y, w, a, b);
            }
        }
    }

    const int SearchRow = int.MinValue;

    /// <summary>
    /// Minimum fill of columns [x, x + n) of a row at least 32 wide. Up to 32 bytes take one window inside
    /// the row whose lanes outside the run hold 255 (they write back what they read); longer runs take
    /// whole windows and an overlapping last one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void FillRow(ref byte row, int w, int x, int n, Vector256<byte> fill)
    {
        if (n <= 32)
        {
            int s = Math.Min(x, w - 32);
            var lane = Vector256.Create((byte)0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15,
                16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31);
            // Lanes of the run: (lane - (x - s)) taken unsigned is below n.
            var inRun = Vector256.LessThan(lane - Vector256.Create((byte)(x - s)), Vector256.Create((byte)n));
            var v = Vector256.ConditionalSelect(inRun, fill, Vector256<byte>.AllBitsSet);
            ref byte d = ref Unsafe.Add(ref row, s);
            Vector256.Min(Vector256.LoadUnsafe(ref d), v).StoreUnsafe(ref d);
            return;
        }
        ref byte r = ref Unsafe.Add(ref row, x);
        var tail = Vector256.Min(Vector256.LoadUnsafe(ref r, (nuint)(n - 32)), fill);
        for (int i = 0; i <= n - 32; i += 32)
            Vector256.Min(Vector256.LoadUnsafe(ref r, (nuint)i), fill).StoreUnsafe(ref r, (nuint)i);
        tail.StoreUnsafe(ref r, (nuint)(n - 32));
    }

    void DiscPixelsLocked(FogOfWarShape shape, ref Disc k, in DrawInfo info, int cellR, int y, int w)
    {
        LockRow(y);
        try { DiscPixels(shape, ref k, info, cellR, y, y * w, info.xMin, info.xMax); }
        finally { UnlockRow(y); }
    }

    void DiscSpanLocked(FogOfWarShape shape, ref Disc k, in DrawInfo info, int cellR, bool vector, int y, int w, int a, int b)
    {
        LockRow(y);
        try { DiscSpan(shape, ref k, info, cellR, vector, y, w, a, b); }
        finally { UnlockRow(y); }
    }

    /// <summary>
    /// For rows y0 .. y0 + 7: spans[j] and spans[8 + j] become the run [a, b] of row y0 + j (a &gt; b when
    /// the row misses the disc, a = <see cref="SearchRow"/> when the estimate needs the careful search).
    /// The same float tests as <see cref="InRadius"/>, eight rows per vector.
    /// </summary>
    static void RowSpans8(ref Disc k, int y0, int xMin, int xMax, Span<int> spans)
    {
        if (!Vector256.IsHardwareAccelerated)
        {
            for (int j = 0; j < 8; j++)
            {
                float rowDy = y0 + j - k.cy;
                int ra = xMin, rb = xMax;
                if (RowSpan(k.cx, rowDy * rowDy, k.rr2, ref ra, ref rb, out _))
                {
                    spans[j] = ra;
                    spans[8 + j] = rb;
                }
                else
                {
                    spans[j] = 1;
                    spans[8 + j] = 0;
                }
            }
            return;
        }
        var lane = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
        var dy = (Vector256.Create((float)y0) + lane) - Vector256.Create(k.cy);
        var dy2 = dy * dy;
        var rr2 = Vector256.Create(k.rr2);
        var cx = Vector256.Create(k.cx);
        var lo = Vector256.Create((float)xMin);
        var hi = Vector256.Create((float)xMax);
        var valid = Vector256.LessThan(dy2, rr2);
        var h = Vector256.Sqrt(Vector256.Max(rr2 - dy2, Vector256<float>.Zero));
        var ea = Vector256.Min(Vector256.Max(Vector256.Ceiling(cx - h), lo), hi);
        var eb = Vector256.Min(Vector256.Max(Vector256.Floor(cx + h), lo), hi);
        var one = Vector256<float>.One;
        var okA = Pass(ea, cx, dy2, rr2) & (Vector256.Equals(ea, lo) | ~Pass(ea - one, cx, dy2, rr2));
        var okB = Pass(eb, cx, dy2, rr2) & (Vector256.Equals(eb, hi) | ~Pass(eb + one, cx, dy2, rr2));
        var ok = (okA & okB & Vector256.LessThanOrEqual(ea, eb)).AsInt32();
        // ea and eb are whole numbers clamped to the scan's columns: the plain conversion is exact.
        var a = Vector256.ConditionalSelect(ok, Vector256.ConvertToInt32Native(ea),
            Vector256.ConditionalSelect(valid.AsInt32(), Vector256.Create(SearchRow), Vector256<int>.One));
        var b = Vector256.ConditionalSelect(ok, Vector256.ConvertToInt32Native(eb), Vector256<int>.Zero);
        a.StoreUnsafe(ref MemoryMarshal.GetReference(spans));
        b.StoreUnsafe(ref MemoryMarshal.GetReference(spans), 8);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<float> Pass(Vector256<float> x, Vector256<float> cx, Vector256<float> dy2, Vector256<float> rr2)
    {
        var dx = x - cx;
        return Vector256.LessThan(dx * dx + dy2, rr2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool InRadius(float x, float cx, float dy2, float rr2)
    {
        float dx = x - cx;
        return dx * dx + dy2 < rr2;
    }

    /// <summary>
    /// Narrows [a, b] to the pixels of the row whose q is below rr2. q falls and then rises along the row
    /// (each float step is monotone), so they form one run around the pixel nearest the centre, m. The
    /// run's ends come from a square-root estimate corrected by the exact per-pixel test.
    /// </summary>
    static bool RowSpan(float cx, float dy2, float rr2, ref int a, ref int b, out int m)
    {
        int lo = a, hi = b;
        m = lo;
        if (!(dy2 < rr2)) return false;
        double h = Math.Sqrt((double)rr2 - dy2);
        int ea = EstimateLow(cx - h, lo, hi), eb = EstimateHigh(cx + h, lo, hi);
        // The estimate is right unless float rounding moves an end across a pixel. The four tests prove it:
        // both ends pass and their outer neighbours fail (or are the scan's own bounds), so with one run
        // per row [ea, eb] is that run.
        if (ea <= eb && InRadius(ea, cx, dy2, rr2) && InRadius(eb, cx, dy2, rr2)
            && (ea == lo || !InRadius(ea - 1, cx, dy2, rr2)) && (eb == hi || !InRadius(eb + 1, cx, dy2, rr2)))
        {
            a = ea;
            b = eb;
            m = ea;
            return true;
        }
        return RowSpanSearch(cx, dy2, rr2, ref a, ref b, out m);
    }

    /// <summary>The careful search from the pixel nearest the centre, for rows where the estimate missed.</summary>
    static bool RowSpanSearch(float cx, float dy2, float rr2, ref int a, ref int b, out int m)
    {
        int lo = a, hi = b;
        float fl = MathF.Floor(cx);
        if (fl < lo) m = lo;
        else if (fl >= hi) m = hi;
        else
        {
            m = (int)fl;
            float d0 = m - cx, d1 = m + 1 - cx;
            if (d1 * d1 < d0 * d0) m++;
        }
        if (!InRadius(m, cx, dy2, rr2)) return false;
        double h = Math.Sqrt((double)rr2 - dy2);
        a = EstimateLow(cx - h, lo, m);
        while (a > lo && InRadius(a - 1, cx, dy2, rr2)) a--;
        while (!InRadius(a, cx, dy2, rr2)) a++;
        b = EstimateHigh(cx + h, m, hi);
        while (b < hi && InRadius(b + 1, cx, dy2, rr2)) b++;
        while (!InRadius(b, cx, dy2, rr2)) b--;
        return true;
    }

    static int EstimateLow(double x, int lo, int m) => x <= lo ? lo : x >= m ? m : (int)Math.Ceiling(x);

    static int EstimateHigh(double x, int m, int hi) => x >= hi ? hi : x <= m ? m : (int)Math.Floor(x);

    /// <summary>The per-pixel rule, for shapes with line of sight or cells and for values the vector code does not take.</summary>
    void DiscPixels(FogOfWarShape shape, ref Disc k, in DrawInfo info, int cellR, int y, int row, int a, int b)
    {
        float dy = y - k.cy;
        float dy2 = dy * dy;
        bool cells = shape.visibleCells != null;
        int oy = y - info.fogEyePos.y;
        for (int x = a; x <= b; x++)
        {
            float dx = x - k.cx;
            float q = dx * dx + dy2;
            int ox = x - info.fogEyePos.x;
            if (q >= k.rr2 && (!cells || !InsideCellGrid(cellR, ox, oy))) continue;
            if (k.cone)
            {
                float len = MathF.Sqrt(q);
                float dirx = 0f, diry = 0f;
                if (len > 0.00001f)
                {
                    dirx = dx / len;
                    diry = dy / len;
                }
                if (dirx * k.fx + diry * k.fy <= k.th) continue;
            }
            if (!LineOfSightCanSee(shape, ox, oy, k.d) || !LineOfSightCanSeeCell(shape, cellR, ox, oy)) continue;
            Unfog(row + x, FogOfWarFalloff.Value(MathF.Sqrt(q) / k.d, k.inner, k.brightness));
        }
    }
}
