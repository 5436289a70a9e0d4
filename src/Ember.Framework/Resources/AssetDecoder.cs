using Ember.Engine.Assets;
using Ember.Engine.Templates;

namespace Ember.Framework.Resources;

/// <summary>
/// Turns an asset's bytes into an asset by the extension of its name. Text, bytes, templates and scenes
/// are decoded from memory; kinds other layers register with the engine (textures, shaders) go through
/// the engine's file loaders. Main thread: those loaders may need the graphics device.
/// </summary>
static class AssetDecoder
{
    static readonly HashSet<string> ByteExtensions = new(StringComparer.OrdinalIgnoreCase) { ".bin" };
    static readonly HashSet<string> TextExtensions = new(StringComparer.OrdinalIgnoreCase)
        { ".txt", ".json", ".bytes", ".xml", ".csv", ".md", ".glsl", ".vs", ".fs", "" };

    public static Asset Decode(string name, byte[] bytes, Type wanted, string filePath, Func<string, Type, Asset> resolver)
    {
        var ext = Path.GetExtension(name);
        Asset asset;
        if (wanted == typeof(ByteData)) asset = new ByteData(bytes);
        else if (wanted == typeof(TextData)) asset = new TextData(bytes);
        else if (ext.Equals(Template.Extension, StringComparison.OrdinalIgnoreCase))
            asset = Template.Parse(Utilities.Utf8.GetString(bytes), name).WithResolver(resolver);
        else if (ext.Equals(SceneFile.Extension, StringComparison.OrdinalIgnoreCase))
            asset = SceneFile.Parse(Utilities.Utf8.GetString(bytes), name).WithResolver(resolver);
        else if (ByteExtensions.Contains(ext)) asset = new ByteData(bytes);
        else if (TextExtensions.Contains(ext) || !AssetLoaders.CanLoad(name)) asset = new TextData(bytes);
        else asset = LoadThroughFile(name, bytes, wanted, filePath);
        asset.Name = name;
        return asset;
    }

    static Asset LoadThroughFile(string name, byte[] bytes, Type wanted, string filePath)
    {
        if (filePath != null) return AssetLoaders.LoadFile(filePath, name, wanted);
        // Packed assets of file-only kinds take a short trip through a temporary file.
        var temp = Path.Combine(Path.GetTempPath(), "ember-assets", Guid.NewGuid().ToString("N") + Path.GetExtension(name));
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        try
        {
            File.WriteAllBytes(temp, bytes);
            return AssetLoaders.LoadFile(temp, name, wanted);
        }
        finally
        {
            try { File.Delete(temp); } catch (IOException) { }
        }
    }

    static Template WithResolver(this Template t, Func<string, Type, Asset> resolver)
    {
        if (resolver != null) t.AssetResolver = resolver;
        return t;
    }

    static SceneFile WithResolver(this SceneFile s, Func<string, Type, Asset> resolver)
    {
        if (resolver != null) s.AssetResolver = resolver;
        return s;
    }
}
