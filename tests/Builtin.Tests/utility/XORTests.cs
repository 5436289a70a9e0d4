/*
 * Exercises QuickXor, which XORs the first 220 bytes of a copy with the key's repeating UTF-8
 * bytes, so that a second call with the same key undoes the first.
 */
using System.Text;

namespace Builtin.Tests.Utility;

public class XORTests
{
    static byte[] Data(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + 7)).ToArray();

    [Fact]
    public void Only_the_first_220_bytes_change_and_a_second_call_restores()
    {
        byte[] data = Data(300);
        byte[] input = (byte[])data.Clone();
        // The key is nine bytes long, two three-byte characters and three ASCII letters, so index
        // 9 wraps around to code[0].
        byte[] code = Encoding.UTF8.GetBytes("密钥key");

        byte[] scrambled = UtilityBuiltin.XOR.QuickXor(data, "密钥key");
        Assert.Equal(input, data); // the input is not touched
        for (int i = 0; i < 300; i++)
            Assert.Equal(i < 220 ? (byte)(input[i] ^ code[i % code.Length]) : input[i], scrambled[i]);
        Assert.Equal(input, UtilityBuiltin.XOR.QuickXor(scrambled, "密钥key"));
    }

    [Fact]
    public void Absent_data_gives_nothing() => Assert.Null(UtilityBuiltin.XOR.QuickXor(null, "key"));

    /// <summary>
    /// 219 is one byte less than the scrambled span; an empty or null key has nothing to repeat.
    /// </summary>
    [Theory]
    [InlineData(300, "", "Code length is invalid.")]
    [InlineData(300, null, "Code length is invalid.")]
    [InlineData(219, "key", "Start index or length is invalid.")]
    public void Bad_key_or_short_data_logs_in_the_framework_and_fails(int length, string key, string line)
    {
        using var log = new LogCapture();
        Assert.ThrowsAny<ArgumentException>(() => UtilityBuiltin.XOR.QuickXor(Data(length), key));
        Assert.Contains(line, log.Errors);
    }
}
