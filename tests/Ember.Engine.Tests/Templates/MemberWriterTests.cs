/*
 * Compares MemberWriter.Convert with System.Text.Json on the same JSON, row by row. The
 * serializer, run with MemberWriter's own options, is the reference: its result or its refusal is
 * worked out first and decides which branch of the test applies. The rows therefore carry no
 * expected values, only a text and a target type.
 */
using System.Numerics;
using System.Text.Json;
using Ember.Engine.Mathematics;
using Ember.Engine.Templates;

namespace Ember.Engine.Tests.Templates;

public class MemberWriterTests
{
    // The common field types are read without the serializer; they must keep its value rules exactly:
    // the same value where it takes the JSON, a failure where it refuses it.
    [Theory]
    [InlineData("\"主界面\"", typeof(string))]
    [InlineData("null", typeof(string))]
    [InlineData("3", typeof(string))]
    [InlineData("true", typeof(bool))]
    [InlineData("0", typeof(bool))]
    [InlineData("1.25", typeof(float))]
    [InlineData("1e40", typeof(float))]
    [InlineData("\"1.5\"", typeof(float))]
    [InlineData("null", typeof(float))]
    [InlineData("-7", typeof(int))]
    [InlineData("1.5", typeof(int))]
    [InlineData("2147483648", typeof(int))]
    [InlineData("0.1", typeof(double))]
    [InlineData("9007199254740993", typeof(long))]
    [InlineData("\"Friday\"", typeof(DayOfWeek))]
    [InlineData("\"friday\"", typeof(DayOfWeek))]
    [InlineData("\"Someday\"", typeof(DayOfWeek))]
    [InlineData("5", typeof(DayOfWeek))]
    [InlineData("[1, 2]", typeof(Vector2))]
    [InlineData("[1, 2, 3]", typeof(Vector2))]
    [InlineData("[1]", typeof(Vector2))]
    [InlineData("[1, \"2\"]", typeof(Vector2))]
    [InlineData("[1, null]", typeof(Vector2))]
    [InlineData("[1, 2, 3, 4]", typeof(Vector4))]
    [InlineData("[0.5, 0.25, 1]", typeof(Color))]
    [InlineData("[0.5, 0.25, 1, 0.5]", typeof(Color))]
    [InlineData("[10, 20, 30, 40]", typeof(RectF))]
    [InlineData("[750.9, 1334]", typeof(Int2))]
    [InlineData("[]", typeof(Vector3))]
    [InlineData("[\"LunchProcedure\", null]", typeof(string[]))]
    [InlineData("[]", typeof(List<string>))]
    [InlineData("[\"a\", 1]", typeof(string[]))]
    public void Common_values_convert_as_the_serializer_converts_them(string json, Type type)
    {
        // Elements taken from doc are valid only until it is disposed, so both conversions run
        // within this scope.
        using var doc = JsonDocument.Parse(json);
        object expected;
        // An exception outside the four kinds below escapes and fails the row, so the serializer's
        // own refusals are held to that list as well.
        try { expected = doc.RootElement.Deserialize(type, MemberWriter.Json); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            // and of the kinds the template reader turns into its own error naming the file and field
            var refused = Record.Exception(() => MemberWriter.Convert(doc.RootElement, type));
            // Convert need not throw the same kind as the serializer; any of the four will do. A
            // null here means that it accepted the value, which the message reports as "taken".
            Assert.True(refused is JsonException or InvalidOperationException or NotSupportedException or ArgumentException, $"{json} into {type.Name}: {refused?.GetType().Name ?? "taken"}");
            return;
        }
        var actual = MemberWriter.Convert(doc.RootElement, type);
        // xUnit compares the array and list rows element by element, so two separate instances
        // count as equal.
        Assert.Equal(expected, actual);
    }
}
