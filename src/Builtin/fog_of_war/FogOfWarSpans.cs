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
    public static void MinConst(Span<byte> dst, byte value)
    {
        int n = dst.Length;
        ref byte d = ref MemoryMarshal.GetReference(dst);
        if (Vector256.IsHardwareAccelerated && n >= 32)
        {
            var v = Vector256.Create(value);
            int i = 0;
            for (; i <= n - 32; i += 32) Min256(ref d, i, v);
            if (i < n) Min256(ref d, n - 32, v);
            return;
        }
        if (Vector128.IsHardwareAccelerated && n >= 16)
        {
            var v = Vector128.Create(value);
            Min128(ref d, 0, v);
            Min128(ref d, n - 16, v);
            return;
        }
        for (int i = 0; i < n; i++)
        {
            ref byte b = ref Unsafe.Add(ref d, i);
            if (b > value) b = value;
        }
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
            int i = 0;
            for (; i <= n - 32; i += 32) Min256(ref d, i, Vector256.LoadUnsafe(ref s, (nuint)i));
            if (i < n) Min256(ref d, n - 32, Vector256.LoadUnsafe(ref s, (nuint)(n - 32)));
            return;
        }
        if (Vector128.IsHardwareAccelerated && n >= 16)
        {
            Min128(ref d, 0, Vector128.LoadUnsafe(ref s));
            Min128(ref d, n - 16, Vector128.LoadUnsafe(ref s, (nuint)(n - 16)));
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
