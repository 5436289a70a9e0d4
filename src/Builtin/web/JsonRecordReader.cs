/*
 * Parses the text into one token tree, then walks that tree and the target type side by side,
 * building the result by reflection. Value picks a branch from the target type and calls itself
 * for elements and members, while numbers and enums go through Number. A true result means the out
 * value is to be stored, even when it is null. False means Mismatch has already logged the
 * warning, and the caller decides what the slot holds instead. No state is kept between calls.
 */
using System.Collections;
using System.Reflection;
using Ember.Engine.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

/// <summary>
/// Reads JSON into plain records the strict way: a member fills the public field (or settable property) of
/// exactly its name, and only from a value of the field's own kind (no "true" for a bool, no 1.5 for an
/// int). A member of another kind leaves the field at its default and writes a warning naming the member;
/// members the record lacks are ignored. Malformed text throws as the general reader does.
/// </summary>
static class JsonRecordReader
{
    /// <summary>
    /// Null text throws, but a root value of the wrong kind only warns and gives default(T): "[]"
    /// read as an int returns 0.
    /// </summary>
    public static T Read<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // With date parsing off, a string that looks like a date stays a String token and can fill
        // a string field. Fractions are read as decimal, so 0.1 reaches a decimal field without
        // passing through binary rounding.
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Decimal };
        var token = JToken.ReadFrom(reader); // throws on empty or malformed text
        // ReadFrom stops after the first complete value, so only this further read notices a
        // second one, as in "{} {}".
        if (reader.Read()) throw new JsonReaderException("Additional text found in JSON after the value.");
        return Value(typeof(T), token, "$", out var value) ? (T)value : default;
    }

    /// <summary>True with the value of <paramref name="token"/> as <paramref name="type"/>; false (with a warning) when it is of another kind.</summary>
    static bool Value(Type type, JToken token, string path, out object value)
    {
        value = null;
        var underlying = Nullable.GetUnderlyingType(type);
        // JSON null succeeds for reference and nullable types and overwrites whatever a field
        // initialiser put there; a plain int or bool counts as a mismatch.
        if (token.Type == JTokenType.Null) return underlying != null || !type.IsValueType || Mismatch(type, token, path);
        type = underlying ?? type;

        if (type == typeof(string)) return token.Type == JTokenType.String ? Set(out value, (string)token) : Mismatch(type, token, path);
        if (type == typeof(bool)) return token.Type == JTokenType.Boolean ? Set(out value, (bool)token) : Mismatch(type, token, path);
        if (type == typeof(object)) return Set(out value, token.ToObject<object>());
        if (type.IsEnum || IsNumber(type)) return Number(type, token, path, out value);

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            if (token is not JArray items) return Mismatch(type, token, path);
            var element = type.GetElementType();
            var array = Array.CreateInstance(element, items.Count);
            // A mismatched item is skipped but its slot stays, so indexes still match the JSON:
            // [1,"x",3] as int[] gives 1, 0, 3.
            for (int i = 0; i < items.Count; i++)
                if (Value(element, items[i], $"{path}[{i}]", out var item)) array.SetValue(item, i);
            return Set(out value, array);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (token is not JArray items) return Mismatch(type, token, path);
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type);
            // A list has no preset slots, so a mismatched item must add a default to keep later
            // items at their positions.
            for (int i = 0; i < items.Count; i++)
                list.Add(Value(element, items[i], $"{path}[{i}]", out var item) ? item : Default(element));
            return Set(out value, list);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            if (token is not JObject entries) return Mismatch(type, token, path);
            var element = type.GetGenericArguments()[1];
            var map = (IDictionary)Activator.CreateInstance(type);
            // Unlike in arrays and lists, a mismatched entry is left out, key and all.
            foreach (var entry in entries.Properties())
                if (Value(element, entry.Value, $"{path}.{entry.Name}", out var item)) map[entry.Name] = item;
            return Set(out value, map);
        }

        if (token is not JObject members) return Mismatch(type, token, path);
        // The type needs a public parameterless constructor. Its initialisers run here, so an
        // untouched field keeps the initialiser's value. A struct stays boxed in this variable, so
        // the setters below change this same copy.
        var record = Activator.CreateInstance(type);
        foreach (var member in members.Properties())
        {
            const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance; // exact names only: no case folding
            // Drops the root mark for readable warnings: "hero.level", but "$[0].level" beneath a
            // root array.
            string at = path == "$" ? member.Name : path + "." + member.Name;
            // Fields are tried before properties; a readonly field is not filled.
            if (type.GetField(member.Name, Public) is { IsInitOnly: false } field)
            {
                if (Value(field.FieldType, member.Value, at, out var v)) field.SetValue(record, v);
            }
            else if (type.GetProperty(member.Name, Public) is { CanWrite: true } property && property.GetIndexParameters().Length == 0)
            {
                if (Value(property.PropertyType, member.Value, at, out var v)) property.SetValue(record, v);
            }
        }
        return Set(out value, record);
    }

    /// <summary>
    /// Fills float, double and decimal from whole or fractional tokens, and other numeric types and
    /// enums from whole tokens only. The token's written form decides: 1.0 is refused for an int.
    /// </summary>
    static bool Number(Type type, JToken token, string path, out object value)
    {
        value = null;
        bool whole = type.IsEnum || (type != typeof(float) && type != typeof(double) && type != typeof(decimal));
        if (token.Type != JTokenType.Integer && (whole || token.Type != JTokenType.Float)) return Mismatch(type, token, path);
        try
        {
            var number = ((JValue)token).Value;
            if (type.IsEnum) return Set(out value, Enum.ToObject(type, Convert.ToInt64(number, System.Globalization.CultureInfo.InvariantCulture)));
            return Set(out value, Convert.ChangeType(number, type, System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (OverflowException)
        {
            // A whole number outside the field's range, such as 300 for a byte, is reported like a
            // wrong kind.
            return Mismatch(type, token, path);
        }
    }

    /// <summary>
    /// A type added here is treated as whole-only unless Number's test exempts it too.
    /// </summary>
    static bool IsNumber(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    /// <summary>
    /// Value types need a boxed zero value, because a List&lt;int&gt; refuses null through IList.
    /// </summary>
    static object Default(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    static bool Set(out object value, object v)
    {
        value = v;
        return true;
    }

    /// <summary>
    /// Returns false in every case, so a caller can log and fail in one expression.
    /// </summary>
    static bool Mismatch(Type type, JToken token, string path)
    {
        Log.Warning($"JSON member '{path}' is {Describe(token.Type)}, not the {type.Name} its field takes; the field keeps its default");
        return false;
    }

    static string Describe(JTokenType kind) => kind switch
    {
        JTokenType.String => "a string",
        JTokenType.Integer => "a whole number",
        JTokenType.Float => "a number with a fraction",
        JTokenType.Boolean => "true or false",
        JTokenType.Array => "an array",
        JTokenType.Object => "an object",
        JTokenType.Null => "null",
        _ => kind.ToString().ToLowerInvariant(),
    };
}
