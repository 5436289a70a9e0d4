using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace FoW;

/// <summary>
/// The shown fog following the current fog: clearer places clear by up to <c>amount</c> a cycle, foggier
/// places fog up by up to <c>amount</c> but only to (k × current) ≫ 8, k = (1 − partial) × 256, so explored
/// places keep part of their clearing. Vectorised on whole bytes (saturating steps), with only the target
/// taken through 16-bit lanes, where its product fits exactly.
/// </summary>
internal static class FogOfWarFade
{
    public static void Apply(byte[] currentvalues, byte[] totalvalues, float partialfogamount, int amount) =>
        Run(null, currentvalues, totalvalues, partialfogamount, amount, false);

    /// <summary>
    /// The end of a cycle in one pass instead of three: the drawer's buffer is copied into the current
    /// values, the total values fade toward them, and the buffer is reset to 255 when <paramref name="clear"/>.
    /// </summary>
    public static void CopyFadeClear(byte[] buffer, byte[] currentvalues, byte[] totalvalues, float partialfogamount, int amount, bool clear)
    {
        if (buffer.Length != currentvalues.Length) throw new ArgumentException("buffer and current values differ in length", nameof(buffer));
        Run(buffer, currentvalues, totalvalues, partialfogamount, amount, clear);
    }

    /// <summary>
    /// The end of a cycle whose drawn buffer has just become the current values (the arrays exchanged
    /// roles, so there is nothing to copy): the total values fade toward <paramref name="currentvalues"/>
    /// and <paramref name="reset"/>, the drawer's next buffer, becomes 255, in one pass.
    /// </summary>
    public static void FadeAndReset(byte[] currentvalues, byte[] totalvalues, byte[] reset, float partialfogamount, int amount) =>
        FadeAndReset(currentvalues, totalvalues, reset, partialfogamount, amount, 0, currentvalues.Length);

    /// <summary>As the whole-array form over <paramref name="length"/> bytes from <paramref name="start"/> only (one band of rows); each byte's result depends on that byte alone.</summary>
    public static void FadeAndReset(byte[] currentvalues, byte[] totalvalues, byte[] reset, float partialfogamount, int amount, int start, int length)
    {
        int n = currentvalues.Length;
        if (totalvalues.Length < n) throw new ArgumentException("total values shorter than current values", nameof(totalvalues));
        if (reset.Length != n) throw new ArgumentException("buffer and current values differ in length", nameof(reset));
        if (start < 0 || length < 0 || start > n - length) throw new ArgumentOutOfRangeException(nameof(length));
        n = start + length;
        int k = (int)((1f - partialfogamount) * 256f);
        int i = start;
        if (Vector256.IsHardwareAccelerated && k is >= 0 and <= 256 && amount is >= 0 and <= 255)
        {
            ref byte cur = ref MemoryMarshal.GetArrayDataReference(currentvalues);
            ref byte tot = ref MemoryMarshal.GetArrayDataReference(totalvalues);
            ref byte buf = ref MemoryMarshal.GetArrayDataReference(reset);
            var vk = Vector256.Create((ushort)k);
            var va = Vector256.Create((byte)amount);
            var full = Vector256<byte>.AllBitsSet;
            // Blocks of 128 bytes (see FadeBlock). The reset comes after the block's loads: the arrays are
            // as long as one another, so the same offset in each often matches in its low 12 bits, and a
            // store just before such a load holds the load back until the store is done.
            for (; i <= n - 128; i += 128)
            {
                var c0 = Vector256.LoadUnsafe(ref cur, (nuint)i);
                var c1 = Vector256.LoadUnsafe(ref cur, (nuint)i + 32);
                var c2 = Vector256.LoadUnsafe(ref cur, (nuint)i + 64);
                var c3 = Vector256.LoadUnsafe(ref cur, (nuint)i + 96);
                FadeBlock(c0, c1, c2, c3, ref Unsafe.Add(ref tot, i), vk, va);
                full.StoreUnsafe(ref buf, (nuint)i);
                full.StoreUnsafe(ref buf, (nuint)i + 32);
                full.StoreUnsafe(ref buf, (nuint)i + 64);
                full.StoreUnsafe(ref buf, (nuint)i + 96);
            }
        }
        reset.AsSpan(i, n - i).Fill(255);
        for (; i < n; i++) totalvalues[i] = StepScalar(currentvalues[i], totalvalues[i], k, amount);
    }

