using System.Text;
using Ember.Engine.Storage;

/// <summary>
/// RC4 with a 255-round key schedule (position 255 is never the i of a swap), so its keystream differs
/// from textbook RC4 for almost every key: data encrypted here decrypts only with this same class.
/// Each <see cref="RC4"/> call restarts from the keyed state, so applying it twice restores the bytes.
/// Instances never change after construction and are safe from any thread.
/// </summary>
public class GFRC4Code
{
    // Deployment setting holding the key; the default is the value every existing build used, so data
    // written by them stays readable.
    const string RC4KeySetting = "RC4Key";
    const string RC4KeyDefault = "mvxe@19930405!#%:;";

    static readonly int[] s_sIS = CreateIdentity();
    static GFRC4Code instance;

    readonly int[] m_iS = new int[256];
    readonly byte[] m_iK = new byte[256];

    /// <summary>The cipher key: deployment setting "RC4Key". It must match wherever the data is read.</summary>
    public static string RC4KEY => DeploymentSettings.Get(RC4KeySetting, RC4KeyDefault);

    /// <summary>The shared instance, keyed with <see cref="RC4KEY"/> on first use. The lazy creation takes no lock.</summary>
    public static GFRC4Code Instance => instance ??= NewInstance();

    /// <summary>A new instance keyed with the UTF-8 bytes of <see cref="RC4KEY"/>.</summary>
    public static GFRC4Code NewInstance()
    {
        byte[] key = Encoding.UTF8.GetBytes(RC4KEY);
        return new GFRC4Code(key, key.Length);
    }

    GFRC4Code(byte[] aKey, int len)
    {
        ArgumentNullException.ThrowIfNull(aKey);
        if (len <= 0 || len > aKey.Length) throw new ArgumentException("RC4 key is empty or shorter than the length given", nameof(aKey));
        arrayCopy(s_sIS, m_iS);
        for (int i = 0; i < 256; i++) m_iK[i] = aKey[i % len];
        int j = 0;
        for (int i = 0; i < 255; i++) // 255 rounds, not 256: the data produced elsewhere depends on it
        {
            j = (j + m_iS[i] + m_iK[i]) % 256;
            (m_iS[i], m_iS[j]) = (m_iS[j], m_iS[i]);
        }
    }

    /// <summary>XORs the first <paramref name="len"/> bytes of <paramref name="aInput"/> with the keystream, in place.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="len"/> beyond the buffer.</exception>
    public void RC4(byte[] aInput, int len)
    {
        ArgumentNullException.ThrowIfNull(aInput);
        if (len > aInput.Length) throw new ArgumentOutOfRangeException(nameof(len), "length beyond the buffer");
        if (len <= 0) return;
        var s = new int[256];
        arrayCopy(m_iS, s);
        int i = 0, j = 0;
        for (int k = 0; k < len; k++)
        {
            i = (i + 1) % 256;
            j = (j + s[i]) % 256;
            (s[i], s[j]) = (s[j], s[i]);
            aInput[k] ^= (byte)s[(s[i] + s[j]) % 256];
        }
    }

    static void arrayCopy(int[] src, int[] des) => Array.Copy(src, des, des.Length);

    static int[] CreateIdentity()
    {
        var identity = new int[256];
        for (int i = 0; i < identity.Length; i++) identity[i] = i;
        return identity;
    }
}
