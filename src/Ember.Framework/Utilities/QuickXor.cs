using Ember.Framework.Logging;

namespace Ember.Framework.Utilities;

/// <summary>
/// The quick XOR scramble: the first 220 bytes of a buffer XOR-ed with a repeating code. Applying it twice
/// with the same code restores the bytes. Stateless; safe from any thread.
/// </summary>
public static class QuickXor
{
    /// <summary>Bytes scrambled at the start of a buffer; the rest is copied unchanged.</summary>
    public const int Length = 220;

    /// <summary>A scrambled copy of <paramref name="bytes"/>; null for null bytes.</summary>
    /// <exception cref="ArgumentException">Empty code, or fewer than <see cref="Length"/> bytes.</exception>
    public static byte[] Apply(byte[] bytes, byte[] code)
    {
        if (bytes == null) return null;
        var copy = (byte[])bytes.Clone();
        ApplyInPlace(copy, 0, Length, code);
        return copy;
    }

    /// <summary>Scrambles <paramref name="length"/> bytes from <paramref name="start"/> in place.</summary>
    public static void ApplyInPlace(byte[] bytes, int start, int length, byte[] code)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (code == null || code.Length == 0)
        {
            FrameworkLog.Error("Code length is invalid.");
            throw new ArgumentException("Code length is invalid.", nameof(code));
        }
        if (start < 0 || length < 0 || start + length > bytes.Length)
        {
            FrameworkLog.Error("Start index or length is invalid.");
            throw new ArgumentException("Start index or length is invalid.", nameof(length));
        }
        for (int i = 0; i < length; i++)
            bytes[start + i] ^= code[(start + i) % code.Length];
    }
}
