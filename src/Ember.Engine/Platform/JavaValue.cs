using System.Globalization;

namespace Ember.Engine.Platform;

/// <summary>
/// One argument of a Java call with the Java type it travels as. The conversions from string, int and long
/// pick the type, so a call site states its Java signature by the C# types it passes.
/// </summary>
public readonly struct JavaValue : IEquatable<JavaValue>
{
    readonly string _text;
    readonly long _number;

    JavaValue(JavaType type, string text, long number)
    {
        Type = type;
        _text = text;
        _number = number;
    }

    public JavaType Type { get; }

    public static JavaValue FromString(string value) => new(JavaType.String, value, 0);
    public static JavaValue FromInt(int value) => new(JavaType.Int, null, value);
    public static JavaValue FromLong(long value) => new(JavaType.Long, null, value);

    public static implicit operator JavaValue(string value) => FromString(value);
    public static implicit operator JavaValue(int value) => FromInt(value);
    public static implicit operator JavaValue(long value) => FromLong(value);

    /// <summary>The string of a <see cref="JavaType.String"/> argument (null for a Java null).</summary>
    public string AsString() => Type == JavaType.String ? _text : throw new InvalidCastException($"a Java {Type} is not a string");

    public int AsInt() => Type == JavaType.Int ? (int)_number : throw new InvalidCastException($"a Java {Type} is not an int");

    public long AsLong() => Type == JavaType.Long ? _number : throw new InvalidCastException($"a Java {Type} is not a long");

    public bool Equals(JavaValue other) => Type == other.Type && _number == other._number && _text == other._text;
    public override bool Equals(object obj) => obj is JavaValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Type, _text, _number);
    public static bool operator ==(JavaValue a, JavaValue b) => a.Equals(b);
    public static bool operator !=(JavaValue a, JavaValue b) => !a.Equals(b);

    public override string ToString() => Type switch
    {
        JavaType.String => _text == null ? "String:null" : "String:\"" + _text + "\"",
        JavaType.Int => "int:" + _number.ToString(CultureInfo.InvariantCulture),
        _ => "long:" + _number.ToString(CultureInfo.InvariantCulture),
    };
}
