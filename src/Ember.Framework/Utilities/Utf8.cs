/*
 * Converts text to and from UTF-8 through one shared encoding; whole-array decoding goes through
 * the ranged overload, so both treat a leading mark alike.
 */
using System.Text;

namespace Ember.Framework.Utilities;

/// <summary>UTF-8 conversion without byte-order marks; decoding skips a leading one. Safe from any thread.</summary>
public static class Utf8
{
    static readonly UTF8Encoding Encoding = new(encoderShouldEmitUTF8Identifier: false);

    public static byte[] GetBytes(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Encoding.GetBytes(text);
    }

    public static string GetString(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return GetString(bytes, 0, bytes.Length);
    }

    public static string GetString(byte[] bytes, int index, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Encoding.GetString would keep the mark as U+FEFF; index 0, count 5 becomes index 3,
        // count 2. Testing count first keeps these reads inside the range.
        if (count >= 3 && bytes[index] == 0xEF && bytes[index + 1] == 0xBB && bytes[index + 2] == 0xBF) { index += 3; count -= 3; }
        return Encoding.GetString(bytes, index, count);
    }
}
