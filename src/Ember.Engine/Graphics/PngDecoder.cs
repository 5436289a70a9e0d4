using System.Buffers.Binary;
using System.IO.Compression;

namespace Ember.Engine.Graphics;

/// <summary>
/// Reads PNG files into 8-bit RGBA, rows top-down as stored. Every colour type and bit depth of the
/// format, palettes with transparency, and interlaced files; ancillary chunks are skipped. Kept in the
/// engine so that headless runs load the same pixels the window shows.
/// </summary>
static class PngDecoder
{
    public readonly record struct Image(int Width, int Height, byte[] Rgba);

    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    static readonly (int X, int Y, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    public static Image Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, depth = 0, colorType = -1, interlace = 0;
        byte[] palette = null, transparency = null;
        using var compressed = new MemoryStream();
        bool ended = false;
        int pos = 8;
        while (pos + 12 <= png.Length && !ended)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            if (length < 0 || pos + 12L + length > png.Length) throw new InvalidDataException("PNG chunk runs past the end of the file");
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, length);
            switch ((char)type[0], (char)type[1], (char)type[2], (char)type[3])
            {
                case ('I', 'H', 'D', 'R'):
                    if (length < 13) throw new InvalidDataException("PNG header is short");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8];
                    colorType = data[9];
                    if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("unknown PNG compression or filter method");
                    interlace = data[12];
                    break;
                case ('P', 'L', 'T', 'E'): palette = data.ToArray(); break;
                case ('t', 'R', 'N', 'S'): transparency = data.ToArray(); break;
                case ('I', 'D', 'A', 'T'): compressed.Write(data); break;
                case ('I', 'E', 'N', 'D'): ended = true; break;
            }
            pos += 12 + length;
        }
        if (colorType < 0) throw new InvalidDataException("PNG has no header");
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 28) throw new InvalidDataException($"PNG size {width}x{height} is not supported");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"unknown PNG colour type {colorType}") };
        bool depthOk = colorType switch { 0 => depth is 1 or 2 or 4 or 8 or 16, 3 => depth is 1 or 2 or 4 or 8, _ => depth is 8 or 16 };
        if (!depthOk) throw new InvalidDataException($"bit depth {depth} is not valid for PNG colour type {colorType}");
        if (colorType == 3 && palette == null) throw new InvalidDataException("palette PNG without a palette");

        compressed.Position = 0;
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress)) z.CopyTo(raw);
        var bytes = raw.GetBuffer();
        int available = (int)raw.Length;

        var rgba = new byte[width * height * 4];
        var format = new Layout(channels, depth, colorType, palette, transparency);
        int offset = 0;
        if (interlace == 0) offset = DecodePass(bytes, available, offset, width, height, format, rgba, width, 0, 0, 1, 1);
        else if (interlace == 1)
        {
            foreach (var (x0, y0, dx, dy) in Adam7)
            {
                int w = (width - x0 + dx - 1) / dx, h = (height - y0 + dy - 1) / dy;
                if (w > 0 && h > 0) offset = DecodePass(bytes, available, offset, w, h, format, rgba, width, x0, y0, dx, dy);
            }
        }
        else throw new InvalidDataException($"unknown PNG interlace method {interlace}");
        return new Image(width, height, rgba);
    }

    sealed record Layout(int Channels, int Depth, int ColorType, byte[] Palette, byte[] Transparency)
    {
        public int BitsPerPixel => Channels * Depth;
        public int FilterStep => Math.Max(1, BitsPerPixel / 8);
    }

    static int DecodePass(byte[] data, int available, int offset, int w, int h, Layout f, byte[] rgba, int fullWidth, int x0, int y0, int dx, int dy)
    {
        int stride = (w * f.BitsPerPixel + 7) / 8;
        if (offset + (long)(stride + 1) * h > available) throw new InvalidDataException("PNG image data is truncated");
        var previous = new byte[stride];
        var current = new byte[stride];
        for (int row = 0; row < h; row++)
        {
            int filter = data[offset];
            Array.Copy(data, offset + 1, current, 0, stride);
            offset += stride + 1;
            Unfilter(filter, current, previous, f.FilterStep);
            for (int col = 0; col < w; col++)
            {
                int target = ((y0 + row * dy) * fullWidth + x0 + col * dx) * 4;
                WritePixel(current, col, f, rgba, target);
            }
            (previous, current) = (current, previous);
        }
        return offset;
    }

    static void Unfilter(int filter, byte[] line, byte[] prior, int step)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = step; i < line.Length; i++) line[i] += line[i - step]; break;
            case 2: for (int i = 0; i < line.Length; i++) line[i] += prior[i]; break;
            case 3:
                for (int i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= step ? line[i - step] : 0) + prior[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= step ? line[i - step] : 0, b = prior[i], c = i >= step ? prior[i - step] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"unknown PNG row filter {filter}");
        }
    }

    /// <summary>Sample <paramref name="index"/> of a row at the file's bit depth (16-bit samples whole).</summary>
    static int Sample(byte[] line, int index, int depth)
    {
        switch (depth)
        {
            case 8: return line[index];
            case 16: return (line[index * 2] << 8) | line[index * 2 + 1];
            default:
                int bit = index * depth;
                int shift = 8 - depth - (bit & 7);
                return (line[bit >> 3] >> shift) & ((1 << depth) - 1);
        }
    }

    static byte To8(int sample, int depth) => depth switch
    {
        8 => (byte)sample,
        16 => (byte)(sample >> 8),
        _ => (byte)(sample * 255 / ((1 << depth) - 1)),
    };

    static void WritePixel(byte[] line, int col, Layout f, byte[] rgba, int t)
    {
        int c = col * f.Channels, d = f.Depth;
        var trns = f.Transparency;
        switch (f.ColorType)
        {
            case 0:
            {
                int g = Sample(line, c, d);
                rgba[t] = rgba[t + 1] = rgba[t + 2] = To8(g, d);
                rgba[t + 3] = trns is { Length: >= 2 } && g == ((trns[0] << 8) | trns[1]) ? (byte)0 : (byte)255;
                break;
            }
            case 2:
            {
                int r = Sample(line, c, d), g = Sample(line, c + 1, d), b = Sample(line, c + 2, d);
                rgba[t] = To8(r, d); rgba[t + 1] = To8(g, d); rgba[t + 2] = To8(b, d);
                bool clear = trns is { Length: >= 6 } && r == ((trns[0] << 8) | trns[1]) && g == ((trns[2] << 8) | trns[3]) && b == ((trns[4] << 8) | trns[5]);
                rgba[t + 3] = clear ? (byte)0 : (byte)255;
                break;
            }
            case 3:
            {
                int i = Sample(line, c, d);
                if (i * 3 + 2 >= f.Palette.Length) throw new InvalidDataException($"PNG palette index {i} is outside the palette");
                rgba[t] = f.Palette[i * 3]; rgba[t + 1] = f.Palette[i * 3 + 1]; rgba[t + 2] = f.Palette[i * 3 + 2];
                rgba[t + 3] = trns != null && i < trns.Length ? trns[i] : (byte)255;
                break;
            }
            case 4:
                rgba[t] = rgba[t + 1] = rgba[t + 2] = To8(Sample(line, c, d), d);
                rgba[t + 3] = To8(Sample(line, c + 1, d), d);
                break;
            case 6:
                for (int k = 0; k < 4; k++) rgba[t + k] = To8(Sample(line, c + k, d), d);
                break;
        }
    }
}
