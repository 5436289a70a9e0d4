using System.Text.Json;
using Ember.Engine.Storage;
using Ember.Framework.Components;

namespace Ember.Framework.Settings;

/// <summary>
/// The framework's settings store over the engine's persistent settings. Values live in memory until
/// <see cref="Save"/>; a bool is kept as the integer 0 or 1. Main thread only.
/// </summary>
public sealed class SettingsComponent : FrameworkComponent
{
    public bool HasSetting(string name) => LocalSettings.HasKey(name);

    public void RemoveSetting(string name) => LocalSettings.DeleteKey(name);

    public void RemoveAllSettings() => LocalSettings.DeleteAll();

    public bool GetBool(string name, bool fallback = false) => LocalSettings.GetInt(name, fallback ? 1 : 0) != 0;
    public void SetBool(string name, bool value) => LocalSettings.SetInt(name, value ? 1 : 0);

    public int GetInt(string name, int fallback = 0) => LocalSettings.GetInt(name, fallback);
    public void SetInt(string name, int value) => LocalSettings.SetInt(name, value);

    public float GetFloat(string name, float fallback = 0f) => LocalSettings.GetFloat(name, fallback);
    public void SetFloat(string name, float value) => LocalSettings.SetFloat(name, value);

    public string GetString(string name, string fallback = "") => LocalSettings.GetString(name, fallback);
    public void SetString(string name, string value) => LocalSettings.SetString(name, value);

    /// <summary>A record stored as JSON text (public fields included); the fallback when missing or unreadable.</summary>
    public T GetObject<T>(string name, T fallback = default)
    {
        var text = LocalSettings.GetString(name, null);
        if (string.IsNullOrEmpty(text)) return fallback;
        try { return JsonSerializer.Deserialize<T>(text, Json); }
        catch (JsonException) { return fallback; }
    }

    public void SetObject<T>(string name, T value) => LocalSettings.SetString(name, JsonSerializer.Serialize(value, Json));

    /// <summary>Writes every setting to disk now.</summary>
    public void Save() => LocalSettings.Save();

    /// <summary>Forgets unsaved changes and reads the settings file again.</summary>
    public void Load() => LocalSettings.Reload();

    static readonly JsonSerializerOptions Json = new() { IncludeFields = true };
}
