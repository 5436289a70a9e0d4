using Ember.Engine.Logging;
using Ember.Engine.Storage;

namespace Ember.Engine.Assets;

/// <summary>
/// The package's built-in resources: files under "Builtin" in the package data folder, loaded by name
/// (a path relative to that folder, with or without its extension). A missing or unreadable resource
/// gives null and a log line.
/// </summary>
public static class BuiltinResources
{
    public static string Root => Path.Combine(AppPaths.PackageData, "Builtin");

    public static bool Exists(string name) => Locate(name) != null;

    public static T Load<T>(string name) where T : Asset => Load(name, typeof(T)) as T;

    public static Asset Load(string name, Type wanted)
    {
        var path = Locate(name);
        if (path == null)
        {
            Log.Warning($"built-in resource '{name}' not found under {Root}");
            return null;
        }
        try
        {
            var asset = AssetLoaders.LoadFile(path, name, wanted);
            if (wanted != null && !wanted.IsInstanceOfType(asset))
            {
                Log.Warning($"built-in resource '{name}' is a {asset.GetType().Name}, not a {wanted.Name}");
                return null;
            }
            return asset;
        }
        catch (Exception e)
        {
            Log.Error($"built-in resource '{name}' cannot be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Like <see cref="Load(string, Type)"/>, but a missing, unreadable or other-typed resource gives null without a log line.</summary>
    internal static Asset TryLoadQuietly(string name, Type wanted)
    {
        var path = Locate(name);
        if (path == null) return null;
        try
        {
            var asset = AssetLoaders.LoadFile(path, name, wanted);
            return wanted == null || wanted.IsInstanceOfType(asset) ? asset : null;
        }
        catch (Exception) { return null; } // the load proper reads it again and reports the fault
    }

    /// <summary>The file behind a name, or null. Names cannot leave the resource folder.</summary>
    public static string Locate(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (File.Exists(full)) return full;
        foreach (var ext in AssetLoaders.Extensions)
            if (File.Exists(full + ext)) return full + ext;
        return null;
    }
}
