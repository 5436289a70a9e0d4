using System.Security.Cryptography;
using System.Text;
using Ember.Framework.Logging;
using DesProvider = System.Security.Cryptography.DES;

public static partial class UtilityBuiltin
{
    /// <summary>
    /// DES (CBC, PKCS#7) between text and uppercase hex. The key's UTF-8 bytes are also the IV: a weak
    /// scheme, kept because data produced elsewhere depends on it. Never raises: failures log and give "".
    /// </summary>
    public class DES
    {
        /// <summary>The cipher text of <paramref name="stringToEncrypt"/> in uppercase hex, or "" after logging a failure.</summary>
        public static string Encrypt(string stringToEncrypt, string sKey)
        {
            try
            {
                byte[] plain = Encoding.UTF8.GetBytes(stringToEncrypt);
                using var des = Create(sKey, out byte[] iv);
                return Convert.ToHexString(des.EncryptCbc(plain, iv, PaddingMode.PKCS7));
            }
            catch (Exception e)
            {
                FrameworkLog.Error("加密失败:{0}", e.Message);
                return "";
            }
        }

        /// <summary>The plain text of hex <paramref name="stringToDecrypt"/> (a last unpaired digit ignored), or "" after logging a failure.</summary>
        public static string Decrypt(string stringToDecrypt, string sKey)
        {
            try
            {
                byte[] cipher = ParseHex(stringToDecrypt);
                using var des = Create(sKey, out byte[] iv);
                return Encoding.UTF8.GetString(des.DecryptCbc(cipher, iv, PaddingMode.PKCS7));
            }
            catch (Exception e)
            {
                FrameworkLog.Error("解密失败:{0}", e.Message);
                return "";
            }
        }

        // The provider refuses keys that are not 8 bytes and the weak and semi-weak keys.
        static DesProvider Create(string sKey, out byte[] iv)
        {
            ArgumentNullException.ThrowIfNull(sKey);
            byte[] key = Encoding.UTF8.GetBytes(sKey);
            var des = DesProvider.Create();
            try { des.Key = key; }
            catch { des.Dispose(); throw; }
            iv = key;
            return des;
        }

        static byte[] ParseHex(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            var bytes = new byte[text.Length / 2];
            for (int i = 0; i < bytes.Length; i++)
                bytes[i] = (byte)(Digit(text[2 * i]) << 4 | Digit(text[2 * i + 1]));
            return bytes;

            static int Digit(char c) => c switch
            {
                >= '0' and <= '9' => c - '0',
                >= 'A' and <= 'F' => c - 'A' + 10,
                >= 'a' and <= 'f' => c - 'a' + 10,
                _ => throw new FormatException($"'{c}' is not a hexadecimal digit"),
            };
        }
    }
}
