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
        if (!k.quick) return;
        k.invD = 1f / k.d;
        k.invOneMinusInner = 1f / (1f - k.inner);
        float ndMax = (rr + 1f) / k.d + 1f;
        float tErr = (4e-7f * ndMax + 6e-8f * MathF.Abs(k.inner)) * MathF.Abs(k.invOneMinusInner) + 2e-7f;
        k.valueMargin = 4f * (255f * (MathF.Abs(k.brightness) * tErr + 1e-7f) + 3e-5f);
        k.coneMargin = 1e-5f * MathF.Max(1f, MathF.Abs(k.fx) + MathF.Abs(k.fy));
        // Native conversions and minimums: in range and free of NaN here, they agree with the exact forms.
        k.quick = float.IsFinite(k.valueMargin) && float.IsFinite(k.invD) && k.valueMargin < 0.25f && MathF.Abs(k.brightness) <= 1e6f;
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
            var bytes = Vector256.Narrow(Vector256.Narrow(v, v), Vector256<ushort>.Zero).GetLower().GetLower();
            ref byte d = ref Unsafe.Add(ref dst, i);
            if (i + 8 <= n)
            {
                var cur = Vector64.LoadUnsafe(ref d);
                Vector64.Min(cur, bytes).StoreUnsafe(ref d);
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
}
