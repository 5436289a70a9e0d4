/*
 * Checks that text is hashed with MD5 over its UTF-8 bytes and written as 32 uppercase hexadecimal
 * digits.
 */
using System.Security.Cryptography;

namespace Builtin.Tests.Utility;

public class MD5_32Tests
{
    // The RFC 1321 test suite.
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("a", "0CC175B9C0F1B6A831C399E269772661")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "C3FCD3D76192E4007DFB496CCA67E13B")]
    public void Encrypt_gives_the_uppercase_digest(string text, string expected) =>
        Assert.Equal(expected, UtilityBuiltin.MD5_32.Encrypt(text));

    /// <summary>
    /// The ASCII cases cannot tell UTF-8 from many other encodings; this character takes three
    /// bytes, E4 B8 AD, and can.
    /// </summary>
    [Fact]
    public void Text_is_digested_as_utf8() =>
        Assert.Equal(Convert.ToHexString(MD5.HashData(new byte[] { 0xE4, 0xB8, 0xAD })), UtilityBuiltin.MD5_32.Encrypt("中"));
}
