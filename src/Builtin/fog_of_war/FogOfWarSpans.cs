using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace FoW;

/// <summary>
/// Byte-minimum fills over one run of a row. The last vector of a run overlaps the one before it instead
/// of falling back to a scalar tail: a minimum applied twice is the same minimum, and the writes stay
/// inside the run (the caller holds that row's lock, not the next one's).
/// </summary>
internal static class FogOfWarSpans
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void MinConst(Span<byte> dst, byte value)
    {
        int n = dst.Length;
        ref byte d = ref MemoryMarshal.GetReference(dst);
        if (Vector256.IsHardwareAccelerated && n >= 32)
        {
            var v = Vector256.Create(value);
            // The overlapping last window is read before the loop writes: a load straddling a store
            // still in flight would stall.
            var tail = Vector256.Min(Vector256.LoadUnsafe(ref d, (nuint)(n - 32)), v);
            for (int i = 0; i <= n - 32; i += 32) Min256(ref d, i, v);
            tail.StoreUnsafe(ref d, (nuint)(n - 32));
            return;
        }
        if (Vector128.IsHardwareAccelerated && n >= 16)
        {
            var v = Vector128.Create(value);
            var first = Vector128.Min(Vector128.LoadUnsafe(ref d), v);
            var last = Vector128.Min(Vector128.LoadUnsafe(ref d, (nuint)(n - 16)), v);
            first.StoreUnsafe(ref d);
            last.StoreUnsafe(ref d, (nuint)(n - 16));
            return;
        }
        for (int i = 0; i < n; i++)
        {
            ref byte b = ref Unsafe.Add(ref d, i);
            if (b > value) b = value;
        }
    }

    /// <summary>
    /// The minimum fill of <paramref name="n"/> bytes from column <paramref name="x"/> of the row starting at
    /// <paramref name="row"/> (width <paramref name="w"/>). A run shorter than a vector is done with one
    /// 16-byte window inside the same row, its lanes outside the run holding 255 so they write back what
    /// they read: the row's lock covers the whole window.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void MinConst(byte[] values, int row, int w, int x, int n, byte value)
    {
        if (n >= 16 || w < 16 || !Vector128.IsHardwareAccelerated)
        {
            MinConst(values.AsSpan(row + x, n), value);
            return;
        }
        if ((uint)(row + w) > (uint)values.Length || n <= 0) throw new ArgumentOutOfRangeException(nameof(n));
        int s = Math.Min(x, w - 16);
        var lane = Vector128.Create((byte)0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15);
        var lo = Vector128.Create((byte)(x - s));
        var hi = Vector128.Create((byte)(x - s + n));
        var inRun = Vector128.GreaterThanOrEqual(lane, lo) & Vector128.LessThan(lane, hi);
        var fill = Vector128.ConditionalSelect(inRun, Vector128.Create(value), Vector128<byte>.AllBitsSet);
        ref byte d = ref MemoryMarshal.GetArrayDataReference(values);
        Min128(ref d, row + s, fill);
    }

    /// <summary>dst[i] = min(dst[i], src[i]) for the length of dst; src must be at least as long.</summary>
    public static void MinInto(Span<byte> dst, ReadOnlySpan<byte> src)
    {
        int n = dst.Length;
        if (src.Length < n) throw new ArgumentException("source shorter than destination", nameof(src));
        ref byte d = ref MemoryMarshal.GetReference(dst);
        ref byte s = ref MemoryMarshal.GetReference(src);
        if (Vector256.IsHardwareAccelerated && n >= 32)
        {
            var tail = Vector256.Min(Vector256.LoadUnsafe(ref d, (nuint)(n - 32)), Vector256.LoadUnsafe(ref s, (nuint)(n - 32)));
            for (int i = 0; i <= n - 32; i += 32) Min256(ref d, i, Vector256.LoadUnsafe(ref s, (nuint)i));
            tail.StoreUnsafe(ref d, (nuint)(n - 32));
            return;
        }
        if (Vector128.IsHardwareAccelerated && n >= 16)
        {
            var first = Vector128.Min(Vector128.LoadUnsafe(ref d), Vector128.LoadUnsafe(ref s));
            var last = Vector128.Min(Vector128.LoadUnsafe(ref d, (nuint)(n - 16)), Vector128.LoadUnsafe(ref s, (nuint)(n - 16)));
            first.StoreUnsafe(ref d);
            last.StoreUnsafe(ref d, (nuint)(n - 16));
            return;
        }
        for (int i = 0; i < n; i++)
        {
            ref byte b = ref Unsafe.Add(ref d, i);
            byte v = Unsafe.Add(ref s, i);
            if (b > v) b = v;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Min256(ref byte d, int at, Vector256<byte> v) =>
        Vector256.Min(Vector256.LoadUnsafe(ref d, (nuint)at), v).StoreUnsafe(ref d, (nuint)at);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Min128(ref byte d, int at, Vector128<byte> v) =>
        Vector128.Min(Vector128.LoadUnsafe(ref d, (nuint)at), v).StoreUnsafe(ref d, (nuint)at);
}
