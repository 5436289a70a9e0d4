/*
 * Checks an RC4 variant that xors a keystream into a buffer in place. Keystream is an independent
 * model whose number of key-schedule rounds can be chosen; it is first proved with 256 rounds
 * against a known vector, then used with 255 rounds to predict the cipher. KeystreamOf extracts
 * the cipher's own stream for comparison. The key comes from the deployment settings, which some
 * tests override and Dispose resets.
 */
using System.Text;
using Ember.Engine.Storage;

namespace Builtin.Tests.Utility;

public sealed class GFRC4CodeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so an overridden key
    /// does not leak into the next test.
    /// </summary>
    public void Dispose() => DeploymentSettings.Reset();

    // A plain RC4 keystream with a chosen number of key-schedule rounds: 255 for this cipher, 256 for textbook RC4.
    static byte[] Keystream(byte[] key, int scheduleRounds, int length)
    {
        // The state starts as the identity, 0 to 255. With 255 rounds the step for i = 255 is left
        // out, so one swap is missing and the stream differs from the textbook one.
        var s = Enumerable.Range(0, 256).ToArray();
        for (int i = 0, j = 0; i < scheduleRounds; i++)
        {
            // The key repeats when shorter than the schedule, and the mask keeps the index within
            // 0 to 255. An empty key would divide by zero here.
            j = (j + s[i] + key[i % key.Length]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
        }
        var stream = new byte[length];
        for (int k = 0, i = 0, j = 0; k < length; k++)
        {
            // The index advances before use, so the first output byte works from s[1], not s[0].
            i = (i + 1) & 0xFF;
            j = (j + s[i]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
            stream[k] = (byte)s[(s[i] + s[j]) & 0xFF];
        }
        return stream;
    }

    static byte[] KeystreamOf(GFRC4Code cipher, int length)
    {
        // Xor with zero leaves the keystream itself, so encrypting a zeroed buffer exposes it.
        var zeros = new byte[length];
        cipher.RC4(zeros, length);
        return zeros;
    }

    [Fact]
    public void The_textbook_reference_meets_the_published_vector()
    {
        // Key "Key", plaintext "Plaintext" gives BBF316E8D940AF0AD3 in textbook RC4.
        byte[] plain = Encoding.ASCII.GetBytes("Plaintext");
        byte[] stream = Keystream(Encoding.ASCII.GetBytes("Key"), 256, plain.Length);
        Assert.Equal(Convert.FromHexString("BBF316E8D940AF0AD3"), plain.Select((b, i) => (byte)(b ^ stream[i])).ToArray());
    }

    [Fact]
    public void The_default_key_is_the_deployed_value_and_its_keystream_uses_255_rounds()
    {
        Assert.Equal("mvxe@19930405!#%:;", GFRC4Code.RC4KEY);
        byte[] key = Encoding.UTF8.GetBytes("mvxe@19930405!#%:;");

        // 512 bytes take the index twice round the 256-entry state, so the comparison also covers
        // output after the state has been stirred.
        byte[] stream = KeystreamOf(GFRC4Code.NewInstance(), 512);
        Assert.Equal(Keystream(key, 255, 512), stream);
        Assert.NotEqual(Keystream(key, 256, 512), stream); // not textbook RC4: data from elsewhere needs this schedule
    }

    [Fact]
    public void The_key_comes_from_the_deployment_setting()
    {
        // The override must come before NewInstance, because the key is taken up when the cipher
        // is created.
        DeploymentSettings.Override("RC4Key", "Key");
        Assert.Equal("Key", GFRC4Code.RC4KEY);
        byte[] stream = KeystreamOf(GFRC4Code.NewInstance(), 64);
        Assert.Equal(Keystream(Encoding.ASCII.GetBytes("Key"), 255, 64), stream);
        Assert.NotEqual(Keystream(Encoding.ASCII.GetBytes("Key"), 256, 64), stream);
    }

    [Fact]
    public void Applying_twice_restores_and_every_call_starts_from_the_keyed_state()
    {
        var cipher = GFRC4Code.NewInstance();
        byte[] original = Encoding.UTF8.GetBytes("存档数据 save data 0123456789");
        byte[] buffer = (byte[])original.Clone();
        cipher.RC4(buffer, buffer.Length);
        Assert.NotEqual(original, buffer);
        // The second pass restores the text only if it produces the same keystream as the first; a
        // state carried over between calls would leave garbage.
        cipher.RC4(buffer, buffer.Length);
        Assert.Equal(original, buffer);

        // This cipher has already run twice, yet it must match a fresh one.
        Assert.Equal(KeystreamOf(cipher, 100), KeystreamOf(GFRC4Code.NewInstance(), 100));
    }

    [Fact]
    public void Only_the_first_len_bytes_change()
    {
        var cipher = GFRC4Code.NewInstance();
        byte[] buffer = new byte[10];
        cipher.RC4(buffer, 4);
        // The buffer was all zeros, so its changed part equals the keystream and the rest must
        // still be 0.
        Assert.Equal(KeystreamOf(cipher, 4), buffer.Take(4));
        Assert.All(buffer.Skip(4), b => Assert.Equal(0, b));

        byte[] untouched = new byte[10];
        cipher.RC4(untouched, 0);
        // Zero and negative lengths are accepted and change nothing, unlike a length beyond the
        // buffer, which throws.
        cipher.RC4(untouched, -3);
        Assert.All(untouched, b => Assert.Equal(0, b));
    }

    [Fact]
    public void The_shared_instance_is_created_once()
    {
        var first = GFRC4Code.Instance;
        Assert.Same(first, GFRC4Code.Instance);
    }

    [Fact]
    public void An_empty_key_or_a_length_beyond_the_buffer_is_an_error()
    {
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => GFRC4Code.NewInstance().RC4(new byte[4], 5));
        Assert.Throws<ArgumentNullException>(() => GFRC4Code.NewInstance().RC4(null, 1));
        // The empty key already fails at creation, before a buffer is involved.
        DeploymentSettings.Override("RC4Key", "");
        Assert.Throws<ArgumentException>(() => GFRC4Code.NewInstance());
    }
}
