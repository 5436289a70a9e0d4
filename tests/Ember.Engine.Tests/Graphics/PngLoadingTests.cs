/*
 * Checks the PNG decoder with files that the class writes itself. Encode turns Picture into a PNG:
 * AddSamples gives a pixel's channel values, Pack puts a row into bytes, Paeth serves filter 4,
 * and Chunk adds length and CRC. The tests decode the result, directly or through the asset
 * loaders from a temporary file, and compare pixels; broken input must raise InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Ember.Engine.Assets;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Tests.Graphics;

public sealed class PngLoadingTests
{
    // A 3 × 2 picture, top row first as a PNG stores it.
    static readonly Color[,] Picture =
    {
        { Color.Red, Color.Green, new(0, 0, 1, 0.5f) },
        { Color.White, Color.Black, new(1, 1, 0, 0) },
    };

    /// <summary>
    /// The numbers are PNG's own: colour type 6 is RGBA, 2 is RGB and 3 is palette; filters 0 to 4
    /// are none, sub, up, average and Paeth.
    /// </summary>
    [Theory]
    [InlineData(6, 8, 0)]
    [InlineData(6, 8, 1)]
    [InlineData(6, 8, 2)]
    [InlineData(6, 8, 3)]
    [InlineData(6, 8, 4)]
    [InlineData(6, 16, 4)]
    [InlineData(2, 8, 4)]  // RGB without alpha: opaque
    [InlineData(3, 4, 2)]  // 4-bit palette indices with per-entry transparency
    [InlineData(6, 8, 4, true)]   // interlaced: seven passes, four of them with pixels in a 3 × 2 picture
    [InlineData(3, 4, 1, true)]
    public void Decodes_colour_types_bit_depths_and_row_filters(int colorType, int depth, int filter, bool interlaced = false)
    {
        var tex = Texture2D.FromPng(Encode(colorType, depth, filter, interlaced), "pic");
        Assert.Equal((3, 2), (tex.Width, tex.Height));
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
            {
                var want = Picture[1 - y, x]; // our row 0 is the bottom of the picture
                // The file holds no alpha for this type, so the half-transparent blue comes back
                // as opaque blue.
                if (colorType == 2) want = want with { A = 1 };
                var got = tex.GetPixel(x, y);
                // The colour of a fully transparent pixel can't be seen, so only its alpha is
                // compared.
                if (want.A == 0 && colorType != 2) { Assert.Equal(0, got.A); continue; }
                Assert.Equal(want.ToBytes(), got.ToBytes());
            }
    }

    [Fact]
    public void Png_files_load_as_textures_through_the_asset_loaders()
    {
        var path = Path.Combine(Path.GetTempPath(), $"ember-png-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(path, Encode(6, 8, 4));
        try
        {
            var tex = Assert.IsType<Texture2D>(AssetLoaders.LoadFile(path, "ui/pic"));
            Assert.Equal("ui/pic", tex.Name);
            // (0, 0) is the bottom left pixel, which is the first one of Picture's second row.
            Assert.Equal(Color.White, tex.GetPixel(0, 0));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Broken_files_are_refused()
    {
        Assert.Throws<InvalidDataException>(() => Texture2D.FromPng(new byte[] { 1, 2, 3 }));
        var png = Encode(6, 8, 0);
        // The 30 bytes cut off are the whole IEND chunk (12 bytes) and the last 18 bytes of the
        // IDAT chunk.
        Assert.Throws<InvalidDataException>(() => Texture2D.FromPng(png.AsSpan(0, png.Length - 30)));
        // Counting from the end, 12 bytes of IEND and 4 of the IDAT CRC come first, so ^20 is the
        // fourth byte from the end of the compressed data. The message is checked because the
        // decompressor could also refuse this data, for another reason.
        png[^20] ^= 1; // a bit flipped inside the image data: the IDAT chunk's CRC no longer matches
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.FromPng(png));
        Assert.Contains("CRC", e.Message);
    }

    // The seven interlace passes: first column and row, then steps across and down.
    static readonly (int X, int Y, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// A small PNG writer: every row uses the given filter, so each inverse filter is exercised; interlaced, each
    /// pass is a small image of its own with its rows filtered afresh.
    /// </summary>
    static byte[] Encode(int colorType, int depth, int filter, bool interlaced = false)
    {
        int w = Picture.GetLength(1), h = Picture.GetLength(0);
        byte[] palette = null, trns = null;
        // A plain picture is treated as one pass that starts at (0, 0) and steps by 1, so the same
        // loops serve both kinds.
        var passes = interlaced ? Adam7 : [(0, 0, 1, 1)];
        var images = new List<List<byte[]>>();
        foreach (var (x0, y0, dx, dy) in passes)
        {
            var rows = new List<byte[]>();
            for (int y = y0; y < h; y += dy)
            {
                var samples = new List<int>();
                for (int x = x0; x < w; x += dx) AddSamples(samples, colorType, depth, x, y, w);
                // A pass without pixels must write nothing, not even a filter byte. In a 3 × 2
                // picture the passes that start at column 4, row 4 and row 2 are empty, which
                // leaves four.
                if (samples.Count > 0) rows.Add(Pack(samples, depth));
            }
            if (rows.Count > 0) images.Add(rows);
        }
        if (colorType == 3)
        {

            // The palette has one entry for each pixel in row order, so the index y × w + x from
            // AddSamples finds that pixel's colour. The highest index is 5, which fits in 4 bits.
            palette = new byte[w * h * 3];
            trns = new byte[w * h];
            for (int i = 0; i < w * h; i++)
            {
                var (r, g, b, a) = Picture[i / w, i % w].ToBytes();
                (palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], trns[i]) = (r, g, b, a);
            }
        }
        int channels = colorType switch { 6 => 4, 2 => 3, _ => 1 };
        // Filters look back one whole pixel in bytes: 4 for 8-bit RGBA, 8 for 16-bit RGBA. With a
        // 4-bit palette the division gives 0, and PNG then uses 1.
        int step = Math.Max(1, channels * depth / 8);
        using var raw = new MemoryStream();
        foreach (var rows in images)
        {
            // The row above the first row of a pass counts as all zeros.
            var prior = new byte[rows[0].Length];
            foreach (var row in rows)
            {
                raw.WriteByte((byte)filter);
                for (int i = 0; i < row.Length; i++)
                {
                    // a is the byte to the left, b the one above and c the one above left, all
                    // taken from the unfiltered rows, because the decoder predicts from bytes it
                    // has already restored.
                    int a = i >= step ? row[i - step] : 0, b = prior[i], c = i >= step ? prior[i - step] : 0;
                    int predicted = filter switch
                    {
                        1 => a, 2 => b, 3 => (a + b) >> 1,
                        4 => Paeth(a, b, c),
                        _ => 0,
                    };
                    // The cast wraps modulo 256: 0 - 255 is stored as 1, and the decoder's 1 + 255
                    // wraps back to 0.
                    raw.WriteByte((byte)(row[i] - predicted));
                }
                prior = row;
            }
        }
        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, since that writes its last block and
        // checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());

        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Bytes 10 and 11, the compression and filter methods, stay 0, the one value PNG defines
        // for each.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = (byte)depth;
        ihdr[9] = (byte)colorType;
        ihdr[12] = (byte)(interlaced ? 1 : 0);
        Chunk(png, "IHDR", ihdr);
        // PNG wants the palette first, then its transparency, and both before the image data.
        if (palette != null) { Chunk(png, "PLTE", palette); Chunk(png, "tRNS", trns); }
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void AddSamples(List<int> samples, int colorType, int depth, int x, int y, int w)
    {
        var (r, g, b, a) = Picture[y, x].ToBytes();
        switch (colorType)
        {
            case 6: samples.AddRange(Scale(depth, r, g, b, a)); break;
            case 2: samples.AddRange(Scale(depth, r, g, b)); break;
            case 3: samples.Add(y * w + x); break;
        }
    }

    /// <summary>
    /// 257 repeats the byte in both halves of the 16-bit value: 255 becomes 65535 and 128 becomes
    /// 0x8080, so the decoder gets the same byte back.
    /// </summary>
    static IEnumerable<int> Scale(int depth, params byte[] values) => values.Select(v => depth == 16 ? v * 257 : v);

    static byte[] Pack(List<int> samples, int depth)
    {
        // The size is rounded up to whole bytes, and samples below 8 bits fill each byte from its
        // high end. The 4-bit indices 0, 1, 2 take (12 + 7) / 8 = 2 bytes, 0x01 and 0x20.
        var bytes = new byte[(samples.Count * depth + 7) / 8];
        for (int i = 0; i < samples.Count; i++)
        {
            if (depth == 16) { bytes[2 * i] = (byte)(samples[i] >> 8); bytes[2 * i + 1] = (byte)samples[i]; }
            else if (depth == 8) bytes[i] = (byte)samples[i];
            else bytes[i * depth / 8] |= (byte)(samples[i] << (8 - depth - i * depth % 8));
        }
        return bytes;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c; a tie goes to a, then b, and the decoder must use
    /// the same order. For 10, 20 and 15 the estimate is 15, so c is taken.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data but not the length.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32([.. System.Text.Encoding.ASCII.GetBytes(type), .. data]));
        s.Write(crc);
    }
}
