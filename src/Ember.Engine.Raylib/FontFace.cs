using System.Buffers.Binary;
using System.Collections;

namespace Ember.Engine.Raylib;

/// <summary>
/// What the atlas needs to know of one TrueType/OpenType font file: which codepoints it has glyphs for
/// (from its character map) and where its baseline sits. Text mixes fonts per codepoint, because the CJK
/// fallback font has no Latin letters and a Latin font has no CJK.
/// </summary>
public sealed class FontFace
{
    readonly BitArray _covered = new(0x110000);

    FontFace(string path, byte[] data)
    {
        Path = path;
        Data = data;
    }

    public string Path { get; }

    public byte[] Data { get; }

    /// <summary>Ascent as a share of ascent − descent: where the baseline is in a line of glyphs scaled to a pixel height.</summary>
    public float BaselineRatio { get; private set; } = 0.8f;

    public int CoveredCount { get; private set; }

    public bool Covers(int codepoint) => codepoint is >= 0 and < 0x110000 && _covered[codepoint];

    /// <summary>Reads a font file; null (with the reason) when it is not a font this can read.</summary>
    public static FontFace Load(string path, out string error)
    {
        error = null;
        try
        {
            var face = new FontFace(path, File.ReadAllBytes(path));
            face.Parse();
            return face;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            error = e.Message;
            return null;
        }
    }

    void Parse()
    {
        var d = Data.AsSpan();
        int font = 0;
        if (d.Length >= 12 && d[..4].SequenceEqual("ttcf"u8)) font = (int)U32(d, 12); // a collection: its first font
        int tables = U16(d, font + 4);
        int cmap = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = font + 12 + i * 16;
            var tag = d.Slice(rec, 4);
            int offset = (int)U32(d, rec + 8);
            if (tag.SequenceEqual("cmap"u8)) cmap = offset;
            else if (tag.SequenceEqual("hhea"u8)) hhea = offset;
        }
        if (cmap < 0) throw new InvalidDataException("the font has no character map");
        if (hhea >= 0)
        {
            int ascent = (short)U16(d, hhea + 4), descent = (short)U16(d, hhea + 6);
            if (ascent - descent > 0) BaselineRatio = ascent / (float)(ascent - descent);
        }

        // Prefer the full-repertoire map; fall back to the BMP one.
        int best = -1, bestRank = 0;
        int count = U16(d, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            int rank = format == 12 && (platform == 0 || (platform == 3 && encoding == 10)) ? 3
                : format == 4 && (platform == 0 || (platform == 3 && encoding == 1)) ? 2 : 0;
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        if (U16(d, best) == 12) ReadFormat12(d, best);
        else ReadFormat4(d, best);
    }

    void ReadFormat12(ReadOnlySpan<byte> d, int sub)
    {
        uint groups = U32(d, sub + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = sub + 16 + (int)g * 12;
            uint start = U32(d, rec), end = Math.Min(U32(d, rec + 4), 0x10FFFF), glyph = U32(d, rec + 8);
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) Cover((int)c);
        }
    }

    void ReadFormat4(ReadOnlySpan<byte> d, int sub)
    {
        int segments = U16(d, sub + 6) / 2;
        int ends = sub + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = (short)U16(d, deltas + s * 2), rangeOffset = U16(d, ranges + s * 2);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(d, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) Cover(c);
            }
        }
    }

    void Cover(int c)
    {
        if (_covered[c]) return;
        _covered[c] = true;
        CoveredCount++;
    }

    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
