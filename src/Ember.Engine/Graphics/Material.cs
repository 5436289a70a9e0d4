using System.Numerics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Graphics;

/// <summary>
/// A shader with the values it draws with: named properties (float, vector, colour, matrix, texture) and
/// the keywords turned on, which pick the shader's variant. A material without a shader draws as a plain copy.
/// Main thread only.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, MaterialValue> _properties = new(StringComparer.Ordinal);
    readonly SortedSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(Shader shader) => Shader = shader;

    /// <summary>A copy of another material's shader, properties and keywords.</summary>
    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Shader = other.Shader;
        Name = other.Name;
        foreach (var kv in other._properties) _properties[kv.Key] = kv.Value;
        _keywords.UnionWith(other._keywords);
    }

    public string Name { get; set; } = "";

    /// <summary>The program; null draws as a plain copy.</summary>
    public Shader Shader { get; set; }

    public bool IsDestroyed { get; private set; }

    public IReadOnlyDictionary<string, MaterialValue> Properties => _properties;

    /// <summary>The keywords turned on, sorted.</summary>
    public IReadOnlyCollection<string> EnabledKeywords => _keywords;

    public void SetFloat(string name, float value) => Set(name, MaterialValue.Of(value));
    public void SetVector(string name, Vector4 value) => Set(name, MaterialValue.Of(value));
    public void SetColor(string name, Color value) => Set(name, MaterialValue.Of(value));
    public void SetMatrix(string name, Matrix4x4 value) => Set(name, MaterialValue.Of(value));

    /// <summary>Sets a texture property; null removes it.</summary>
    public void SetTexture(string name, Texture value)
    {
        if (value == null) { _properties.Remove(CheckName(name)); return; }
        Set(name, MaterialValue.Of(value));
    }

    public float GetFloat(string name) => Get(name, MaterialValueKind.Float)?.Float ?? 0f;
    public Vector4 GetVector(string name) => Get(name, MaterialValueKind.Vector)?.Vector ?? Vector4.Zero;
    public Color GetColor(string name) => Get(name, MaterialValueKind.Color)?.Color ?? Color.Clear;
    public Matrix4x4 GetMatrix(string name) => Get(name, MaterialValueKind.Matrix)?.Matrix ?? Matrix4x4.Identity;
    public Texture GetTexture(string name) => Get(name, MaterialValueKind.Texture)?.Texture;

    public bool HasProperty(string name) => _properties.ContainsKey(CheckName(name));

    public void EnableKeyword(string keyword) => _keywords.Add(Shader.CheckKeyword(keyword));

    public void DisableKeyword(string keyword) => _keywords.Remove(Shader.CheckKeyword(keyword));

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled) EnableKeyword(keyword);
        else DisableKeyword(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(Shader.CheckKeyword(keyword));

    /// <summary>Marks the material unusable; it holds no device memory of its own (variants belong to the shader).</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        _properties.Clear();
    }

    void Set(string name, MaterialValue value)
    {
        if (IsDestroyed) throw new ObjectDisposedException(Name, "the material was destroyed");
        _properties[CheckName(name)] = value;
    }

    MaterialValue? Get(string name, MaterialValueKind kind)
    {
        if (!_properties.TryGetValue(CheckName(name), out var v)) return null;
        if (v.Kind != kind) throw new InvalidOperationException($"material property '{name}' is a {v.Kind}, not a {kind}");
        return v;
    }

    static string CheckName(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a property name is needed", nameof(name));
        return name;
    }
}