    /// <summary>
    /// The totals of <paramref name="length"/> bytes from <paramref name="start"/> fade toward the current
    /// values, which stay as they are: the end of a cycle for a band whose drawn values the current values
    /// hold already.
    /// </summary>
    public static void Fade(byte[] currentvalues, byte[] totalvalues, float partialfogamount, int amount, int start, int length)
    {
        int n = currentvalues.Length;
        if (totalvalues.Length < n) throw new ArgumentException("total values shorter than current values", nameof(totalvalues));
        if (start < 0 || length < 0 || start > n - length) throw new ArgumentOutOfRangeException(nameof(length));
        n = start + length;
        int k = (int)((1f - partialfogamount) * 256f);
        int i = start;
        if (Vector256.IsHardwareAccelerated && k is >= 0 and <= 256 && amount is >= 0 and <= 255)
        {
            ref byte cur = ref MemoryMarshal.GetArrayDataReference(currentvalues);
            ref byte tot = ref MemoryMarshal.GetArrayDataReference(totalvalues);
            var vk = Vector256.Create((ushort)k);
            var va = Vector256.Create((byte)amount);
            for (; i <= n - 128; i += 128)
                FadeBlock(Vector256.LoadUnsafe(ref cur, (nuint)i), Vector256.LoadUnsafe(ref cur, (nuint)i + 32),
                    Vector256.LoadUnsafe(ref cur, (nuint)i + 64), Vector256.LoadUnsafe(ref cur, (nuint)i + 96), ref Unsafe.Add(ref tot, i), vk, va);
        }
        for (; i < n; i++) totalvalues[i] = StepScalar(currentvalues[i], totalvalues[i], k, amount);
    }

