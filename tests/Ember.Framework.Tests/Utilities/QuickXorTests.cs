/*
 * Checks that applying QuickXor twice with one code restores the input, that bytes past
 * QuickXor.Length stay as they were, and that an empty code or too short an input throws.
 */
using Ember.Framework.Utilities;

namespace Ember.Framework.Tests.Utilities;

public class QuickXorTests
{
    [Fact]
    public void Scrambling_twice_restores_the_bytes_and_only_the_first_220_change()
    {
        // The array must be longer than QuickXor.Length to leave a tail to compare; values wrap,
        // so index 256 holds 0.
        var bytes = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        var code = new byte[] { 0x12, 0x34, 0x56 };
        var once = QuickXor.Apply(bytes, code);
        Assert.NotEqual(bytes[..QuickXor.Length], once[..QuickXor.Length]);
        Assert.Equal(bytes[QuickXor.Length..], once[QuickXor.Length..]);
        Assert.Equal(bytes, QuickXor.Apply(once, code));
        Assert.Throws<ArgumentException>(() => QuickXor.Apply(bytes, Array.Empty<byte>()));
        Assert.Throws<ArgumentException>(() => QuickXor.Apply(new byte[10], code));
    }
}
