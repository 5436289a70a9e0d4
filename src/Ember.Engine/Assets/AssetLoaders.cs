using System.Text.Json;
using Ember.Engine.Templates;

namespace Ember.Engine.Assets;

/// <summary>
/// Turns asset files into assets by extension. Other layers register their kinds (textures, shaders)
/// with <see cref="Register"/>. A loader gets the file path, the asset name and the wanted type (or null).
/// </summary>
public static class AssetLoaders
{
    public delegate Asset Loader(string path, string name, Type wanted);

    static readonly Dictionary<string, Loader> _byExtension = new(StringComparer.OrdinalIgnoreCase);

    static AssetLoaders()
    {
        Loader text = (path, _, wanted) => wanted == typeof(ByteData) ? new ByteData(File.ReadAllBytes(path)) : new TextData(File.ReadAllBytes(path));
        foreach (var ext in new[] { ".txt", ".json", ".bytes", ".xml", ".csv", ".md", ".glsl", ".vs", ".fs" }) _byExtension[ext] = text;
        _byExtension[".bin"] = (path, _, wanted) => wanted == typeof(TextData) ? new TextData(File.ReadAllBytes(path)) : new ByteData(File.ReadAllBytes(path));
        _byExtension[Template.Extension] = (path, name, _) => Template.Parse(File.ReadAllText(path), name);
        _byExtension[SceneFile.Extension] = (path, name, _) => SceneFile.Parse(File.ReadAllText(path), name);
        _byExtension[".asset"] = (path, name, _) => DataAssetReader.Read(File.ReadAllText(path), name);
    }

    /// <summary>Extensions tried, in order, when a name comes without one.</summary>
    public static IEnumerable<string> Extensions => _byExtension.Keys;

    public static void Register(string extension, Loader loader) => _byExtension[extension] = loader;

    public static bool CanLoad(string path) => _byExtension.ContainsKey(Path.GetExtension(path));

    /// <summary>Loads a file; throws on unreadable or malformed content.</summary>
    public static Asset LoadFile(string path, string name, Type wanted = null)
    {
        if (!_byExtension.TryGetValue(Path.GetExtension(path), out var loader))
            throw new NotSupportedException($"{path}: no loader for '{Path.GetExtension(path)}' files");
        var asset = loader(path, name, wanted);
        asset.Name = name;
        return asset;
    }
}

/// <summary>Reads ".asset" files: {"type": "AppSettings", "fields": {...}}.</summary>
static class DataAssetReader
{
    public static Asset Read(string json, string name)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (!root.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new TemplateException(name, "", "settings asset has no \"type\"");
        var type = TypeCatalog.Find(typeEl.GetString(), typeof(DataAsset))
            ?? throw new TemplateException(name, "", $"unknown settings type '{typeEl.GetString()}'");
        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        if (root.TryGetProperty("fields", out var fields))
            foreach (var f in fields.EnumerateObject())
                MemberWriter.SetPlain(asset, f.Name, f.Value, name, "");
        return asset;
    }
}
