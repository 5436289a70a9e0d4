using System.IO.Compression;
using Ember.Framework.Utilities;

namespace Ember.Framework.Resources.Release;

/// <summary>Compression of resource files and version lists (raw DEFLATE) and their length and CRC checks. Safe from any thread.</summary>
public static class ReleaseCodec
{
    public static byte[] Compress(ReadOnlySpan<byte> bytes)
    {
        using var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(bytes);
        return output.ToArray();
    }

    /// <summary>Inflates <paramref name="compressed"/>; <paramref name="expectedLength"/> bounds the output so a damaged file cannot grow without limit.</summary>
    /// <exception cref="InvalidDataException">The data is not DEFLATE or does not inflate to exactly the expected length.</exception>
    public static byte[] Decompress(byte[] compressed, int expectedLength)
    {
        ArgumentNullException.ThrowIfNull(compressed);
        if (expectedLength < 0) throw new InvalidDataException("negative length");
        var output = new byte[expectedLength];
        using var deflate = new DeflateStream(new MemoryStream(compressed), CompressionMode.Decompress);
        int at = 0;
        while (at < expectedLength)
        {
            int n = deflate.Read(output, at, expectedLength - at);
            if (n == 0) throw new InvalidDataException($"inflates to {at} bytes, expected {expectedLength}");
            at += n;
        }
        if (deflate.ReadByte() != -1) throw new InvalidDataException($"inflates to more than the expected {expectedLength} bytes");
        return output;
    }

    /// <summary>Null when <paramref name="bytes"/> has the length and CRC; otherwise what differs.</summary>
    public static string Check(ReadOnlySpan<byte> bytes, int length, int hash, string what)
    {
        if (bytes.Length != length) return $"{what}: length {bytes.Length}, expected {length}";
        int actual = Crc32.ComputeSigned(bytes);
        if (actual != hash) return $"{what}: hash {actual:x8}, expected {hash:x8}";
        return null;
    }

    /// <summary>Checks the compressed bytes, inflates them and checks the result: the way every release file is read.</summary>
    /// <exception cref="InvalidDataException">Any check fails.</exception>
    public static byte[] Unpack(byte[] compressed, int length, int hash, int compressedLength, int compressedHash, string what)
    {
        var problem = Check(compressed, compressedLength, compressedHash, what + " (compressed)");
        if (problem != null) throw new InvalidDataException(problem);
        var bytes = Decompress(compressed, length);
        problem = Check(bytes, length, hash, what);
        if (problem != null) throw new InvalidDataException(problem);
        return bytes;
    }
}
