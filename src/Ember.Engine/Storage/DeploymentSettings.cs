using System.Text.Json;
using Ember.Engine.Logging;

namespace Ember.Engine.Storage;

/// <summary>
/// Deployment values (server addresses, trusted development certificate, cipher keys that used to be
/// built in): "deployment.json" in the package data folder, a flat object of strings, overridden per
/// key from the command line. Values are never logged: some are secrets.
/// </summary>
public static class DeploymentSettings
{
    public const string FileName = "deployment.json";

    static Dictionary<string, string> _values;
    static readonly Dictionary<string, string> _overrides = new();

    /// <summary>The value of <paramref name="key"/>, or <paramref name="fallback"/> when neither the file nor an override has it.</summary>
    public static string Get(string key, string fallback = null)
    {
        lock (_overrides)
        {
            if (_overrides.TryGetValue(key, out var o)) return o;
            return Values.TryGetValue(key, out var v) ? v : fallback;
        }
    }

    /// <summary>Overrides one key for this run (command line, tests).</summary>
    public static void Override(string key, string value)
    {
        lock (_overrides) _overrides[key] = value;
    }

    /// <summary>Drops overrides and reads the file again on next use.</summary>
    public static void Reset()
    {
        lock (_overrides)
        {
            _overrides.Clear();
            _values = null;
        }
    }

    static Dictionary<string, string> Values => _values ??= Load();

    static Dictionary<string, string> Load()
    {
        var path = Path.Combine(AppPaths.PackageData, FileName);
        if (!File.Exists(path)) return new();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var values = new Dictionary<string, string>();
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
            return values;
        }
        catch (Exception e)
        {
            Log.Error($"deployment settings {path} unreadable: {e.Message}");
            return new();
        }
    }
}
