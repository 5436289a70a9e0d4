using System.Numerics;
using System.Runtime.InteropServices;
using Ember.Engine.Logging;
using Ember.Engine.Storage;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ember.Engine.Raylib;

/// <summary>
/// The window's text font: glyph pages filled from several font files as text needs them. Each codepoint
/// takes its glyph from the first font that has it (package fonts, then a Latin system font, then the CJK
/// fallback font, which has no Latin letters), with baselines lined up. The library rasterises only
/// codepoints it is given, so every string drawn or measured is scanned first; codepoints not seen before
/// are rasterised together and packed into the current page, and a full page starts a new one, so a new
/// character costs its own glyph, never a rebuild of the others. Drawing and measuring use the same glyph
/// metrics, so a measure is what drawing takes. Main thread only.
/// </summary>
public sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>The CJK font the system installs (fonts-droid-fallback).</summary>
    public const string SystemCjkFontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>The Latin font the system installs (fonts-dejavu-core).</summary>
    public const string SystemLatinFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Pixel height glyphs are rasterised at; other sizes scale it with bilinear filtering.</summary>
    public const int AtlasPixelSize = 48;

    /// <summary>
    /// Side of a glyph page in pixels: about 330 CJK glyphs at the atlas size. Small enough that making a new page
    /// (filled and sent to the GPU in the frame that needs it) stays within a frame's time; a 2048 page took
    /// some 30 ms in a software GL driver.
    /// </summary>
    public const int DefaultPageSize = 1024;

    const int Padding = 4;
    const int Fallback = '?';

    const string SeedText = "，。、；：？！…—～·“”‘’（）《》〈〉【】「」『』〔〕￥％＋－＝／　";

    struct Glyph
    {
        public int Page;
        public Rectangle Rec;    // the glyph's pixels in its page, padding excluded
        public float OffsetX, OffsetY, AdvanceX;
    }

    /// <summary>A text's glyph quads at the atlas size, kept while the text keeps being drawn.</summary>
    sealed class Run
    {
        public Quad[] Quads;
        public int Count;
        public float Width;
        public int Generation;
    }

    struct Quad
    {
        public int Page;
        public Rectangle Source;  // padding included
        public float X, Y;        // top-left at the atlas size, from the text's origin
    }

    // Keyed by the string instance: a steady screen hands the same instances every frame, and comparing
    // references costs nothing while hashing a long text would cost what the cache saves.
    const int KeptRuns = 512;
    readonly Dictionary<string, Run> _runs = new(ReferenceEqualityComparer.Instance);
    readonly List<string> _staleRuns = new();
    int _generation;

    sealed class Page
    {
        public Texture2D Texture;
        public int Size;
        public int ShelfX, ShelfY, ShelfHeight;
    }

    readonly List<FontFace> _faces = new();
    readonly Dictionary<int, Glyph> _glyphs = new();
    // Codepoints no font covers: drawn as the fallback glyph, and not looked for again.
    readonly HashSet<int> _missing = new();
    readonly List<Page> _pages = new();
    readonly int _pageSize;
    readonly List<int> _pending = new();
    readonly List<int>[] _perFace;
    byte[] _upload = Array.Empty<byte>();
    bool _hasFallback;

    public FontAtlas(IEnumerable<string> fontPaths, int pageSize = DefaultPageSize) : this(LoadFaces(fontPaths), pageSize) { }

    /// <summary>An atlas over faces read beforehand (<see cref="LoadFaces"/>, which may run on another thread while the window opens).</summary>
    public FontAtlas(LoadedFaces faces, int pageSize = DefaultPageSize)
    {
        ArgumentNullException.ThrowIfNull(faces);
        if (pageSize < 2 * (AtlasPixelSize + 2 * Padding)) throw new ArgumentOutOfRangeException(nameof(pageSize), "a page holds at least a few glyphs");
        _pageSize = pageSize;
        _faces.AddRange(faces.Faces);
        foreach (var problem in faces.Problems) Log.Warning(problem);
        if (_faces.Count == 0)
            Log.Warning($"no text font found (install fonts-droid-fallback and fonts-dejavu-core); text falls back to the built-in ASCII font");
        _perFace = new List<int>[_faces.Count];
        for (int i = 0; i < _perFace.Length; i++) _perFace[i] = new List<int>();
        var seed = new System.Text.StringBuilder();
        for (char c = ' '; c < (char)127; c++) seed.Append(c);
        Require(seed.Append(SeedText).ToString());
        _hasFallback = _glyphs.ContainsKey(Fallback);
    }

    /// <summary>Font faces read from files, and why the others cannot be used.</summary>
    public sealed record LoadedFaces(IReadOnlyList<FontFace> Faces, IReadOnlyList<string> Problems);

    /// <summary>Reads and parses font files; needs no window and no main thread, so it can overlap the window opening.</summary>
    public static LoadedFaces LoadFaces(IEnumerable<string> fontPaths)
    {
        var faces = new List<FontFace>();
        var problems = new List<string>();
        foreach (var path in fontPaths ?? [])
        {
            var face = FontFace.Load(path, out var error);
            if (face != null) faces.Add(face);
            else problems.Add($"font {path} cannot be used: {error}");
        }
        return new LoadedFaces(faces, problems);
    }

    /// <summary>The font files in use, in the order glyphs are looked for.</summary>
    public IReadOnlyList<string> Sources => _faces.Select(f => f.Path).ToArray();

    /// <summary>True when font files were loaded (not the built-in ASCII font).</summary>
    public bool HasFontFile => _glyphs.Count > 0;

    /// <summary>Glyphs in the atlas.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>Glyph pages made so far.</summary>
    public int PageCount => _pages.Count;

    /// <summary>How many times new glyphs were rasterised (one pass per scan that met new codepoints).</summary>
    public int RasterPasses { get; private set; }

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
        return _glyphs.ContainsKey(codepoint);
    }

    /// <summary>Adds the text's codepoints to the atlas; the new ones are rasterised in one pass.</summary>
    public void Require(string text)
    {
        if (string.IsNullOrEmpty(text) || _faces.Count == 0) return;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 32 || _glyphs.ContainsKey(cp) || _missing.Contains(cp) || _pending.Contains(cp)) continue;
            _pending.Add(cp);
        }
        if (_pending.Count > 0) AddPending();
    }

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        if (!HasFontFile) return RL.MeasureTextEx(RL.GetFontDefault(), text, fontSize, 0f);
        return new Vector2(RunOf(text).Width * fontSize / AtlasPixelSize, fontSize);
    }

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    public void Draw(string text, Vector2 position, float fontSize, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (!HasFontFile)
        {
            RL.DrawTextEx(RL.GetFontDefault(), text, position, fontSize, 0f, color);
            return;
        }
        var run = RunOf(text);
        float scale = fontSize / AtlasPixelSize;
        for (int i = 0; i < run.Count; i++)
        {
            ref var q = ref run.Quads[i];
            var dst = new Rectangle(position.X + q.X * scale, position.Y + q.Y * scale, q.Source.Width * scale, q.Source.Height * scale);
            RL.DrawTexturePro(_pages[q.Page].Texture, q.Source, dst, Vector2.Zero, 0f, color);
        }
    }

    /// <summary>The text's quads: from the cache while the same text is drawn again, laid out afresh otherwise.</summary>
    Run RunOf(string text)
    {
        if (_runs.TryGetValue(text, out var run))
        {
            run.Generation = _generation;
            return run;
        }
        Require(text);
        if (_runs.Count >= KeptRuns) ForgetStaleRuns();
        run = new Run { Quads = new Quad[text.Length], Generation = _generation };
        float x = 0, widest = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n')
            {
                widest = MathF.Max(widest, x);
                x = 0;
                continue;
            }
            if (!TryGlyph(cp, out var g)) continue;
            if (cp != ' ' && cp != '\t')
                run.Quads[run.Count++] = new Quad
                {
                    Page = g.Page,
                    Source = new Rectangle(g.Rec.X - Padding, g.Rec.Y - Padding, g.Rec.Width + 2 * Padding, g.Rec.Height + 2 * Padding),
                    X = x + g.OffsetX - Padding, Y = g.OffsetY - Padding,
                };
            x += g.AdvanceX > 0 ? g.AdvanceX : g.Rec.Width + g.OffsetX;
        }
        run.Width = MathF.Max(widest, x);
        _runs[text] = run;
        return run;
    }

    // Drops the texts not drawn or measured since the last sweep; a sweep starts a new generation.
    void ForgetStaleRuns()
    {
        foreach (var (text, run) in _runs)
            if (run.Generation != _generation) _staleRuns.Add(text);
        foreach (var text in _staleRuns) _runs.Remove(text);
        _staleRuns.Clear();
        _generation++;
    }

    bool TryGlyph(int codepoint, out Glyph glyph) =>
        _glyphs.TryGetValue(codepoint, out glyph) || (_hasFallback && _glyphs.TryGetValue(Fallback, out glyph));

    void AddPending()
    {
        foreach (var list in _perFace) list.Clear();
        foreach (int cp in _pending)
        {
            int face = _faces.FindIndex(f => f.Covers(cp));
            if (face >= 0) _perFace[face].Add(cp);
            else _missing.Add(cp);
        }
        _pending.Clear();
        float baseline = _faces[0].BaselineRatio;
        bool any = false;
        for (int f = 0; f < _faces.Count; f++)
        {
            var cps = CollectionsMarshal.AsSpan(_perFace[f]);
            if (cps.Length == 0) continue;
            any = true;
            GlyphInfo* part;
            fixed (byte* data = _faces[f].Data)
            fixed (int* codepoints = cps)
                part = RL.LoadFontData(data, _faces[f].Data.Length, AtlasPixelSize, codepoints, cps.Length, FontType.Default);
            if (part == null)
            {
                Log.Warning($"font {_faces[f].Path}: glyphs could not be rasterised");
                foreach (int cp in cps) _missing.Add(cp);
                continue;
            }
            int shift = (int)MathF.Round((baseline - _faces[f].BaselineRatio) * AtlasPixelSize);
            for (int i = 0; i < cps.Length; i++)
            {
                var info = part[i];
                var rec = Place(info.Image, out int page);
                _glyphs[cps[i]] = new Glyph { Page = page, Rec = rec, OffsetX = info.OffsetX, OffsetY = info.OffsetY + shift, AdvanceX = info.AdvanceX };
            }
            RL.UnloadFontData(part, cps.Length);
        }
        if (any) RasterPasses++;
        bool hadFallback = _hasFallback;
        _hasFallback = _glyphs.ContainsKey(Fallback);
        if (_hasFallback != hadFallback) _runs.Clear(); // runs laid out without the fallback glyph
    }

    // Shelf packing: glyphs of one pixel size are of similar height, so rows waste little.
    Rectangle Place(Image image, out int pageIndex)
    {
        int w = image.Width, h = image.Height;
        int slotW = w + 2 * Padding, slotH = h + 2 * Padding;
        var page = _pages.Count > 0 ? _pages[^1] : null;
        if (page != null && page.ShelfX + slotW > page.Size)
        {
            page.ShelfY += page.ShelfHeight;
            page.ShelfX = 0;
            page.ShelfHeight = 0;
        }
        if (page == null || page.ShelfY + slotH > page.Size) page = NewPage();
        pageIndex = _pages.Count - 1;
        var rec = new Rectangle(page.ShelfX + Padding, page.ShelfY + Padding, w, h);
        page.ShelfX += slotW;
        page.ShelfHeight = Math.Max(page.ShelfHeight, slotH);
        if (w > 0 && h > 0) Upload(page, image, (int)rec.X, (int)rec.Y);
        return rec;
    }

    void Upload(Page page, Image image, int x, int y)
    {
        // Grey-alpha texels; an even row width keeps every row 4-byte aligned for the upload.
        int w = image.Width, h = image.Height, uw = (w + 1) & ~1;
        if (x + uw > page.Size) uw = w;
        int bytes = uw * h * 2;
        if (_upload.Length < bytes) _upload = new byte[Math.Max(bytes, _upload.Length * 2)];
        var src = (byte*)image.Data;
        for (int row = 0; row < h; row++)
            for (int col = 0; col < uw; col++)
            {
                int o = (row * uw + col) * 2;
                _upload[o] = 255;
                _upload[o + 1] = col < w ? src[row * w + col] : (byte)0;
            }
        fixed (byte* data = _upload)
            RL.UpdateTextureRec(page.Texture, new Rectangle(x, y, uw, h), data);
    }

    Page NewPage()
    {
        // White with no coverage everywhere, so bilinear filtering at glyph edges blends towards clear white,
        // not black. Filled here in grey-alpha: making an RGBA image and converting it costs a frame's time.
        int size = _pageSize;
        int bytes = size * size * 2;
        var data = (ushort*)NativeMemory.Alloc((nuint)bytes);
        Texture2D texture;
        try
        {
            // Our own loop, compiled ahead of time: the library's generic fill over this type is left to the JIT, and
            // its first, unoptimised code took a few milliseconds more over a page.
            ulong texel = BitConverter.IsLittleEndian ? 0x00FFul : 0xFF00ul, fill = texel | texel << 16 | texel << 32 | texel << 48;
            var words = (ulong*)data;
            for (int i = 0, n = bytes / 8; i < n; i++) words[i] = fill;
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = RL.LoadTextureFromImage(image);
        }
        finally { NativeMemory.Free(data); }
        if (texture.Id == 0) throw new InvalidOperationException("a glyph page could not be made on the GPU");
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        var page = new Page { Texture = texture, Size = size };
        _pages.Add(page);
        return page;
    }

    public void Dispose()
    {
        foreach (var page in _pages) RL.UnloadTexture(page.Texture);
        _pages.Clear();
        _glyphs.Clear();
        _runs.Clear();
    }
}
