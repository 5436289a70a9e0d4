using System.Text;
using System.Text.RegularExpressions;
using Ember.Engine.Assets;
using Ember.Engine.Backend;
using Ember.Engine.Logging;
using Ember.Engine.Storage;

namespace Ember.Engine.Graphics;

/// <summary>
/// A GLSL program found by name in the package: <c>Shaders/&lt;name&gt;.fs</c> (fragment, required) and
/// <c>Shaders/&lt;name&gt;.vs</c> (vertex, optional; the device's default otherwise), GLSL 330 on the desktop.
/// The names tested by <c>#ifdef</c>, <c>#ifndef</c> and <c>defined(...)</c> are the shader's keywords:
/// each combination a material turns on is its own variant, compiled when first drawn (with
/// <c>#define</c> lines after <c>#version</c>) and kept. Main thread only.
/// </summary>
public sealed partial class Shader : Asset
{
    public const string Folder = "Shaders";

    static readonly Dictionary<string, Shader> _loaded = new(StringComparer.Ordinal);

    readonly Dictionary<string, object> _variants = new(StringComparer.Ordinal);
    readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    IGraphicsDevice _variantDevice;

    Shader(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
        var keywords = new SortedSet<string>(StringComparer.Ordinal);
        CollectKeywords(fragmentSource, keywords);
        if (vertexSource != null) CollectKeywords(vertexSource, keywords);
        Keywords = keywords.ToArray();
    }

    /// <summary>Vertex source, or null for the device's default vertex stage.</summary>
    public string VertexSource { get; }

    public string FragmentSource { get; }

    /// <summary>The keywords the sources test, sorted.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Variants compiled so far on the current device.</summary>
    public int CompiledVariantCount => _variants.Count;

    /// <summary>The shader of this name from the package's shader folder (loaded once, then shared), or null with a warning when it is missing.</summary>
    public static Shader Find(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a shader name is needed", nameof(name));
        if (_loaded.TryGetValue(name, out var known)) return known;
        var fs = Locate(name, ".fs");
        if (fs == null)
        {
            Log.Warning($"shader '{name}' not found (looked for {Path.Combine(AppPaths.PackageData, Folder, name)}.fs)");
            return null;
        }
        var vs = Locate(name, ".vs");
        var shader = new Shader(name, vs == null ? null : File.ReadAllText(vs), File.ReadAllText(fs));
        _loaded[name] = shader;
        return shader;
    }

    /// <summary>A shader made from sources in code (not shared by name).</summary>
    public static Shader FromSource(string name, string fragmentSource, string vertexSource = null) =>
        new(name ?? "", vertexSource, fragmentSource);

    /// <summary>Forgets the shaders found so far, so the next <see cref="Find"/> reads the files again.</summary>
    public static void ForgetLoaded() => _loaded.Clear();

    /// <summary>The source with one <c>#define</c> line per keyword after its <c>#version</c> line (and line numbers kept for error messages).</summary>
    public static string WithKeywords(string source, IEnumerable<string> keywords)
    {
        ArgumentNullException.ThrowIfNull(source);
        var defines = new StringBuilder();
        foreach (var k in keywords ?? []) defines.Append("#define ").Append(CheckKeyword(k)).Append('\n');
        if (defines.Length == 0) return source;
        var m = VersionLine().Match(source);
        if (!m.Success) return defines + "#line 1\n" + source;
        int end = m.Index + m.Length;
        int versionLine = 1;
        for (int i = 0; i < m.Index; i++) if (source[i] == '\n') versionLine++;
        return source[..end] + "\n" + defines + $"#line {versionLine + 1}" + source[end..];
    }

    /// <summary>Keywords go into GLSL source text, so only plain identifiers are accepted.</summary>
    internal static string CheckKeyword(string keyword)
    {
        if (keyword == null || !Identifier().IsMatch(keyword))
            throw new ArgumentException($"shader keyword '{keyword}' is not an identifier (letters, digits, '_')", nameof(keyword));
        return keyword;
    }

    /// <summary>The compiled variant for the keywords a material has on (those the shader does not test are ignored); null when it does not compile.</summary>
    internal object Variant(IReadOnlyCollection<string> enabledKeywords)
    {
        var device = GraphicsDevice.Current;
        if (!ReferenceEquals(device, _variantDevice))
        {
            _variants.Clear(); // handles of another device are meaningless here
            _failed.Clear();
            _variantDevice = device;
        }
        var used = Keywords.Where(enabledKeywords.Contains).ToArray(); // sorted, as Keywords is
        var key = string.Join(' ', used);
        if (_variants.TryGetValue(key, out var program)) return program;
        if (_failed.Contains(key)) return null;
        try
        {
            program = device.CompileShader(this, VertexSource == null ? null : WithKeywords(VertexSource, used), WithKeywords(FragmentSource, used), used);
        }
        catch (Exception e)
        {
            Log.Error($"shader '{Name}' [{key}] does not compile: {e.Message}");
            program = null;
        }
        if (program == null) { _failed.Add(key); return null; }
        _variants[key] = program;
        return program;
    }

    /// <summary>Frees every compiled variant.</summary>
    public void ReleaseVariants()
    {
        if (_variantDevice != null) foreach (var p in _variants.Values) _variantDevice.ReleaseShader(p);
        _variants.Clear();
        _failed.Clear();
    }

    static string Locate(string name, string extension)
    {
        var root = Path.GetFullPath(Path.Combine(AppPaths.PackageData, Folder));
        var full = Path.GetFullPath(Path.Combine(root, name + extension));
        // Names may have folders ("Hidden/Blur") but cannot leave the shader folder.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    static void CollectKeywords(string source, SortedSet<string> into)
    {
        foreach (Match m in Directive().Matches(source))
        {
            var body = m.Groups["body"].Value;
            if (m.Groups["kind"].Value is "ifdef" or "ifndef")
            {
                var id = LeadingIdentifier().Match(body.TrimStart());
                if (id.Success) Add(id.Value);
            }
            else foreach (Match d in Defined().Matches(body)) Add(d.Groups[1].Value);
        }

        void Add(string id)
        {
            if (!id.StartsWith("GL_", StringComparison.Ordinal) && !id.StartsWith("__", StringComparison.Ordinal)) into.Add(id);
        }
    }

    [GeneratedRegex(@"^[ \t]*#[ \t]*version[^\n]*", RegexOptions.Multiline)]
    private static partial Regex VersionLine();

    [GeneratedRegex(@"^[ \t]*#[ \t]*(?<kind>ifdef|ifndef|if|elif)\b(?<body>[^\n]*)", RegexOptions.Multiline)]
    private static partial Regex Directive();

    [GeneratedRegex(@"\bdefined\s*\(?\s*([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex Defined();

    [GeneratedRegex(@"\A[A-Za-z_][A-Za-z0-9_]*\z")]
    private static partial Regex Identifier();

    [GeneratedRegex(@"\A[A-Za-z_][A-Za-z0-9_]*")]
    private static partial Regex LeadingIdentifier();
}
