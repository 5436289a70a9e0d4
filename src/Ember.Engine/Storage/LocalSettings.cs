using System.Globalization;
using System.Text.Json;
using Ember.Engine.Logging;

namespace Ember.Engine.Storage;

/// <summary>
/// Persistent key-value settings (strings, ints, floats) in a JSON file under the user-data folder.
/// Values are kept in memory; <see cref="Save"/> writes them to disk at once (atomically, through a
/// temporary file), and the engine saves on a clean exit. Main thread only.
/// </summary>
public static class LocalSettings
{
    const string FileName = "settings.json";
    static Dictionary<string, Entry> _values;
    static string _path;

    record struct Entry(char Kind, string Value); // 's', 'i' or 'f'

    /// <summary>The file in use; changes of <see cref="AppPaths.UserData"/> take effect after <see cref="Reload"/>.</summary>
    public static string FilePath => _path ??= Path.Combine(AppPaths.UserData, FileName);

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key) => Values.Remove(key);

    public static void DeleteAll() => Values.Clear();

    public static void SetString(string key, string value) => Values[Check(key)] = new Entry('s', value ?? "");
    public static void SetInt(string key, int value) => Values[Check(key)] = new Entry('i', value.ToString(CultureInfo.InvariantCulture));
    public static void SetFloat(string key, float value) => Values[Check(key)] = new Entry('f', value.ToString("R", CultureInfo.InvariantCulture));

    public static string GetString(string key, string fallback = "") =>
        Values.TryGetValue(key, out var e) && e.Kind == 's' ? e.Value : fallback;

    public static int GetInt(string key, int fallback = 0) =>
        Values.TryGetValue(key, out var e) && e.Kind == 'i' ? int.Parse(e.Value, CultureInfo.InvariantCulture) : fallback;

    public static float GetFloat(string key, float fallback = 0f) =>
        Values.TryGetValue(key, out var e) && e.Kind == 'f' ? float.Parse(e.Value, CultureInfo.InvariantCulture) : fallback;

    /// <summary>Writes every value to disk now.</summary>
    public static void Save()
    {
        var doc = Values.ToDictionary(kv => kv.Key, kv => new[] { kv.Value.Kind.ToString(), kv.Value.Value });
        var tmp = FilePath + ".tmp";
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(tmp, JsonSerializer.Serialize(doc));
        File.Move(tmp, FilePath, overwrite: true);
    }

    /// <summary>Forgets the values in memory and reads the file again (a restart does the same).</summary>
    public static void Reload()
    {
        _path = null;
        _values = null;
    }

    static Dictionary<string, Entry> Values => _values ??= Load();

    static Dictionary<string, Entry> Load()
    {
        var values = new Dictionary<string, Entry>();
        if (!File.Exists(FilePath)) return values;
        try
        {
            var doc = JsonSerializer.Deserialize<Dictionary<string, string[]>>(File.ReadAllText(FilePath));
            foreach (var (key, pair) in doc ?? new())
                if (pair is { Length: 2 } && pair[0].Length == 1 && "sif".Contains(pair[0][0]))
                    values[key] = new Entry(pair[0][0], pair[1]);
        }
        catch (Exception e)
        {
            // A damaged file must not stop the application; keep it aside for inspection.
            Log.Warning($"local settings {FilePath} unreadable ({e.Message}); starting empty, old file kept as .bad");
            try { File.Copy(FilePath, FilePath + ".bad", overwrite: true); } catch (IOException) { }
        }
        return values;
    }

    static string Check(string key) => string.IsNullOrEmpty(key) ? throw new ArgumentException("settings keys are not empty") : key;
}
