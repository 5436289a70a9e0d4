using System.Text;
using FrameworkQuickXor = Ember.Framework.Utilities.QuickXor;

public static partial class UtilityBuiltin
{
    /// <summary>The framework's quick XOR scramble with a text key.</summary>
    public class XOR
    {
        /// <summary>
        /// A copy of <paramref name="data_bytes"/> with its first 220 bytes XOR-ed with the UTF-8 bytes of
        /// <paramref name="key"/>; the same call restores the bytes. Null for null data.
        /// </summary>
        /// <exception cref="ArgumentException">An absent or empty key, or fewer than 220 bytes (logged by the framework).</exception>
        public static byte[] QuickXor(byte[] data_bytes, string key)
        {
            // An absent key is an empty code: the framework logs it as such instead of a bare null error.
            byte[] code = key == null ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(key);
            return FrameworkQuickXor.Apply(data_bytes, code);
        }
    }
}
