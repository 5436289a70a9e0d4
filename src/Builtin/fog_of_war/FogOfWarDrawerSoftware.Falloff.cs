using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace FoW;

public partial class FogOfWarDrawerSoftware
{
    /// <summary>One row's run of a disc without line of sight or cells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void DiscSpan(FogOfWarShape shape, ref Disc k, in DrawInfo info, int cellR, bool vector, int y, int w, int a, int b)
    {
        int row = y * w;
        if (!k.cone && k.constant)
        {
            FogOfWarSpans.MinConst(_values, row, w, a, b - a + 1, k.innerValue);
            return;
        }
        float dy = y - k.cy;
        float dy2 = dy * dy;
        // A brightness outside 0..1 gives values outside 0..255, whose byte conversion the vector lanes
        // (clamping) do not share: such shapes take the per-pixel rule.
        if (!vector || !(k.brightness >= 0f && k.brightness <= 1f)) DiscPixels(shape, ref k, info, cellR, y, row, a, b);
        else if (k.cone) DiscRun(ref k, row, a, b - a + 1, dy, dy2);
        else
        {
            // Inside the inner disc the value is constant: a plain minimum fill; only the ring computes falloff.
            int ia = a, ib = b;
            if (InnerSpan(ref k, dy2, 0, ref ia, ref ib))
            {
                if (ia > a) DiscRun(ref k, row, a, ia - a, dy, dy2);
                FogOfWarSpans.MinConst(_values, row, w, ia, ib - ia + 1, k.innerValue);
                if (ib < b) DiscRun(ref k, row, ib + 1, b - ib, dy, dy2);
            }
            else DiscRun(ref k, row, a, b - a + 1, dy, dy2);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool InInner(float x, ref Disc k, float dy2)
    {
        float dx = x - k.cx;
        return MathF.Sqrt(dx * dx + dy2) / k.d < k.inner;
    }

    /// <summary>Narrows [a, b] (which holds m) to the inner disc's run; false when the row misses it.</summary>
    static bool InnerSpan(ref Disc k, float dy2, int m, ref int a, ref int b)
    {
        int lo = a, hi = b;
        // The pixel of the run nearest the centre: the inner run, if any, holds it.
        float fl = MathF.Floor(k.cx);
        if (fl < lo) m = lo;
        else if (fl >= hi) m = hi;
        else
        {
            m = (int)fl;
            float d0 = m - k.cx, d1 = m + 1 - k.cx;
            if (d1 * d1 < d0 * d0) m++;
        }
        if (!InInner(m, ref k, dy2)) return false;
        double r = (double)k.inner * k.d;
        double h = Math.Sqrt(Math.Max(r * r - dy2, 0.0));
        a = EstimateLow(k.cx - h, lo, m);
        while (a > lo && InInner(a - 1, ref k, dy2)) a--;
        while (!InInner(a, ref k, dy2)) a++;
        b = EstimateHigh(k.cx + h, m, hi);
        while (b < hi && InInner(b + 1, ref k, dy2)) b++;
        while (!InInner(b, ref k, dy2)) b--;
        return true;
    }

    /// <summary>
    /// Bounds for the quick lanes. Each float step carries a relative error of at most 2⁻²⁴; the bounds
    /// below sum those steps for the reciprocal forms, times four. A lane whose quick value lies within
    /// its margin of a decision (an integer step of the byte, the cone threshold) is redone exactly.
    /// </summary>
    static void SetQuick(ref Disc k, int rr)
    {
        k.quick = !k.constant && k.inner < 1f && k.d > 0f;
        if (k.quick)
        {
            k.invD = 1f / k.d;
            k.invOneMinusInner = 1f / (1f - k.inner);
            float ndMax = (rr + 1f) / k.d + 1f;
            float tErr = (4e-7f * ndMax + 6e-8f * MathF.Abs(k.inner)) * MathF.Abs(k.invOneMinusInner) + 2e-7f;
            k.valueMargin = 4f * (255f * (MathF.Abs(k.brightness) * tErr + 1e-7f) + 3e-5f);
            k.coneMargin = 1e-5f * MathF.Max(1f, MathF.Abs(k.fx) + MathF.Abs(k.fy));
            // Native conversions and minimums: in range and free of NaN here, they agree with the exact forms.
            k.quick = float.IsFinite(k.valueMargin) && float.IsFinite(k.invD) && k.valueMargin < 0.25f && MathF.Abs(k.brightness) <= 1e6f;
        }
        SetRows(ref k, rr);
    }

    /// <summary>
    /// The falloff and cone of eight pixels with one division instead of four. Returns false when some
    /// lane sits within its margin of a decision; the caller then uses the exact <see cref="Lane"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool QuickLane(ref Disc k, Vector256<float> dx, float dy, Vector256<float> dy2, Vector256<int> live, out Vector256<uint> result)
    {
        var q = dx * dx + dy2;
        var len = Vector256.Sqrt(q);
        var t = (len * Vector256.Create(k.invD) - Vector256.Create(k.inner)) * Vector256.Create(k.invOneMinusInner);
        t = Vector256.MinNative(Vector256.MaxNative(t, Vector256<float>.Zero), Vector256<float>.One);
        var v = (Vector256<float>.One - (Vector256<float>.One - t) * Vector256.Create(k.brightness)) * Vector256.Create(255f);
        var margin = Vector256.Create(k.valueMargin);
        var lo = Vector256.MinNative(Vector256.MaxNative(Vector256.ConvertToInt32Native(v - margin), Vector256<int>.Zero), Vector256.Create(255));
        var hi = Vector256.MinNative(Vector256.MaxNative(Vector256.ConvertToInt32Native(v + margin), Vector256<int>.Zero), Vector256.Create(255));
        var unsure = ~Vector256.Equals(lo, hi);
        var bytes = lo;
        if (k.cone)
        {
            var far = Vector256.GreaterThan(len, Vector256.Create(0.00001f));
            var dot = Vector256.ConditionalSelect(far, (dx * Vector256.Create(k.fx) + Vector256.Create(dy * k.fy)) / len, Vector256<float>.Zero);
            var th = Vector256.Create(k.th);
            var near = (far & Vector256.LessThanOrEqual(Vector256.Abs(dot - th), Vector256.Create(k.coneMargin))).AsInt32();
            var inside = Vector256.GreaterThan(dot, th).AsInt32();
            // A lane plainly outside the cone is 255 whatever its falloff, so only its cone test can be unsure.
            unsure = (unsure & (inside | near)) | near;
            bytes = Vector256.ConditionalSelect(inside, bytes, Vector256.Create(255));
        }
        result = bytes.AsUInt32();
        // Lanes past the run's end are computed but never written; they do not count.
        return (unsure & live) == Vector256<int>.Zero;
    }

    /// <summary>
    /// Falloff (and cone) for a run of <paramref name="n"/> pixels from <paramref name="x0"/>, eight at a
    /// time, for the shapes <see cref="FalloffDisc"/> does not take. The exact lanes use the same float
    /// operations as <see cref="FogOfWarFalloff.Value"/> in the same order: separate multiplies and adds
    /// (never fused), correctly rounded square roots and divisions, so every byte equals the per-pixel result.
    /// </summary>
    void DiscRun(ref Disc k, int row, int x0, int n, float dy, float dy2)
    {
        if (n <= 0) return;
        if ((uint)x0 > (uint)_map.resolution.x || (uint)(row + x0 + n) > (uint)_values.Length || row < 0)
            throw new ArgumentOutOfRangeException(nameof(n));
        // Eight pixels at a time straight into the map: load, minimum, store of the same eight bytes, with
        // no row buffer in between (writing a buffer in 8-byte pieces and reading it back in wider ones
        // stalls on every read). The last few pixels of the run are lowered one by one, so nothing outside
        // the run is written.
        ref byte dst = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_values), row + x0);
        var lane = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
        var laneIndex = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var cx = Vector256.Create(k.cx);
        var vdy2 = Vector256.Create(dy2);
        // A cone narrower than a half disc is convex: eight pixels plainly outside it (the cosine to the
        // facing below the threshold by far more than any rounding) would come out 255, the value that
        // changes nothing, so they are skipped without the square root and divisions.
        float t = k.th - 1e-4f * MathF.Max(1f, MathF.Abs(k.fx) + MathF.Abs(k.fy));
        bool skip = k.cone && t > 0f && t < 1f;
        var fx = Vector256.Create(k.fx);
        var dyfy = Vector256.Create(dy * k.fy);
        var t2 = Vector256.Create(t * t * (1f - 1e-5f));
        for (int i = 0; i < n; i += 8)
        {
            var xs = Vector256.Create((float)(x0 + i)) + lane;
            if (skip)
            {
                var dx = xs - cx;
                var dot = dx * fx + dyfy;
                var outside = Vector256.LessThanOrEqual(dot, Vector256<float>.Zero) | Vector256.LessThan(dot * dot, (dx * dx + vdy2) * t2);
                if (outside.AsInt32() == Vector256<int>.AllBitsSet) continue;
            }
            var live = Vector256.LessThan(laneIndex, Vector256.Create(n - i));
            if (!k.quick || !QuickLane(ref k, xs - cx, dy, vdy2, live, out var v)) v = Lane(ref k, xs - cx, dy, vdy2);
            // Eight 0..255 lanes down to eight bytes.
            var bytes = Vector256.Narrow(Vector256.Narrow(v, v), Vector256<ushort>.Zero).GetLower();
            ref byte d = ref Unsafe.Add(ref dst, i);
            if (i + 8 <= n)
            {
                // Eight bytes through a 16-byte register: the 8-byte vector type has no hardware form here.
                var cur = Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<ulong>(ref d)).AsByte();
                Unsafe.WriteUnaligned(ref d, Vector128.Min(cur, bytes).AsUInt64().ToScalar());
            }
            else
            {
                ulong packed = bytes.AsUInt64().ToScalar();
                for (int j = 0; j < n - i; j++, packed >>= 8)
                {
                    ref byte b = ref Unsafe.Add(ref d, j);
                    if (b > (byte)packed) b = (byte)packed;
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<uint> Lane(ref Disc k, Vector256<float> dx, float dy, Vector256<float> dy2)
    {
        var q = dx * dx + dy2;
        var len = Vector256.Sqrt(q);
        var nd = len / Vector256.Create(k.d);
        Vector256<float> value;
        var innerF = Vector256.Create((1f - k.brightness) * 255f);
        if (k.constant) value = innerF;
        else
        {
            var inner = Vector256.Create(k.inner);
            var t = (nd - inner) / Vector256.Create(1f - k.inner);
            t = Vector256.Min(Vector256.Max(t, Vector256<float>.Zero), Vector256<float>.One);
            var b = (Vector256<float>.One - t) * Vector256.Create(k.brightness);
            var ring = (Vector256<float>.One - b) * Vector256.Create(255f);
            value = Vector256.ConditionalSelect(Vector256.LessThan(nd, inner), innerF, ring);
        }
        var bytes = Vector256.Min(Vector256.Max(Vector256.ConvertToInt32(value), Vector256<int>.Zero), Vector256.Create(255));
        if (k.cone)
        {
            var far = Vector256.GreaterThan(len, Vector256.Create(0.00001f));
            var dirx = Vector256.ConditionalSelect(far, dx / len, Vector256<float>.Zero);
            var diry = Vector256.ConditionalSelect(far, Vector256.Create(dy) / len, Vector256<float>.Zero);
            var dot = dirx * Vector256.Create(k.fx) + diry * Vector256.Create(k.fy);
            bytes = Vector256.ConditionalSelect(Vector256.GreaterThan(dot, Vector256.Create(k.th)).AsInt32(), bytes, Vector256.Create(255));
        }
        return bytes.AsUInt32();
    }

    /// <summary>What <see cref="FalloffDisc"/> needs beyond <see cref="Disc"/>, set once per shape by <see cref="SetRows"/>.</summary>
    struct FalloffRows
    {
        /// <summary>Whether <see cref="FalloffDisc"/> takes the shape.</summary>
        public bool use;
        /// <summary>
        /// The cone is narrower than a half disc: each row is cut to the columns between its two edges,
        /// widened by a margin, before any pixel is computed.
        /// </summary>
        public bool sector;
        // Per edge, the row's column bound is cx + slope × dy + offset, from below (low) or from above.
        public float slope1, offset1, slope2, offset2;
        public bool low1, low2;
        /// <summary>Added to a row's half width from the square root: covers the rounding of the radius test and of the bound.</summary>
        public float discMargin;
        // The falloff value as clamp(len × lin + bias, rim, 255): the same line as the exact steps, in two.
        public float lin, bias, rim;
        /// <summary>Relative margin of the cone test made without its divisions.</summary>
        public float coneSlack;
        /// <summary>With <see cref="sector"/>: the rows (dy from the centre) the widened wedge can reach.</summary>
        public double rowLo, rowHi;
    }

    /// <summary>
    /// Decides whether <see cref="FalloffDisc"/> takes the shape and fills its constants. The cut to the
    /// cone's columns is made only where it is provably safe: a pixel left out lies outside the widened
    /// cone, where its direction's cosine to the facing falls short of the threshold by far more than
    /// float rounding can move the exact test.
    /// </summary>
    static void SetRows(ref Disc k, int rr)
    {
        ref FalloffRows r = ref k.rows;
        r = default;
        float b = k.brightness;
        float fsum = MathF.Abs(k.fx) + MathF.Abs(k.fy);
        // Brightness within 0..1 keeps every value within 0..255 (no clamps of the bytes); the cone test
        // without divisions needs sizes at which its products neither overflow nor lose their error bound.
        bool values = k.quick || k.constant;
        bool cone = !k.cone || (fsum <= 1e15f && MathF.Abs(k.th) <= 1e6f);
        if (!values || !cone || !(b >= 0f && b <= 1f) || !Vector256.IsHardwareAccelerated || rr > 1 << 20
            || !(MathF.Abs(k.cx) <= 1e7f)) return;
        r.coneSlack = 1e-5f * (1f + fsum + MathF.Abs(k.th));
        // The radius test passes |dx| up to √(rr² − dy² + 4.2 × 2⁻²⁴ rr²) < √(rr² − dy²) + 5e-4 rr; the float
        // bound itself errs by a few 2⁻²⁴ of |cx| + rr. The margin covers both with room to spare.
        r.discMargin = (float)(0.01 + 6e-4 * rr + 1e-6 * (Math.Abs(k.cx) + rr));
        if (!k.constant)
        {
            // t = (len / d − inner) / (1 − inner) and value = 255 (1 − b) + 255 b t, with t clamped to 0..1:
            // at t = 0 the exact steps give the inner value (rim) exactly, at t = 1 exactly 255. The two
            // forms differ by a few 2⁻²⁴ of 255 b (len / d + |inner|) / (1 − inner), inside the value margin.
            double inner = k.inner, om = 1.0 - inner;
            r.lin = (float)(255.0 * b / (k.d * om));
            r.bias = (float)(255.0 * (1.0 - b) - 255.0 * b * inner / om);
            r.rim = (1f - b) * 255f;
            if (!float.IsFinite(r.lin) || !float.IsFinite(r.bias)) return;
        }
        r.use = true;
        if (!k.cone) return;

        // The cone: cos(angle to the facing) > c with c = th / |f|. Between 0 and 1 it is the wedge of
        // half angle acos(c) < 90° between two edges through the centre; sin of that half angle at least
        // 0.01 keeps the edges well apart.
        double fx = k.fx, fy = k.fy;
        double fl = Math.Sqrt(fx * fx + fy * fy);
        if (!(fl > 1e-20) || !double.IsFinite(fl)) return;
        double c = k.th / fl;
        if (!(c >= 1e-4 && c <= 0.99995)) return;
        double sn = Math.Sqrt(1.0 - c * c);
        double ux = fx / fl, uy = fy / fl;
        // Edge directions: the facing turned by ± the half angle; inward normals point into the wedge.
        double e1x = ux * c - uy * sn, e1y = ux * sn + uy * c;
        double e2x = ux * c + uy * sn, e2y = -ux * sn + uy * c;
        double n1x = e1y, n1y = -e1x, n2x = -e2y, n2y = e2x;
        // An edge within about half a degree of the rows bounds rows rather than columns; such shapes
        // are left whole (slopes up to 100 keep the float bounds' own error small).
        if (Math.Abs(n1x) < 1e-2 || Math.Abs(n2x) < 1e-2) return;
        // A pixel kept out fails an edge's half plane by more than m pixels, so at distance len < rr + 1
        // its direction lies more than asin(m / len) >= 0.001 rad past the edge: its cosine is below c by
        // at least sin(half angle) × 0.001 × 2/π > 6e-6, against float errors of the exact test below 6e-7.
        double m = 0.25 + 0.001 * rr;
        // The bound cx + slope dy + offset in floats errs by a few 2⁻²⁴ of |cx| + |slope| |dy| + |offset|.
        double e = 1e-6 * (Math.Abs(k.cx) + 100.0 * (rr + 2) + 100.0 * m) + 1e-3;
        // n · (dx, dy) > −m  ⇔  dx > (−m − n.y dy) / n.x when n.x > 0, dx < that when n.x < 0.
        r.low1 = n1x > 0;
        r.slope1 = (float)(-n1y / n1x);
        r.offset1 = (float)(-m / n1x + (r.low1 ? -e : e));
        r.low2 = n2x > 0;
        r.slope2 = (float)(-n2y / n2x);
        r.offset2 = (float)(-m / n2x + (r.low2 ? -e : e));
        r.sector = true;
        // The rows the widened wedge can reach within the disc: it is the wedge moved to the apex p0
        // (n1 · p0 = n2 · p0 = −m), so within p0.y plus the y reach of the wedge cut at radius rr + 1 + |p0|.
        double den = 1.0 + (n1x * n2x + n1y * n2y);
        double p0y = -m * (n1y + n2y) / den, p0x = -m * (n1x + n2x) / den;
        double reach = rr + 1.0 + Math.Sqrt(p0x * p0x + p0y * p0y);
        double yLo = Math.Min(0.0, Math.Min(e1y, e2y) * reach), yHi = Math.Max(0.0, Math.Max(e1y, e2y) * reach);
        // Straight up or down lies inside the wedge when both normals admit it.
        if (n1y >= 0 && n2y >= 0) yHi = reach;
        if (n1y <= 0 && n2y <= 0) yLo = -reach;
        r.rowLo = p0y + yLo - 1.0;
        r.rowHi = p0y + yHi + 1.0;
    }

    /// <summary>
    /// The queue of <see cref="FalloffDisc"/>: per row slot its columns to draw (a..b, and as floats
    /// lo..hi), its y and offsets; per group its first column and row slot. Filled eight rows at a time.
    /// </summary>
    ref struct FalloffQueue
    {
        public Span<int> a, b, row, groups, redo;
        public Span<float> dy, dy2, dyfy;
        /// <summary>The scan's first and last columns: no pixel outside them is drawn.</summary>
        public float xMin, xMax;
    }

    // Padded (see CacheLine): each thread writes its own for every shape.
    sealed class FalloffScratch
    {
        public readonly int[] ints = CacheLine.Padded<int>(3 * RowCapacity + 2 * GroupCapacity + 8);
        public readonly float[] floats = CacheLine.Padded<float>(3 * RowCapacity);
    }

    [ThreadStatic] static FalloffScratch t_falloff;

    const int RowCapacity = 64, GroupCapacity = 256;

    /// <summary>
    /// A disc with falloff or cone (no line of sight, no cells). Rows are first cut, eight at a time, to a
    /// safe superset of their pixels (the radius bound widened for rounding, then the cone's columns) and
    /// queued as groups of eight columns; the groups are then computed in one straight loop, where the
    /// exact radius and cone tests pick the pixels. A long queue of alike groups keeps the processor busy
    /// on several at once, where rows of one or two groups each would wait on every row's end.
    /// </summary>
    void FalloffDisc(ref Disc k, in DrawInfo info, bool mt, int w)
    {
        if ((uint)info.yMax >= (uint)_map.resolution.y || info.yMin < 0 || info.xMin < 0 || info.xMax >= w || w < 8
            || (long)_map.resolution.y * w > _values.Length)
            throw new InvalidOperationException("scan rectangle outside the map");
        // Per-thread buffers: workers draw at the same time, and a stack buffer would be cleared per shape.
        var scratch = t_falloff ??= new FalloffScratch();
        Span<int> ints = CacheLine.Inner(scratch.ints);
        Span<float> floats = CacheLine.Inner(scratch.floats);
        var qu = new FalloffQueue
        {
            a = ints.Slice(0, RowCapacity), b = ints.Slice(RowCapacity, RowCapacity), row = ints.Slice(2 * RowCapacity, RowCapacity),
            groups = ints.Slice(3 * RowCapacity, GroupCapacity + 8), redo = ints.Slice(3 * RowCapacity + GroupCapacity + 8, GroupCapacity),
            dy = floats.Slice(0, RowCapacity), dy2 = floats.Slice(RowCapacity, RowCapacity), dyfy = floats.Slice(2 * RowCapacity, RowCapacity),
            xMin = info.xMin, xMax = info.xMax,
        };
        ref int ra = ref MemoryMarshal.GetReference(qu.a);
        ref int rb = ref MemoryMarshal.GetReference(qu.b);
        ref int gp = ref MemoryMarshal.GetReference(qu.groups);
        int nRows = 0, nGroups = 0, queued = -1, last = w - 8;
        var steps = Vector256.Create(0, 8, 16, 24, 32, 40, 48, 56);
        var lastV = Vector256.Create(last);
        int yFirst = info.yMin, yLast = info.yMax;
        if (k.rows.sector)
        {
            yFirst = (int)Math.Max(yFirst, Math.Floor(k.cy + k.rows.rowLo));
            yLast = (int)Math.Min(yLast, Math.Ceiling(k.cy + k.rows.rowHi));
        }
        for (int y0 = yFirst; y0 <= yLast; y0 += 8)
        {
            if (nRows + 8 > RowCapacity)
            {
                Flush(ref k, qu, nGroups, w, mt, queued);
                nRows = nGroups = 0;
            }
            RowBounds8(ref k, y0, w, info.xMin, info.xMax, qu, nRows);
            int end = nRows + Math.Min(8, yLast - y0 + 1);
            int j = nRows;
            if (!mt && nGroups + 64 <= GroupCapacity)
            {
                // The common block: rows of up to eight groups each, with room for all; a loop without calls
                // keeps its counters in registers.
                for (; j < end; j++)
                {
                    int a = Unsafe.Add(ref ra, j), b = Unsafe.Add(ref rb, j);
                    int n = Math.Max(((b - a) >> 3) + 1, 0);
                    if (n > 8) break;
                    Vector256.BitwiseOr(Vector256.Min(Vector256.Create(a) + steps, lastV), Vector256.Create(j << 24))
                        .StoreUnsafe(ref Unsafe.Add(ref gp, nGroups));
                    nGroups += n;
                }
            }
            for (; j < end; j++)
            {
                // While workers draw, the queue holds the rows of one lock block at a time, and is run
                // under that block's lock.
                int block = (y0 + j - nRows) >> LockBlockShift;
                if (mt && block != queued)
                {
                    Flush(ref k, qu, nGroups, w, mt, queued);
                    nGroups = 0;
                    queued = block;
                }
                int a = Unsafe.Add(ref ra, j), b = Unsafe.Add(ref rb, j);
                // Groups of eight from a; none when the row is empty (b < a).
                int n = Math.Max(((b - a) >> 3) + 1, 0);
                int tag = j << 24;
                if (n <= 8)
                {
                    if (nGroups + 8 > GroupCapacity)
                    {
                        Flush(ref k, qu, nGroups, w, mt, queued);
                        nGroups = 0;
                    }
                    // Eight slots written in one store whatever the count, so short rows take no loop.
                    Vector256.BitwiseOr(Vector256.Min(Vector256.Create(a) + steps, lastV), Vector256.Create(tag))
                        .StoreUnsafe(ref Unsafe.Add(ref gp, nGroups));
                    nGroups += n;
                }
                else
                {
                    for (int x = a; x <= b; x += 8)
                    {
                        if (nGroups == GroupCapacity)
                        {
                            Flush(ref k, qu, nGroups, w, mt, queued);
                            nGroups = 0;
                        }
                        Unsafe.Add(ref gp, nGroups++) = tag | Math.Min(x, last);
                    }
                }
            }
            nRows += 8;
        }
        Flush(ref k, qu, nGroups, w, mt, queued);
    }

    void Flush(ref Disc k, in FalloffQueue qu, int n, int w, bool mt, int block)
    {
        if (n == 0) return;
        if (!mt)
        {
            RunGroups(ref k, qu, n, w);
            return;
        }
        LockBlock(block);
        try { RunGroups(ref k, qu, n, w); }
        finally { UnlockBlock(block); }
    }

    /// <summary>
    /// For rows y0 .. y0 + 7 into row slots at..at + 7: a..b becomes a superset of the row's pixels within
    /// the scan's columns (empty, a &gt; b, when the row misses the disc), with its offsets.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void RowBounds8(ref Disc k, int y0, int w, int xMin, int xMax, in FalloffQueue qu, int at)
    {
        ref FalloffRows r = ref k.rows;
        if ((uint)at > RowCapacity - 8) throw new ArgumentOutOfRangeException(nameof(at));
        var lane = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
        var dy = (Vector256.Create((float)y0) + lane) - Vector256.Create(k.cy);
        var dy2 = dy * dy;
        var rr2 = Vector256.Create(k.rr2);
        var cx = Vector256.Create(k.cx);
        // Every pixel of a row with dy² >= rr² has q >= dy², so none passes the radius test.
        var valid = Vector256.LessThan(dy2, rr2);
        var h = Vector256.Sqrt(Vector256.MaxNative(rr2 - dy2, Vector256<float>.Zero)) + Vector256.Create(r.discMargin);
        var lo = cx - h;
        var hi = cx + h;
        if (r.sector)
        {
            var v1 = cx + Vector256.Create(r.slope1) * dy + Vector256.Create(r.offset1);
            var v2 = cx + Vector256.Create(r.slope2) * dy + Vector256.Create(r.offset2);
            if (r.low1) lo = Vector256.MaxNative(lo, v1); else hi = Vector256.MinNative(hi, v1);
            if (r.low2) lo = Vector256.MaxNative(lo, v2); else hi = Vector256.MinNative(hi, v2);
        }
        // The bounds are already widened past every pixel they may hold, so the columns are those within
        // them: ceil of the low bound, floor of the high one. Clamped to the scan's columns, the
        // conversions are exact.
        var fMin = Vector256.Create((float)xMin);
        var fMax = Vector256.Create((float)xMax);
        lo = Vector256.MinNative(Vector256.MaxNative(Vector256.Ceiling(lo), fMin), fMax + Vector256<float>.One);
        hi = Vector256.MaxNative(Vector256.MinNative(Vector256.Floor(hi), fMax), fMin - Vector256<float>.One);
        hi = Vector256.ConditionalSelect(valid, hi, lo - Vector256<float>.One);
        var nat = (uint)at;
        Vector256.ConvertToInt32Native(lo).StoreUnsafe(ref MemoryMarshal.GetReference(qu.a), nat);
        Vector256.ConvertToInt32Native(hi).StoreUnsafe(ref MemoryMarshal.GetReference(qu.b), nat);
        // Rows past the map's last (a block's tail) are never read: their groups are empty.
        ((Vector256.Create(y0) + Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7)) * Vector256.Create(w)).StoreUnsafe(ref MemoryMarshal.GetReference(qu.row), nat);
        dy.StoreUnsafe(ref MemoryMarshal.GetReference(qu.dy), nat);
        dy2.StoreUnsafe(ref MemoryMarshal.GetReference(qu.dy2), nat);
        (dy * Vector256.Create(k.fy)).StoreUnsafe(ref MemoryMarshal.GetReference(qu.dyfy), nat);
    }

    /// <summary>
    /// Computes and lowers the queued groups. Each group is computed in quick form; when a live pixel of
    /// it lies within its margin of a decision the group is recomputed exactly (<see cref="Lane"/>). A
    /// group's columns outside the scan, or failing the radius test, write back their own bytes (those the
    /// cut left out inside the disc come out of the cone test as outside);
    /// while workers draw, the caller holds the lock of the rows' block, which covers whole rows.
    /// </summary>
    void RunGroups(ref Disc k, in FalloffQueue qu, int n, int w)
    {
        if (k.cone)
        {
            if (k.constant) RunGroups<On, On>(ref k, qu, n, w);
            else RunGroups<On, Off>(ref k, qu, n, w);
        }
        else if (k.constant) RunGroups<Off, On>(ref k, qu, n, w);
        else RunGroups<Off, Off>(ref k, qu, n, w);
    }

    // Type arguments that fix the cone and constant choices when the loop is compiled, so each kind of
    // shape gets a loop without the other kinds' steps and registers.
    struct On;
    struct Off;

    void RunGroups<TCone, TConstant>(ref Disc k, in FalloffQueue qu, int n, int w)
    {
        bool cone = typeof(TCone) == typeof(On), constant = typeof(TConstant) == typeof(On);
        if ((uint)n > GroupCapacity) throw new ArgumentOutOfRangeException(nameof(n));
        // Groups needing the exact form are done after the loop: a call inside it would cost the loop its
        // constants in registers (every vector register is lost across a call).
        if (qu.redo.Length < GroupCapacity) throw new ArgumentOutOfRangeException(nameof(qu));
        ref int rd = ref MemoryMarshal.GetReference(qu.redo);
        int nRedo = 0;
        ref FalloffRows r = ref k.rows;
        ref byte values = ref MemoryMarshal.GetArrayDataReference(_values);
        ref int g0 = ref MemoryMarshal.GetReference(qu.groups);
        ref int rrow = ref MemoryMarshal.GetReference(qu.row);
        var xMin = Vector256.Create(qu.xMin);
        var xMax = Vector256.Create(qu.xMax);
        ref float rdy2 = ref MemoryMarshal.GetReference(qu.dy2);
        ref float rdyfy = ref MemoryMarshal.GetReference(qu.dyfy);
        var laneF = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
        var cx = Vector256.Create(k.cx);
        var rr2 = Vector256.Create(k.rr2);
        var lin = Vector256.Create(r.lin);
        var bias = Vector256.Create(r.bias);
        var rim = Vector256.Create(r.rim);
        var full = Vector256.Create(255f);
        var margin = Vector256.Create(k.valueMargin);
        var fx = Vector256.Create(k.fx);
        // Above th + slack (times len) is plainly inside, below th − slack plainly outside.
        var thHi = Vector256.Create(k.th + r.coneSlack);
        var thLo = Vector256.Create(k.th - r.coneSlack);
        var farLen = Vector256.Create(0.00001f);
        var none = Vector256.Create(255);
        for (int i = 0; i < n; i++)
        {
            int g = Unsafe.Add(ref g0, i);
            int s = g & 0xFFFFFF, j = g >>> 24;
            int row = Unsafe.Add(ref rrow, j);
            var xs = Vector256.Create((float)s) + laneF;
            var dx = xs - cx;
            var q = dx * dx + Vector256.Create(Unsafe.Add(ref rdy2, j));
            var live = (Vector256.GreaterThanOrEqual(xs, xMin) & Vector256.LessThanOrEqual(xs, xMax) & Vector256.LessThan(q, rr2)).AsInt32();
            var len = Vector256.Sqrt(q);
            var draw = live;
            Vector256<int> bytes, good;
            if (constant)
            {
                bytes = Vector256.Create((int)k.innerValue);
                good = Vector256<int>.AllBitsSet;
            }
            else
            {
                var v = Vector256.MinNative(Vector256.MaxNative(len * lin + bias, rim), full);
                bytes = Vector256.ConvertToInt32Native(v - margin);
                good = Vector256.Equals(bytes, Vector256.ConvertToInt32Native(v + margin));
            }
            if (cone)
            {
                // dx·fx + dy·fy against th × len: the exact test's dot times len, without its divisions. Both
                // sides err by a few 2⁻²⁴ of len × (|fx| + |fy| + |th|), far inside the slack. The exact test
                // divides only when len > 0.00001 (else the dot is 0); such lanes are redone.
                var dot = dx * fx + Vector256.Create(Unsafe.Add(ref rdyfy, j));
                var inside = Vector256.GreaterThan(dot, thHi * len).AsInt32();
                var outside = Vector256.LessThan(dot, thLo * len).AsInt32();
                var far = Vector256.GreaterThan(len, farLen).AsInt32();
                // A lane plainly outside the cone is 255 whatever its falloff, so only its cone test can be unsure.
                good = ((good & inside) | outside) & far;
                draw &= inside;
            }
            // Lanes not drawn write back 255, which changes nothing.
            var result = Select(draw, bytes, none);
            if ((live & ~good) != Vector256<int>.Zero)
            {
                Unsafe.Add(ref rd, nRedo++) = g;
                continue;
            }
            Lower8(ref Unsafe.Add(ref values, (nint)row + s), result);
        }
        ref float rdy = ref MemoryMarshal.GetReference(qu.dy);
        for (int i = 0; i < nRedo; i++)
        {
            int g = Unsafe.Add(ref rd, i);
            int s = g & 0xFFFFFF, j = g >>> 24;
            int row = Unsafe.Add(ref rrow, j);
            var xs = Vector256.Create((float)s) + laneF;
            var dx = xs - cx;
            var q = dx * dx + Vector256.Create(Unsafe.Add(ref rdy2, j));
            var live = (Vector256.GreaterThanOrEqual(xs, xMin) & Vector256.LessThanOrEqual(xs, xMax) & Vector256.LessThan(q, rr2)).AsInt32();
            var result = Select(live, Lane(ref k, dx, Unsafe.Add(ref rdy, j), Vector256.Create(Unsafe.Add(ref rdy2, j))).AsInt32(), none);
            Lower8(ref Unsafe.Add(ref values, (nint)row + s), result);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<int> Select(Vector256<int> mask, Vector256<int> yes, Vector256<int> no) =>
        Avx2.IsSupported ? Avx2.BlendVariable(no.AsByte(), yes.AsByte(), mask.AsByte()).AsInt32() : Vector256.ConditionalSelect(mask, yes, no);

    /// <summary>Lowers eight bytes of the map to eight 0..255 lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Lower8(ref byte d, Vector256<int> v)
    {
        var cur = Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<ulong>(ref d)).AsByte();
        Unsafe.WriteUnaligned(ref d, Vector128.Min(cur, Bytes8(v)).AsUInt64().ToScalar());
    }

    /// <summary>Eight 0..255 lanes down to the low eight bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<byte> Bytes8(Vector256<int> v)
    {
        if (Avx2.IsSupported)
        {
            // Byte 0 of each lane to the front of its half, then the two halves' fronts side by side.
            var b8 = Avx2.Shuffle(v.AsByte(), Vector256.Create((byte)0, 4, 8, 12, 128, 128, 128, 128, 128, 128, 128, 128, 128, 128, 128, 128,
                0, 4, 8, 12, 128, 128, 128, 128, 128, 128, 128, 128, 128, 128, 128, 128));
            return Sse2.UnpackLow(b8.GetLower().AsUInt32(), b8.GetUpper().AsUInt32()).AsByte();
        }
        var u = v.AsUInt32();
        return Vector256.Narrow(Vector256.Narrow(u, u), Vector256<ushort>.Zero).GetLower();
    }
}
