using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
        if (!vector) DiscPixels(shape, ref k, info, cellR, y, row, a, b);
        else if (k.rows.use && w >= 8) FalloffRow(ref k, y, row, w, a, b, dy, dy2);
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
    /// Falloff (and cone) for a run of <paramref name="n"/> pixels from <paramref name="x0"/>, 32 at a time,
    /// with the same float operations as <see cref="FogOfWarFalloff.Value"/> in the same order: separate
    /// multiplies and adds (never fused), correctly rounded square roots and divisions, so every byte
    /// equals the per-pixel result. Values go to a per-thread row first, then into the map as a minimum.
    /// </summary>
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

    /// <summary>What the row routine needs beyond <see cref="Disc"/>, set once per shape by <see cref="SetRows"/>.</summary>
    struct FalloffRows
    {
        /// <summary>Whether <see cref="FalloffRow"/> takes the shape's rows.</summary>
        public bool use;
        /// <summary>
        /// The cone is narrower than a half disc: each row is cut to the columns between its two edges,
        /// widened by a margin, before any pixel is computed.
        /// </summary>
        public bool sector;
        // Per edge, the row's column bound is cx + slope × dy + offset, from below (low) or from above.
        public double slope1, offset1, slope2, offset2;
        public bool low1, low2;
        // The falloff as 255 × (1 − b) + 255 × b × clamp(len × scale − shift, 0, 1): fewer steps than the
        // exact order, with the same error bound the value margin already covers.
        public float scale, shift, rim, span;
        /// <summary>Relative margin of the cone test made without its divisions.</summary>
        public float coneSlack;
    }

    /// <summary>
    /// Decides whether the shape's rows go to <see cref="FalloffRow"/> and fills its constants. The cut to
    /// the cone's columns is made only where it can be proved safe: a pixel left out lies outside the
    /// widened cone, where its direction's cosine to the facing falls short of the threshold by far more
    /// than float rounding can move the exact test (see the bound in the comments below).
    /// </summary>
    static void SetRows(ref Disc k, int rr)
    {
        ref FalloffRows r = ref k.rows;
        r = default;
        float fsum = MathF.Abs(k.fx) + MathF.Abs(k.fy);
        // The falloff needs its quick lane (or no falloff at all); the cone test without divisions needs
        // sizes at which its products neither overflow nor lose their relative error bound.
        bool values = k.quick || k.constant;
        bool cone = !k.cone || (fsum <= 1e15f && MathF.Abs(k.th) <= 1e6f);
        if (!values || !cone || !Vector256.IsHardwareAccelerated || rr > 1 << 20) return;
        r.use = true;
        r.coneSlack = 1e-5f * (1f + fsum + MathF.Abs(k.th));
        if (k.quick)
        {
            double inner = k.inner;
            r.scale = (float)(1.0 / ((double)k.d * (1.0 - inner)));
            r.shift = (float)(inner / (1.0 - inner));
            r.rim = (1f - k.brightness) * 255f;
            r.span = (float)(255.0 * k.brightness);
            if (!float.IsFinite(r.scale) || !float.IsFinite(r.shift) || !float.IsFinite(r.span)) r.use = false;
        }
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
        if (Math.Abs(n1x) < 1e-6 || Math.Abs(n2x) < 1e-6) return; // an edge nearly along the rows
        // A pixel kept out fails an edge's half plane by more than m pixels, so at distance len < rr + 1
        // its direction lies more than asin(m / len) >= 0.01 rad past the edge: its cosine is below c by at
        // least sin(half angle) × 0.01 × 2/π > 6e-5, against float errors of the exact test near 1e-6.
        double m = 1.0 + 0.01 * rr;
        // n · (dx, dy) > −m  ⇔  dx > (−m − n.y dy) / n.x when n.x > 0, dx < that when n.x < 0.
        r.slope1 = -n1y / n1x;
        r.offset1 = -m / n1x;
        r.low1 = n1x > 0;
        r.slope2 = -n2y / n2x;
        r.offset2 = -m / n2x;
        r.low2 = n2x > 0;
        r.sector = true;
    }

    /// <summary>
    /// One row's pixels a..b (inside the disc) with falloff and cone, eight at a time. Each group is
    /// computed in quick form; when any pixel of it lies within its margin of a decision the group is
    /// recomputed exactly (<see cref="Lane"/>). A group always covers eight columns of the row (the last
    /// is moved back to end at the row's end), and its pixels outside a..b write back their own bytes;
    /// the row's lock, when workers draw, covers the whole row.
    /// </summary>
    void FalloffRow(ref Disc k, int y, int row, int w, int a, int b, float dy, float dy2)
    {
        ref FalloffRows r = ref k.rows;
        if (r.sector)
        {
            double ddy = (double)y - k.cy, cx = k.cx;
            double lo = a - 1, hi = b + 1;
            double v1 = Math.Clamp(cx + r.slope1 * ddy + r.offset1, lo, hi);
            double v2 = Math.Clamp(cx + r.slope2 * ddy + r.offset2, lo, hi);
            // Whole columns on the wide side of each bound, so nothing the bound admits is left out.
            if (r.low1) a = Math.Max(a, (int)Math.Floor(v1)); else b = Math.Min(b, (int)Math.Ceiling(v1));
            if (r.low2) a = Math.Max(a, (int)Math.Floor(v2)); else b = Math.Min(b, (int)Math.Ceiling(v2));
        }
        if (a > b) return;
        if (a < 0 || b >= w || row < 0 || (uint)(row + w) > (uint)_values.Length)
            throw new ArgumentOutOfRangeException(nameof(b));
        ref byte dst = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_values), row);
        var laneF = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
        var laneI = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var cx8 = Vector256.Create(k.cx);
        var dy28 = Vector256.Create(dy2);
        var va = Vector256.Create(a);
        var vb = Vector256.Create(b);
        int last = w - 8;
        for (int x = a; x <= b; x += 8)
        {
            int s = Math.Min(x, last);
            var idx = Vector256.Create(s) + laneI;
            var live = Vector256.GreaterThanOrEqual(idx, va) & Vector256.LessThanOrEqual(idx, vb);
            var dx = (Vector256.Create((float)s) + laneF) - cx8;
            if (!QuickRowLane(ref k, dx, dy, dy28, live, out var v))
                v = Vector256.ConditionalSelect(live, Lane(ref k, dx, dy, dy28).AsInt32(), Vector256.Create(255));
            ref byte d = ref Unsafe.Add(ref dst, s);
            var cur = Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<ulong>(ref d)).AsByte();
            Unsafe.WriteUnaligned(ref d, Vector128.Min(cur, Bytes8(v)).AsUInt64().ToScalar());
        }
    }

    /// <summary>Eight 0..255 lanes down to the low eight bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<byte> Bytes8(Vector256<int> v)
    {
        var u = v.AsUInt32();
        return Vector256.Narrow(Vector256.Narrow(u, u), Vector256<ushort>.Zero).GetLower();
    }

    /// <summary>
    /// Quick falloff and cone of eight pixels. The cone test compares dx·fx + dy·fy with th × len instead
    /// of dividing by len: both sides carry relative errors of a few 2⁻²⁴ of len × (|fx| + |fy| + |th|), far
    /// inside <see cref="FalloffRows.coneSlack"/>. Lanes not live come out 255. False when a live lane is
    /// within its margin of a decision.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool QuickRowLane(ref Disc k, Vector256<float> dx, float dy, Vector256<float> dy2, Vector256<int> live, out Vector256<int> result)
    {
        ref FalloffRows r = ref k.rows;
        var q = dx * dx + dy2;
        var len = Vector256.Sqrt(q);
        Vector256<int> bytes, unsure;
        if (k.constant)
        {
            bytes = Vector256.Create((int)k.innerValue);
            unsure = Vector256<int>.Zero;
        }
        else
        {
            var t = len * Vector256.Create(r.scale) - Vector256.Create(r.shift);
            t = Vector256.MinNative(Vector256.MaxNative(t, Vector256<float>.Zero), Vector256<float>.One);
            var v = Vector256.Create(r.rim) + Vector256.Create(r.span) * t;
            var margin = Vector256.Create(k.valueMargin);
            var lo = Vector256.MinNative(Vector256.MaxNative(Vector256.ConvertToInt32Native(v - margin), Vector256<int>.Zero), Vector256.Create(255));
            var hi = Vector256.MinNative(Vector256.MaxNative(Vector256.ConvertToInt32Native(v + margin), Vector256<int>.Zero), Vector256.Create(255));
            unsure = ~Vector256.Equals(lo, hi);
            bytes = lo;
        }
        if (k.cone)
        {
            // The exact test divides by len only when len > 0.00001 (else the dot is 0); such lanes are redone.
            var far = Vector256.GreaterThan(len, Vector256.Create(0.00001f)).AsInt32();
            var diff = (dx * Vector256.Create(k.fx) + Vector256.Create(dy * k.fy)) - Vector256.Create(k.th) * len;
            var slack = Vector256.Create(r.coneSlack) * len;
            var inside = Vector256.GreaterThan(diff, slack).AsInt32();
            var outside = Vector256.LessThan(diff, -slack).AsInt32();
            var near = ~(inside | outside) | ~far;
            // A lane plainly outside the cone is 255 whatever its falloff, so only its cone test can be unsure.
            unsure = (unsure & ~outside) | near;
            bytes = Vector256.ConditionalSelect(inside, bytes, Vector256.Create(255));
        }
        result = Vector256.ConditionalSelect(live, bytes, Vector256.Create(255));
        return (unsure & live) == Vector256<int>.Zero;
    }
}
