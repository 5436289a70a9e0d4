/*
 * Checks text encryption with DES in CBC mode, where the key's bytes also serve as the initial
 * vector and the result is uppercase hexadecimal. One test rebuilds the chain from single blocks
 * as an independent reference, others go through Encrypt and Decrypt together. Failures do not
 * throw: both methods return empty text and log one error, which the failure tests read through a
 * LogCapture opened before the call.
 */
using System.Security.Cryptography;
using System.Text;

namespace Builtin.Tests.Utility;

public class DESTests
{
    [Fact]
    public void Encrypt_is_CBC_with_the_key_as_IV_and_PKCS7_padding()
    {
        const string key = "k3y!5678";
        byte[] keyBytes = Encoding.UTF8.GetBytes(key);
        byte[] plain = Encoding.UTF8.GetBytes("Now is the time for all ");
        // CBC built by hand from single ECB blocks: C_i = E(P_i xor C_(i-1)), C_0 = the key bytes; 24 bytes get a full padding block.
        byte[] padded = plain.Concat(Enumerable.Repeat((byte)8, 8)).ToArray();
        var expected = new List<byte>();
        // Holds the block to xor into the next input: the key bytes at first, then the ciphertext
        // block just made. Starting from zeros would change every block of the result.
        byte[] previous = keyBytes;
        using (var des = System.Security.Cryptography.DES.Create())
        {
            des.Key = keyBytes;
            for (int block = 0; block < padded.Length; block += 8)
            {
                byte[] input = padded.Skip(block).Take(8).Select((b, i) => (byte)(b ^ previous[i])).ToArray();
                // The input is already a whole 8-byte block, so padding is off; with PKCS7 each
                // call would return 16 bytes and break the chain.
                previous = des.EncryptEcb(input, PaddingMode.None);
                expected.AddRange(previous);
            }
        }

        string text = UtilityBuiltin.DES.Encrypt("Now is the time for all ", key);
        Assert.Equal(Convert.ToHexString(expected.ToArray()), text);
        // 24 bytes of text plus 8 of padding make 32 bytes, hence 64 digits.
        Assert.Matches("^[0-9A-F]{64}$", text);
    }

    [Theory]
    [InlineData("", 16)]
    [InlineData("hello", 16)]
    [InlineData("abcdefgh", 32)]                  // a multiple of 8 gets a whole padding block
    [InlineData("中文テキスト and more", 64)]
    public void Round_trips(string text, int hexLength)
    {
        // Length is counted in UTF-8 bytes, padded up to the next multiple of 8 and doubled by the
        // hexadecimal form. The mixed text has 6 characters of 3 bytes and 9 of one, 27 bytes,
        // which pad to 32 and give 64 digits.
        string cipher = UtilityBuiltin.DES.Encrypt(text, "12345678");
        Assert.Equal(hexLength, cipher.Length);
        Assert.Equal(text, UtilityBuiltin.DES.Decrypt(cipher, "12345678"));
        Assert.Equal(text, UtilityBuiltin.DES.Decrypt(cipher.ToLowerInvariant(), "12345678"));
    }

    [Fact]
    public void Decrypt_ignores_a_last_unpaired_digit()
    {
        string cipher = UtilityBuiltin.DES.Encrypt("odd", "12345678");
        // The cipher has 16 digits; the seventeenth cannot form a byte, so the 8 complete bytes
        // still decrypt.
        Assert.Equal("odd", UtilityBuiltin.DES.Decrypt(cipher + "F", "12345678"));
    }

    /// <summary>
    /// A key must be exactly 8 bytes in UTF-8, whatever its character count, and .NET's DES refuses
    /// weak and semi-weak keys.
    /// </summary>
    public static TheoryData<string, string> BadEncryptions => new()
    {
        { "text", "1234567" },                                          // 7 bytes
        { "text", "123456789" },                                        // 9 bytes
        { "text", "1234567\u00e9" },                                    // 8 characters, 9 UTF-8 bytes
        { "text", null },
        { null, "12345678" },
        { "text", "\u0001\u0001\u0001\u0001\u0001\u0001\u0001\u0001" }, // weak key 0101010101010101
        { "text", "\u001F\u001F\u001F\u001F\u000E\u000E\u000E\u000E" }, // weak key 1F1F1F1F0E0E0E0E
        { "text", "\u001F\u0001\u001F\u0001\u000E\u0001\u000E\u0001" }, // semi-weak key 1F011F010E010E01
    };

    [Theory]
    [MemberData(nameof(BadEncryptions))]
    public void A_failed_encryption_logs_and_gives_empty_text(string text, string key)
    {
        using var log = new LogCapture();
        Assert.Equal("", UtilityBuiltin.DES.Encrypt(text, key));
        var line = Assert.Single(log.Errors);
        Assert.StartsWith("加密失败:", line);
        Assert.True(line.Length > "加密失败:".Length, "the error's message follows the prefix");
    }

    /// <summary>
    /// The wrong-key row relies on this particular pair leaving invalid padding. Another wrong key
    /// could by chance end in valid padding and return garbage without an error, so changing either
    /// value may break the row.
    /// </summary>
    public static TheoryData<string, string> BadDecryptions => new()
    {
        { "ZZ00000000000000", "12345678" },                          // not hexadecimal
        { UtilityBuiltin.DES.Encrypt("secret", "12345678"), "87654321" }, // wrong key: bad padding
        { "0011223344556677", "1234567" },
        { "00112233", "12345678" },                                  // not a whole block
        { null, "12345678" },
    };

    [Theory]
    [MemberData(nameof(BadDecryptions))]
    public void A_failed_decryption_logs_and_gives_empty_text(string text, string key)
    {
        using var log = new LogCapture();
        Assert.Equal("", UtilityBuiltin.DES.Decrypt(text, key));
        Assert.StartsWith("解密失败:", Assert.Single(log.Errors));
    }
}
