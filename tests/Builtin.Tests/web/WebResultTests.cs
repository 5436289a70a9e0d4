/*
 * Checks how WebResult.GetData turns JSON text into an object, using Record as a target with one
 * field of several kinds. The rules tested are that member names match by exact case, that a value
 * of the wrong kind leaves its field at the default and logs one warning with the member's path,
 * and that text which is not a single JSON value throws. Read collects those warnings through the
 * process-wide Log.MessageLogged event.
 */
using Ember.Engine.Logging;
using Newtonsoft.Json;

namespace Builtin.Tests.web;

public class WebResultTests
{
    public class Record
    {
        public int code;
        public float ratio;
        public string name;
        public bool flag;
        public Inner data;
        public List<int> list;
        public long[] ids;
        public Dictionary<string, string> tags;
    }

    public class Inner
    {
        public bool inMaintenance;
        public string message;
    }

    /// <summary>
    /// The listener is attached only around the parse and detached in the finally, so a throwing
    /// parse cannot leave it collecting messages from later tests.
    /// </summary>
    static (Record Read, List<string> Warnings) Read(string json)
    {
        var warnings = new List<string>();
        void Listen(string m, string _, LogKind k) { if (k == LogKind.Warning) warnings.Add(m); }
        Log.MessageLogged += Listen;
        try { return (new WebResult { response = json }.GetData<Record>(), warnings); }
        finally { Log.MessageLogged -= Listen; }
    }

    [Fact]
    public void Members_fill_the_fields_of_their_exact_names_and_unknown_members_are_ignored()
    {
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so it survives only if read as
        // an integer. "Code":99 comes after "code":7 and would overwrite it if case were ignored.
        var (r, warnings) = Read("""
            {"code":7,"ratio":0.5,"name":"玩家","flag":true,"data":{"inMaintenance":true,"message":"m"},
             "list":[1,2],"ids":[9007199254740993],"tags":{"a":"b"},"extra":{"x":[1]},"Code":99,"NAME":"no"}
            """);
        Assert.Empty(warnings);
        Assert.Equal((7, 0.5f, "玩家", true), (r.code, r.ratio, r.name, r.flag));
        Assert.Equal((true, "m"), (r.data.inMaintenance, r.data.message));
        Assert.Equal(new[] { 1, 2 }, r.list);
        Assert.Equal(new[] { 9007199254740993L }, r.ids);
        Assert.Equal("b", r.tags["a"]);
    }

    [Theory]
    [InlineData("""{"DATA":{"InMaintenance":"true"}}""", null)] // other names: nothing is filled, nothing is wrong
    [InlineData("""{"data":{"inMaintenance":"true","message":"m"}}""", "data.inMaintenance")]
    [InlineData("""{"data":{"inMaintenance":1}}""", "data.inMaintenance")]
    [InlineData("""{"code":"7"}""", "code")]
    [InlineData("""{"code":7.5}""", "code")]
    [InlineData("""{"code":99999999999}""", "code")]
    [InlineData("""{"name":12}""", "name")]
    [InlineData("""{"data":"on"}""", "data")]
    [InlineData("""{"list":[1,"2",3]}""", "list[1]")]
    [InlineData("""{"flag":null}""", "flag")]
    public void A_member_of_another_kind_leaves_its_field_at_the_default_with_a_warning_naming_it(string json, string member)
    {
        var (r, warnings) = Read(json);
        Assert.Equal(0, r.code);
        Assert.Null(r.name);
        Assert.False(r.flag);
        // data stays null when the member is absent or is not an object, as with "on".
        Assert.False(r.data?.inMaintenance ?? false);
        if (member == null)
        {
            Assert.Empty(warnings);
            Assert.Null(r.data);
            return;
        }
        var warning = Assert.Single(warnings);
        Assert.Contains($"'{member}'", warning);
        if (json.Contains("message")) Assert.Equal("m", r.data.message); // the rest of the record still arrives
        // A bad element keeps its place as 0 instead of being dropped, so [1,"2",3] becomes 1, 0,
        // 3.
        if (member.StartsWith("list")) Assert.Equal(new[] { 1, 0, 3 }, r.list);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"code\":")]
    [InlineData("{} {}")]
    public void Text_that_is_not_one_JSON_value_throws(string json) =>
        Assert.ThrowsAny<JsonException>(() => new WebResult { response = json }.GetData<Record>());
}
