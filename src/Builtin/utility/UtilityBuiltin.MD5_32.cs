using System.Security.Cryptography;
using System.Text;

public static partial class UtilityBuiltin
{
    /// <summary>MD5 digests as text.</summary>
    public class MD5_32
    {
        /// <summary>The MD5 digest (RFC 1321) of the UTF-8 bytes of <paramref name="strText"/>: 32 uppercase hex digits.</summary>
        public static string Encrypt(string strText)
        {
            ArgumentNullException.ThrowIfNull(strText);
            return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(strText)));
        }
    }
}
