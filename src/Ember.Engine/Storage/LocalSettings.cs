using System.Globalization;
using System.Text.Json;
using Ember.Engine.Logging;

namespace Ember.Engine.Storage;

/// <summary>
/// Persistent key-value settings (strings, ints, floats) in a JSON file under the user-data folder.
/// Values are kept in memory; <see cref="Save"/> writes them to disk at once (atomically, through a
/// temporary file), and the engine saves on a clean exit. A damaged file gives up only its damaged
/// entries and is copied aside (a name of its own per damaged file) before anything overwrites it; when
/// the disk cannot be written the values live in memory for the run. Main thread only.
/// </summary>
public static class LocalSettings
{
    const string FileName = "settings.json";
    static Dictionary<string, Entry> _values;
    static string _path;
    static bool _damagedNotKept; // the damaged file on disk has no copy yet: saving would lose it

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

    /// <summary>Writes every value to disk now; false, with a warning, when the disk cannot take them (the values stay in memory).</summary>
    public static bool Save()
    {
        var values = Values;
        if (_damagedNotKept && !KeepDamagedCopy())
        {
            Log.Warning($"local settings not saved: {FilePath} is damaged and could not be copied aside, so it is left as it is");
            return false;
        }
        var doc = values.ToDictionary(kv => kv.Key, kv => new[] { kv.Value.Kind.ToString(), kv.Value.Value });
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.WriteAllText(tmp, JsonSerializer.Serialize(doc));
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception) { } // a partial file must not linger; the old one is untouched
            Log.Warning($"local settings not saved to {FilePath} ({e.Message}); this run's values were kept in memory only");
            return false;
        }
    }

    /// <summary>Forgets the values in memory and reads the file again (a restart does the same).</summary>
    public static void Reload()
    {
        _path = null;
        _values = null;
        _damagedNotKept = false;
    }

    static Dictionary<string, Entry> Values => _values ??= Load();

    static Dictionary<string, Entry> Load()
    {
        var values = new Dictionary<string, Entry>();
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return values;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"local settings {FilePath} cannot be read ({e.Message}); starting empty, and the file is not overwritten this run");
            _damagedNotKept = true;
            return values;
        }
        var (skipped, error) = ReadEntries(bytes, values);
        if (skipped == 0 && error == null) return values;

        _damagedNotKept = true;
        string what = error != null ? $"damaged ({error})" : "damaged";
        string lost = skipped > 0 ? $"{skipped} unreadable {(skipped == 1 ? "entry" : "entries")} skipped" : "the damaged end skipped";
        string kept = KeepDamagedCopy(out var copy, out var copyError)
            ? $"the file was copied to {copy}"
            : $"copying it aside failed ({copyError}), so it will not be overwritten";
        Log.Warning($"local settings {FilePath} {what}: {values.Count} {(values.Count == 1 ? "entry" : "entries")} kept, {lost}; {kept}");
        return values;
    }

    /// <summary>Reads entry by entry: a bad entry is skipped alone, and text that breaks off keeps every entry before it.</summary>
    static (int Skipped, string Error) ReadEntries(byte[] bytes, Dictionary<string, Entry> values)
    {
        int skipped = 0;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return (0, "not a JSON object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString();
                reader.Read();
                if (TryEntry(ref reader, out var entry) && key.Length > 0) values[key] = entry;
                else skipped++;
            }
            if (reader.TokenType != JsonTokenType.EndObject) return (skipped, "the text breaks off");
            return (skipped, null);
        }
        catch (JsonException e)
        {
            return (skipped, e.Message);
        }
    }

    /// <summary>One value ["s"|"i"|"f", text]; anything else is skipped whole and gives false.</summary>
    static bool TryEntry(ref Utf8JsonReader reader, out Entry entry)
    {
        entry = default;
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            reader.Skip();
            return false;
        }
        var items = new List<string>(2);
        bool strings = true;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.String) items.Add(reader.GetString());
            else
            {
                strings = false;
                reader.Skip();
            }
        }
        if (!strings || items.Count != 2 || items[0].Length != 1 || !"sif".Contains(items[0][0])) return false;
        char kind = items[0][0];
        bool valid = kind switch
        {
            'i' => int.TryParse(items[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
            'f' => float.TryParse(items[1], NumberStyles.Float, CultureInfo.InvariantCulture, out _),
            _ => true,
        };
        if (valid) entry = new Entry(kind, items[1]);
        return valid;
    }

    static bool KeepDamagedCopy() => KeepDamagedCopy(out _, out _);

    /// <summary>Copies the damaged file to the first free "settings.json.bad", ".bad.2", ...; a copy with the same bytes counts as kept.</summary>
    static bool KeepDamagedCopy(out string copy, out string error)
    {
        copy = null;
        error = null;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            for (int n = 1; n <= 100; n++)
            {
                copy = FilePath + ".bad" + (n == 1 ? "" : "." + n.ToString(CultureInfo.InvariantCulture));
                if (File.Exists(copy))
                {
                    if (!File.ReadAllBytes(copy).AsSpan().SequenceEqual(bytes)) continue;
                }
                else File.Copy(FilePath, copy, overwrite: false);
                _damagedNotKept = false;
                return true;
            }
            error = "100 damaged copies are there already";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    static string Check(string key) => string.IsNullOrEmpty(key) ? throw new ArgumentException("settings keys are not empty") : key;
}