    /// <summary>
    /// The end of a cycle for one band whose drawn values sit in <paramref name="drawn"/>, a scratch band of
    /// <paramref name="rows"/> rows of <paramref name="width"/> bytes, <paramref name="stride"/> apart, for
    /// bytes <paramref name="start"/> onward: they become the current values, written only where they
    /// differ so that unchanged lines stay clean, the totals fade toward them, and the scratch is put back
    /// to 255 for the next band.
    /// </summary>
    public static void TakeFadeAndReset(Span<byte> drawn, int stride, int width, int rows, byte[] currentvalues, byte[] totalvalues,
        float partialfogamount, int amount, int start)
    {
        if (width < 0 || rows < 0 || stride < width) throw new ArgumentOutOfRangeException(nameof(stride));
        if (rows > 0 && (long)(rows - 1) * stride + width > drawn.Length) throw new ArgumentException("scratch band too small", nameof(drawn));
        long length = (long)rows * width;
        if (start < 0 || start > currentvalues.Length - length || start > totalvalues.Length - length) throw new ArgumentOutOfRangeException(nameof(start));
        int k = (int)((1f - partialfogamount) * 256f);
        bool vector = Vector256.IsHardwareAccelerated && k is >= 0 and <= 256 && amount is >= 0 and <= 255;
        var vk = Vector256.Create((ushort)k);
        var va = Vector256.Create((byte)amount);
        var full = Vector256<byte>.AllBitsSet;
        ref byte src = ref MemoryMarshal.GetReference(drawn);
        ref byte cur = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(currentvalues), start);
        ref byte tot = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(totalvalues), start);
        for (int r = 0; r < rows; r++, src = ref Unsafe.Add(ref src, stride), cur = ref Unsafe.Add(ref cur, width), tot = ref Unsafe.Add(ref tot, width))
        {
            int i = 0;
            if (vector)
            {
                for (; i <= width - 128; i += 128)
                {
                    var c0 = Vector256.LoadUnsafe(ref src, (nuint)i);
                    var c1 = Vector256.LoadUnsafe(ref src, (nuint)i + 32);
                    var c2 = Vector256.LoadUnsafe(ref src, (nuint)i + 64);
                    var c3 = Vector256.LoadUnsafe(ref src, (nuint)i + 96);
                    var o0 = Vector256.LoadUnsafe(ref cur, (nuint)i);
                    var o1 = Vector256.LoadUnsafe(ref cur, (nuint)i + 32);
                    var o2 = Vector256.LoadUnsafe(ref cur, (nuint)i + 64);
                    var o3 = Vector256.LoadUnsafe(ref cur, (nuint)i + 96);
                    if ((((c0 ^ o0) | (c1 ^ o1)) | ((c2 ^ o2) | (c3 ^ o3))) != Vector256<byte>.Zero)
                    {
                        c0.StoreUnsafe(ref cur, (nuint)i);
                        c1.StoreUnsafe(ref cur, (nuint)i + 32);
                        c2.StoreUnsafe(ref cur, (nuint)i + 64);
                        c3.StoreUnsafe(ref cur, (nuint)i + 96);
                    }
                    FadeBlock(c0, c1, c2, c3, ref Unsafe.Add(ref tot, i), vk, va);
                    // The scratch is reset after the loads of the other arrays: a store just before a load
                    // whose address matches it in the low 12 bits holds that load back until it is done.
                    full.StoreUnsafe(ref src, (nuint)i);
                    full.StoreUnsafe(ref src, (nuint)i + 32);
                    full.StoreUnsafe(ref src, (nuint)i + 64);
                    full.StoreUnsafe(ref src, (nuint)i + 96);
                }
            }
            for (; i < width; i++)
            {
                byte c = Unsafe.Add(ref src, i);
                Unsafe.Add(ref src, i) = 255;
                Unsafe.Add(ref cur, i) = c;
                Unsafe.Add(ref tot, i) = StepScalar(c, Unsafe.Add(ref tot, i), k, amount);
            }
        }
    }

    /// <summary>
    /// The totals of one 128-byte block stepped toward its current values c0..c3, with one test for the
    /// whole block: most of a map is settled (total equal to current), and a test per 32 bytes costs more
    /// in branches than it saves.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void FadeBlock(Vector256<byte> c0, Vector256<byte> c1, Vector256<byte> c2, Vector256<byte> c3, ref byte tot, Vector256<ushort> vk, Vector256<byte> va)
    {
        var t0 = Vector256.LoadUnsafe(ref tot);
        var t1 = Vector256.LoadUnsafe(ref tot, 32);
        var t2 = Vector256.LoadUnsafe(ref tot, 64);
        var t3 = Vector256.LoadUnsafe(ref tot, 96);
        if ((((c0 ^ t0) | (c1 ^ t1)) | ((c2 ^ t2) | (c3 ^ t3))) == Vector256<byte>.Zero) return;
        StepBytes(c0, t0, vk, va).StoreUnsafe(ref tot);
        StepBytes(c1, t1, vk, va).StoreUnsafe(ref tot, 32);
        StepBytes(c2, t2, vk, va).StoreUnsafe(ref tot, 64);
        StepBytes(c3, t3, vk, va).StoreUnsafe(ref tot, 96);
    }

    static byte StepScalar(int c, int t, int k, int amount)
    {
        if (c < t) return (byte)Math.Max(t - amount, c);
        if (c > t)
        {
            int target = (k * c) >> 8;
            if (target > t) return (byte)Math.Min(t + amount, target);
        }
        return (byte)t;
    }

    /// <summary>
    /// The rule on whole bytes. With target = (k × c) ≫ 8 (never above c, since k ≤ 256):
    /// max(min(t, max(t ⊖ a, c)), min(t ⊕ a, target)), ⊖ and ⊕ saturating. When c &lt; t the first term is
    /// max(t − a, c) and the second is at most target ≤ c, below it; when c &gt; t the first term is t and
    /// the second exceeds t exactly when target does; when c = t both give t.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<byte> StepBytes(Vector256<byte> c, Vector256<byte> t, Vector256<ushort> k, Vector256<byte> amount)
    {
        // (k × c) ≫ 8 for the even and the odd bytes of each 16-bit lane; each product fits 16 bits.
        var cw = c.AsUInt16();
        var even = Vector256.ShiftRightLogical((cw & Vector256.Create((ushort)0x00FF)) * k, 8);
        var odd = (Vector256.ShiftRightLogical(cw, 8) * k) & Vector256.Create((ushort)0xFF00);
        var target = (even | odd).AsByte();
        var clearer = Vector256.Min(t, Vector256.Max(Vector256.SubtractSaturate(t, amount), c));
        var foggier = Vector256.Min(Vector256.AddSaturate(t, amount), target);
        return Vector256.Max(clearer, foggier);
    }

    /// <summary>As <see cref="CopyFadeClear(byte[], byte[], byte[], float, int, bool)"/> over <paramref name="length"/> bytes from <paramref name="start"/> only; each byte's result depends on that byte alone.</summary>
    public static void CopyFadeClear(byte[] buffer, byte[] currentvalues, byte[] totalvalues, float partialfogamount, int amount, bool clear, int start, int length)
    {
        if (buffer.Length != currentvalues.Length) throw new ArgumentException("buffer and current values differ in length", nameof(buffer));
        if (start < 0 || length < 0 || start > currentvalues.Length - length) throw new ArgumentOutOfRangeException(nameof(length));
        Run(buffer, currentvalues, totalvalues, partialfogamount, amount, clear, start, start + length);
    }

    static void Run(byte[] buffer, byte[] currentvalues, byte[] totalvalues, float partialfogamount, int amount, bool clear) =>
        Run(buffer, currentvalues, totalvalues, partialfogamount, amount, clear, 0, currentvalues.Length);

    static void Run(byte[] buffer, byte[] currentvalues, byte[] totalvalues, float partialfogamount, int amount, bool clear, int start, int end)
    {
        int k = (int)((1f - partialfogamount) * 256f);
        int n = end;
        if (totalvalues.Length < n) throw new ArgumentException("total values shorter than current values", nameof(totalvalues));
        int i = start;
        // The vector lanes hold the rule for k in 0..256 and amount in 0..255, the range the cycle produces.
        if (Vector256.IsHardwareAccelerated && k is >= 0 and <= 256 && amount is >= 0 and <= 255)
        {
            ref byte cur = ref MemoryMarshal.GetArrayDataReference(currentvalues);
            ref byte tot = ref MemoryMarshal.GetArrayDataReference(totalvalues);
            ref byte buf = ref buffer == null ? ref cur : ref MemoryMarshal.GetArrayDataReference(buffer);
            var vk = Vector256.Create((ushort)k);
            var va = Vector256.Create((byte)amount);
            var full = Vector256<byte>.AllBitsSet;
            for (; i <= n - 32; i += 32)
            {
                Vector256<byte> c;
                if (buffer == null) c = Vector256.LoadUnsafe(ref cur, (nuint)i);
                else
                {
                    c = Vector256.LoadUnsafe(ref buf, (nuint)i);
                    // Most of a map is the same as last cycle and untouched by shapes: a store that would
                    // write back what is there already is skipped, which keeps those lines clean.
                    if (!Vector256.EqualsAll(c, Vector256.LoadUnsafe(ref cur, (nuint)i))) c.StoreUnsafe(ref cur, (nuint)i);
                    if (clear && !Vector256.EqualsAll(c, full)) full.StoreUnsafe(ref buf, (nuint)i);
                }
                var t = Vector256.LoadUnsafe(ref tot, (nuint)i);
                // Most of a map is unchanged from one cycle to the next.
                if (Vector256.EqualsAll(c, t)) continue;
                StepBytes(c, t, vk, va).StoreUnsafe(ref tot, (nuint)i);
            }
        }
        for (; i < n; i++)
        {
            if (buffer != null)
            {
                currentvalues[i] = buffer[i];
                if (clear) buffer[i] = 255;
            }
            int c = currentvalues[i], t = totalvalues[i];
            if (c < t) totalvalues[i] = (byte)Math.Max(t - amount, c);
            else if (c > t)
            {
                int target = (k * c) >> 8;
                if (target > t) totalvalues[i] = (byte)Math.Min(t + amount, target);
            }
        }
    }
}
