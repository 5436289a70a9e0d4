using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Templates;

/// <summary>Writes JSON values into fields and settable properties by name, with this format's value rules.</summary>
static class MemberWriter
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static readonly JsonSerializerOptions Json = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions { IncludeFields = true, PropertyNameCaseInsensitive = false };
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(new FloatArrayConverter<Vector2>(2, a => new Vector2(a[0], a[1])));
        o.Converters.Add(new FloatArrayConverter<Vector3>(3, a => new Vector3(a[0], a[1], a[2])));
        o.Converters.Add(new FloatArrayConverter<Vector4>(4, a => new Vector4(a[0], a[1], a[2], a[3])));
        o.Converters.Add(new FloatArrayConverter<Color>(3, a => new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f)));
        o.Converters.Add(new FloatArrayConverter<RectF>(4, a => new RectF(a[0], a[1], a[2], a[3])));
        o.Converters.Add(new FloatArrayConverter<Int2>(2, a => new Int2((int)a[0], (int)a[1])));
        return o;
    }

    /// <summary>The field or settable property called <paramref name="name"/>, searching base classes too.</summary>
    public static MemberInfo FindMember(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, Flags | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly && !f.IsLiteral) return f;
            var p = t.GetProperty(name, Flags | BindingFlags.DeclaredOnly);
            if (p != null && p.CanWrite && p.GetIndexParameters().Length == 0) return p;
        }
        return null;
    }

    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static void Set(object target, MemberInfo m, object value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    /// <summary>Converts a plain JSON value (no references) to <paramref name="type"/>.</summary>
    public static object Convert(JsonElement value, Type type) => value.Deserialize(type, Json);

    public static void SetPlain(object target, string member, JsonElement value, string file, string path)
    {
        var m = FindMember(target.GetType(), member)
            ?? throw new TemplateException(file, path, $"{target.GetType().Name} has no field '{member}'");
        try { Set(target, m, Convert(value, MemberType(m))); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            throw new TemplateException(file, path, $"field '{member}' of {target.GetType().Name}: {e.Message}", e);
        }
    }

    sealed class FloatArrayConverter<T>(int min, Func<float[], T> make) : JsonConverter<T>
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var values = JsonSerializer.Deserialize<float[]>(ref reader);
            if (values == null || values.Length < min) throw new JsonException($"{typeof(T).Name} needs an array of {min} numbers");
            return make(values);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            throw new NotSupportedException("template values are read, not written");
    }
}
