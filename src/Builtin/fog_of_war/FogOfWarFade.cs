using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace FoW;

/// <summary>
/// The shown fog following the current fog: clearer places clear by up to <c>amount</c> a cycle, foggier
/// places fog up by up to <c>amount</c> but only to (k × current) ≫ 8, k = (1 − partial) × 256, so explored
/// places keep part of their clearing. Vectorised on 16-bit lanes, where every intermediate fits exactly.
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

    /// <summary>As <see cref="CopyFadeClear(byte[], byte[], byte[], float, int, bool)"/> over the bytes from <paramref name="start"/> on only; each byte's result depends on that byte alone.</summary>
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
            var vk = Vector256.Create((short)k);
            var va = Vector256.Create((short)amount);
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
                var (c0, c1) = Vector256.Widen(c);
                var (t0, t1) = Vector256.Widen(t);
                var r0 = Step(c0.AsInt16(), t0.AsInt16(), vk, va);
                var r1 = Step(c1.AsInt16(), t1.AsInt16(), vk, va);
                Vector256.Narrow(r0.AsUInt16(), r1.AsUInt16()).StoreUnsafe(ref tot, (nuint)i);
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

    static Vector256<short> Step(Vector256<short> c, Vector256<short> t, Vector256<short> k, Vector256<short> amount)
    {
        // k × c is at most 256 × 255: it fits an unsigned 16-bit lane, so the shift is a logical one.
        var target = Vector256.ShiftRightLogical((c.AsUInt16() * k.AsUInt16()), 8).AsInt16();
        var clearer = Vector256.Max(t - amount, c);
        var foggier = Vector256.Min(t + amount, target);
        var result = Vector256.ConditionalSelect(Vector256.LessThan(c, t), clearer, t);
        return Vector256.ConditionalSelect(Vector256.GreaterThan(c, t) & Vector256.GreaterThan(target, t), foggier, result);
    }
}
