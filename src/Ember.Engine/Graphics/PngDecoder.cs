using System.Buffers.Binary;
using System.IO.Hashing;
using StbImageSharp;

namespace Ember.Engine.Graphics;

/// <summary>
/// Reads PNG files into 8-bit RGBA, rows top-down as stored. The chunk structure and every chunk's CRC are
/// checked here (the image library skips CRCs); the pixels are decoded by the library (every colour type and
/// bit depth, palettes with transparency, interlaced files). Kept in the engine so that headless runs load
/// the same pixels the window shows.
/// </summary>
static class PngDecoder
{
    public readonly record struct Image(int Width, int Height, byte[] Rgba);

    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static Image Decode(ReadOnlySpan<byte> png)
    {
        CheckChunks(png);
        ImageResult image;
        try { image = ImageResult.FromMemory(png.ToArray(), ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("PNG cannot be decoded: " + e.Message, e);
        }
        return new Image(image.Width, image.Height, image.Data);
    }

    /// <summary>The signature, then chunks that fit the file and carry the right CRC, up to IEND.</summary>
    static void CheckChunks(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8;
        while (true)
        {
            if (pos + 12 > png.Length) throw new InvalidDataException("PNG ends before its IEND chunk");
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            if (length < 0 || pos + 12L + length > png.Length) throw new InvalidDataException("PNG chunk runs past the end of the file");
            var typeAndData = png.Slice(pos + 4, 4 + length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + length)..]);
            if (Crc32.HashToUInt32(typeAndData) != stored)
                throw new InvalidDataException($"PNG chunk {System.Text.Encoding.ASCII.GetString(typeAndData[..4])} has a bad CRC");
            if (typeAndData[..4].SequenceEqual("IEND"u8)) return;
            pos += 12 + length;
        }
    }
}
