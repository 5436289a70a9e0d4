/*
 * Pins the JSON text written for objects with public fields and the way it is read back, including
 * which exceptions bad input raises. Record and Inner are the sample data, and their literal texts
 * serve as the expected format, so whitespace, member order and written nulls are all part of the
 * check.
 */
using Newtonsoft.Json;

namespace Builtin.Tests.Utility;

[UseCulture]
public class JsonTests
{
    /// <summary>
    /// Members are written in declaration order under their exact names, so renaming or reordering
    /// a field breaks the expected texts.
    /// </summary>
    public class Record
    {
        public int id;
        public string name;
        public List<int> scores;
        public double rate;
        public Inner inner;
    }

    public class Inner
    {
        public bool on;
    }

    [Fact]
    public void Public_fields_round_trip_as_compact_text()
    {
        var record = new Record { id = 7, name = "中文", scores = new() { 1, 2 }, rate = 0.5, inner = new Inner { on = true } };
        string json = UtilityBuiltin.Json.ToJson(record);
        Assert.Equal("{\"id\":7,\"name\":\"中文\",\"scores\":[1,2],\"rate\":0.5,\"inner\":{\"on\":true}}", json);

        var back = UtilityBuiltin.Json.ToObject<Record>(json);
        Assert.Equal(7, back.id);
        Assert.Equal("中文", back.name);
        Assert.Equal(new[] { 1, 2 }, back.scores);
        Assert.Equal(0.5, back.rate);
        Assert.True(back.inner.on);
    }

    [Fact]
    public void A_module_list_reads_as_a_string_list()
    {
        var modules = UtilityBuiltin.Json.ToObject<List<string>>("[\"GameMain\",\"Shared\"]");
        Assert.Equal(new[] { "GameMain", "Shared" }, modules);
    }

    [Fact]
    public void Process_wide_default_settings_do_not_change_the_format()
    {
        // These defaults belong to the whole process, so they are saved and put back in the
        // finally block even when the assertion fails. Had they been applied, the text would be
        // indented and its three null members missing.
        var previous = JsonConvert.DefaultSettings;
        JsonConvert.DefaultSettings = () => new JsonSerializerSettings { Formatting = Formatting.Indented, NullValueHandling = NullValueHandling.Ignore };
        try
        {
            Assert.Equal("{\"id\":1,\"name\":null,\"scores\":null,\"rate\":0.0,\"inner\":null}", UtilityBuiltin.Json.ToJson(new Record { id = 1 }));
        }
        finally { JsonConvert.DefaultSettings = previous; }
    }

    /// <summary>
    /// ThrowsAny accepts subclasses, since syntax errors and a wrong value type raise different
    /// JsonException types. Blank text must fail too, not give null.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":")]
    [InlineData("{id 1}")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{\"id\":1} trailing")]
    [InlineData("{\"id\":\"seven\"}")]
    public void Malformed_text_is_an_error(string json) =>
        Assert.ThrowsAny<JsonException>(() => UtilityBuiltin.Json.ToObject<Record>(json));

    /// <summary>
    /// Null is kept apart from malformed text: ArgumentNullException is not a JsonException, so a
    /// handler for the latter will not catch it.
    /// </summary>
    [Fact]
    public void Absent_text_is_an_error() =>
        Assert.Throws<ArgumentNullException>(() => UtilityBuiltin.Json.ToObject<Record>(null));
}
