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

    // The vector types written as arrays of numbers: the fewest numbers each takes, and how it is made of them.
    static readonly Dictionary<Type, (int Min, Func<float[], object> Make)> FloatArrays = new()
    {
        [typeof(Vector2)] = (2, a => new Vector2(a[0], a[1])),
        [typeof(Vector3)] = (3, a => new Vector3(a[0], a[1], a[2])),
        [typeof(Vector4)] = (4, a => new Vector4(a[0], a[1], a[2], a[3])),
        [typeof(Color)] = (3, a => new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f)),
        [typeof(RectF)] = (4, a => new RectF(a[0], a[1], a[2], a[3])),
        [typeof(Int2)] = (2, a => new Int2((int)a[0], (int)a[1])),
    };

    /// <summary>The serializer's options for the values the direct reading leaves; made when first needed, since
    /// making them compiles a converter for each of the serializer's own types.</summary>
    public static JsonSerializerOptions Json => Serializer.Options;

    static class Serializer
    {
        internal static readonly JsonSerializerOptions Options = CreateOptions();
    }

    static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions { IncludeFields = true, PropertyNameCaseInsensitive = false };
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(FloatArrayConverter<Vector2>.Of());
        o.Converters.Add(FloatArrayConverter<Vector3>.Of());
        o.Converters.Add(FloatArrayConverter<Vector4>.Of());
        o.Converters.Add(FloatArrayConverter<Color>.Of());
        o.Converters.Add(FloatArrayConverter<RectF>.Of());
        o.Converters.Add(FloatArrayConverter<Int2>.Of());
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
    public static object Convert(JsonElement value, Type type) =>
        TryConvertCommon(value, type, out var done) ? done : value.Deserialize(type, Json);

    // The serializer builds and compiles a converter for each new type it meets, which is most of the cost of
    // a scene's first load; the common field types are read here directly. Whatever this does not take goes to
    // the serializer, which also gives the error for a value that does not fit.
    static bool TryConvertCommon(JsonElement v, Type type, out object result)
    {
        result = null;
        switch (v.ValueKind)
        {
            case JsonValueKind.String when type == typeof(string):
                result = v.GetString();
                return true;
            case JsonValueKind.String when type.IsEnum:
                var name = v.GetString();
                if (Array.IndexOf(Enum.GetNames(type), name) < 0) return false;
                result = Enum.Parse(type, name);
                return true;
            case JsonValueKind.Null when !type.IsValueType:
                return true;
            case JsonValueKind.True or JsonValueKind.False when type == typeof(bool):
                result = v.ValueKind == JsonValueKind.True;
                return true;
            case JsonValueKind.Number:
                if (type == typeof(float) && v.TryGetSingle(out float f)) result = f;
                else if (type == typeof(int) && v.TryGetInt32(out int i)) result = i;
                else if (type == typeof(double) && v.TryGetDouble(out double d)) result = d;
                else if (type == typeof(long) && v.TryGetInt64(out long l)) result = l;
                return result != null;
            case JsonValueKind.Array when type == typeof(string[]) || type == typeof(List<string>):
                var texts = new List<string>(v.GetArrayLength());
                foreach (var item in v.EnumerateArray())
                {
                    if (item.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) return false;
                    texts.Add(item.GetString());
                }
                result = type == typeof(string[]) ? texts.ToArray() : texts;
                return true;
            case JsonValueKind.Array:
                if (!FloatArrays.TryGetValue(type, out var make)) return false;
                var values = new float[v.GetArrayLength()];
                int n = 0;
                foreach (var item in v.EnumerateArray())
                    if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out values[n++])) return false;
                if (values.Length < make.Min) return false;
                result = make.Make(values);
                return true;
            default:
                return false;
        }
    }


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
        public static FloatArrayConverter<T> Of()
        {
            var (min, make) = FloatArrays[typeof(T)];
            return new FloatArrayConverter<T>(min, a => (T)make(a));
        }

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
