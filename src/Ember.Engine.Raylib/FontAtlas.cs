using System.Numerics;
using Ember.Engine.Logging;
using Ember.Engine.Storage;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ember.Engine.Raylib;

/// <summary>
/// The window's text font: one glyph atlas filled from several font files, built as text needs it.
/// Each codepoint takes its glyph from the first font that has it (package fonts, then a Latin system
/// font, then the CJK fallback font, which has no Latin letters), with baselines lined up. The library
/// rasterises only codepoints it is given, so every string drawn or measured is scanned first; a
/// codepoint not seen before rebuilds the atlas with all seen so far (seeded with ASCII and common CJK
/// punctuation, so ordinary text rarely triggers one). Drawing and measuring use the same font and
/// spacing, so a measure is what drawing takes. Main thread only.
/// </summary>
public sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>The CJK font the system installs (fonts-droid-fallback).</summary>
    public const string SystemCjkFontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>The Latin font the system installs (fonts-dejavu-core).</summary>
    public const string SystemLatinFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Pixel height glyphs are rasterised at; other sizes scale it with bilinear filtering.</summary>
    public const int AtlasPixelSize = 48;

    const float Spacing = 0f;
    const int Padding = 4;

    const string SeedText = "，。、；：？！…—～·“”‘’（）《》〈〉【】「」『』〔〕￥％＋－＝／　";

    readonly List<FontFace> _faces = new();
    readonly HashSet<int> _codepoints = new();
    Font _font;
    bool _ownsFont;

    public FontAtlas(IEnumerable<string> fontPaths)
    {
        foreach (var path in fontPaths ?? [])
        {
            var face = FontFace.Load(path, out var error);
            if (face != null) _faces.Add(face);
            else Log.Warning($"font {path} cannot be used: {error}");
        }
        if (_faces.Count == 0)
            Log.Warning($"no text font found (install fonts-droid-fallback and fonts-dejavu-core); text falls back to the built-in ASCII font");
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        foreach (var r in SeedText.EnumerateRunes()) _codepoints.Add(r.Value);
        Rebuild();
    }

    /// <summary>The font files in use, in the order glyphs are looked for.</summary>
    public IReadOnlyList<string> Sources => _faces.Select(f => f.Path).ToArray();

    /// <summary>True when font files were loaded (not the built-in ASCII font).</summary>
    public bool HasFontFile => _ownsFont;

    /// <summary>Glyphs in the atlas.</summary>
    public int GlyphCount => _font.GlyphCount;

    /// <summary>How many times the atlas was built.</summary>
    public int Builds { get; private set; }

    /// <summary>The fonts to use: .ttf and .otf files under the package's Fonts folder (by name), then the system Latin and CJK fonts that exist.</summary>
    public static IReadOnlyList<string> FindFontFiles()
    {
        var list = new List<string>();
        var dir = Path.Combine(AppPaths.PackageData, "Fonts");
        if (Directory.Exists(dir))
            list.AddRange(Directory.EnumerateFiles(dir)
                .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal));
        foreach (var system in new[] { SystemLatinFontPath, SystemCjkFontPath })
            if (File.Exists(system)) list.Add(system);
        return list;
    }

    /// <summary>True when the atlas has a real glyph for the codepoint (not the fallback).</summary>
    public bool HasGlyph(int codepoint)
    {
        Require(char.ConvertFromUtf32(codepoint));
        int i = RL.GetGlyphIndex(_font, codepoint);
        return i >= 0 && i < _font.GlyphCount && _font.Glyphs[i].Value == codepoint;
    }

    /// <summary>Adds the text's codepoints to the atlas, rebuilding it when one is new.</summary>
    public void Require(string text)
    {
        if (string.IsNullOrEmpty(text) || !_ownsFont) return;
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && _codepoints.Add(rune.Value)) added = true;
        if (added) Rebuild();
    }

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        Require(text);
        return RL.MeasureTextEx(_font, text, fontSize, Spacing);
    }

    public void Draw(string text, Vector2 position, float fontSize, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        Require(text);
        RL.DrawTextEx(_font, text, position, fontSize, Spacing, color);
    }

    void Rebuild()
    {
        if (_faces.Count == 0)
        {
            _font = RL.GetFontDefault();
            return;
        }
        var perFace = new List<int>[_faces.Count];
        for (int i = 0; i < perFace.Length; i++) perFace[i] = new List<int>();
        foreach (int cp in _codepoints.Order())
        {
            int face = _faces.FindIndex(f => f.Covers(cp));
            if (face >= 0) perFace[face].Add(cp); // no font has it: drawn as the fallback glyph
        }
        int total = perFace.Sum(l => l.Count);
        if (total == 0) { _font = RL.GetFontDefault(); return; }

        // One glyph array for all faces, from the library's allocator, so that unloading the font frees it.
        var glyphs = (GlyphInfo*)RL.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        int n = 0;
        float baseline = _faces[0].BaselineRatio;
        for (int f = 0; f < _faces.Count; f++)
        {
            var cps = perFace[f].ToArray();
            if (cps.Length == 0) continue;
            GlyphInfo* part;
            fixed (byte* data = _faces[f].Data)
            fixed (int* codepoints = cps)
                part = RL.LoadFontData(data, _faces[f].Data.Length, AtlasPixelSize, codepoints, cps.Length, FontType.Default);
            if (part == null) { Log.Warning($"font {_faces[f].Path}: glyphs could not be rasterised"); continue; }
            int shift = (int)MathF.Round((baseline - _faces[f].BaselineRatio) * AtlasPixelSize);
            for (int i = 0; i < cps.Length; i++)
            {
                glyphs[n] = part[i];
                glyphs[n].OffsetY += shift;
                n++;
            }
            RL.MemFree(part); // the glyph images now belong to the merged array
        }

        if (n == 0)
        {
            RL.MemFree(glyphs);
            _font = RL.GetFontDefault();
            _ownsFont = false;
            return;
        }
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, n, AtlasPixelSize, Padding, 0);
        var font = new Font
        {
            BaseSize = AtlasPixelSize, GlyphCount = n, GlyphPadding = Padding,
            Texture = RL.LoadTextureFromImage(atlas), Recs = recs, Glyphs = glyphs,
        };
        RL.UnloadImage(atlas);
        if (font.Texture.Id == 0)
        {
            Log.Error("the glyph atlas could not be made on the GPU; text falls back to the built-in ASCII font");
            RL.UnloadFont(font);
            font = RL.GetFontDefault();
        }
        else RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);

        if (_ownsFont)
        {
            Rlgl.DrawRenderBatchActive(); // quads already batched still sample the old atlas
            RL.UnloadFont(_font);
        }
        _ownsFont = font.Texture.Id != RL.GetFontDefault().Texture.Id;
        _font = font;
        Builds++;
    }

    public void Dispose()
    {
        if (_ownsFont) RL.UnloadFont(_font);
        _ownsFont = false;
    }
}
