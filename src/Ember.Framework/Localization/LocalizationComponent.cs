using System.Text.Json;
using Ember.Framework.Components;
using Ember.Framework.Logging;
using Ember.Framework.Utilities;

namespace Ember.Framework.Localization;

/// <summary>
/// The localised texts of the running language. Dictionary text is one JSON object whose members are
/// keys and whose values are strings: <c>{"Game.Title": "Lanterns", "Dialog.Retry": "Retry {0}"}</c>.
/// Parsing adds to what is loaded (a key given again takes the new text); a text that does not parse
/// changes nothing. Main thread only.
/// </summary>
public sealed class LocalizationComponent : FrameworkComponent
{
    readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    /// <summary>Name of the language whose texts are loaded ("ChineseSimplified", "English", ...).</summary>
    public string Language = "ChineseSimplified";

    public int Count => _texts.Count;

    public bool HasKey(string key) => key != null && _texts.ContainsKey(key);

    /// <summary>
    /// Parses dictionary text and adds its entries. False, with a warning and nothing changed, when the
    /// text is not a JSON object of string values. <paramref name="userData"/> is only named in the log.
    /// </summary>
    public bool ParseData(string dictionaryText, object userData = null)
    {
        if (!TryParse(dictionaryText, out var parsed, out var problem))
        {
            FrameworkLog.Warning("Dictionary data is not valid ({0}){1}.", problem, userData == null ? "" : " for " + userData);
            return false;
        }
        foreach (var (key, text) in parsed) _texts[key] = text;
        return true;
    }

    /// <summary>Parses dictionary text from UTF-8 bytes (a byte-order mark is skipped).</summary>
    public bool ParseData(byte[] dictionaryBytes, object userData = null) =>
        ParseData(dictionaryBytes == null ? null : Utf8.GetString(dictionaryBytes), userData);

    /// <summary>The text of <paramref name="key"/>; <paramref name="fallback"/> (or the key itself) when it is missing.</summary>
    public string GetString(string key, string fallback = null)
    {
        if (key != null && _texts.TryGetValue(key, out var text)) return text;
        return fallback ?? key ?? "";
    }

    /// <summary>The text of <paramref name="key"/> with its numbered placeholders filled; the key itself when missing.</summary>
    public string Format(string key, params object[] args) => TextFormatter.Format(GetString(key), args);

    public bool RemoveKey(string key) => key != null && _texts.Remove(key);

    public void RemoveAll() => _texts.Clear();

    static bool TryParse(string text, out List<(string, string)> entries, out string problem)
    {
        entries = null;
        if (string.IsNullOrWhiteSpace(text)) { problem = "empty text"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            entries = new List<(string, string)>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) { problem = $"value of '{p.Name}' is not a string"; entries = null; return false; }
                if (p.Name.Length == 0) { problem = "empty key"; entries = null; return false; }
                entries.Add((p.Name, p.Value.GetString()));
            }
            problem = null;
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }
}
