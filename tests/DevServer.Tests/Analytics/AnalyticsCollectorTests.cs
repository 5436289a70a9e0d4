/*
 * Checks the analytics collector: clients post batches of events to /analytics/sync, and
 * /admin/analytics lists what was stored. Event and Batch build the JSON by hand so that tests can
 * break it, PostAsync sends it as the client would, and ListAsync reads the listing. Refusals are
 * confirmed by counting the stored events in server.Backend.Analytics, which must stay at zero.
 * One test skips HTTP and works on AnalyticsStore directly.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using DevServer.Analytics;
using DevServer.Tests.Support;

namespace DevServer.Tests.Analytics;

public class AnalyticsCollectorTests
{
    const string Sync = "/analytics/sync";
    const string Admin = "/admin/analytics";

    /// <summary>
    /// The values are pasted in without escaping, so callers must pass text that is valid inside a
    /// JSON string.
    /// </summary>
    static string Event(string id, string name = "YOU_XI_QI_DONG", string step = "游戏启动") =>
        "{\"id\":\"" + id + "\",\"event\":\"" + name + "\",\"time\":\"2026-05-01T08:00:00.000Z\",\"distinctId\":\"d-1\",\"properties\":{\"QI_DONG_JI_NDU\":\"" + step + "\"}}";

    static string Batch(params string[] events) =>
        "{\"appId\":\"app-1\",\"sentAt\":\"2026-05-01T08:00:01.000Z\",\"events\":[" + string.Join(",", events) + "]}";

    /// <summary>
    /// The body is parsed as JSON whatever the status, so a refusal must carry a JSON body too or
    /// this throws.
    /// </summary>
    static async Task<JsonElement> PostAsync(TestBackend server, string body, HttpStatusCode expected = HttpStatusCode.OK)
    {
        using var response = await server.Client.SendAsync(TestBackend.ClientPost(Sync, body));
        Assert.Equal(expected, response.StatusCode);
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    static async Task<JsonElement[]> ListAsync(TestBackend server, string query = "") =>
        await server.Client.GetFromJsonAsync<JsonElement[]>(Admin + query);

    [Fact]
    public async Task Stores_each_event_id_once_and_lists_newest_first_across_a_restart()
    {
        // Declared outside the first server's block: that server is disposed before the second one
        // opens the same folder, and the data has to survive in between.
        using var folder = new TempFolder();
        await using (var server = await TestBackend.StartAsync(dataDir: folder.Path))
        {
            var first = await PostAsync(server, Batch(Event("e1"), Event("e2", step: "进入启动加载页")));
            Assert.Equal(2, first.GetProperty("accepted").GetInt32());

            // e2 is sent a second time beside the new e3. The repeat is counted as a duplicate and
            // does not fail the batch: one accepted, one duplicate.
            var again = await PostAsync(server, Batch(Event("e2", step: "进入启动加载页"), Event("e3", name: "other")));
            Assert.Equal(1, again.GetProperty("accepted").GetInt32());
            Assert.Equal(1, again.GetProperty("duplicates").GetInt32());
        }

        await using var restarted = await TestBackend.StartAsync(dataDir: folder.Path);
        var listed = await ListAsync(restarted);
        // The three events carry the same time, so newest first follows the order of storing, not
        // the client's clock.
        Assert.Equal(["e3", "e2", "e1"], listed.Select(e => e.GetProperty("id").GetString()));
        var e1 = listed[2];
        Assert.Equal("app-1", e1.GetProperty("appId").GetString());
        Assert.Equal("YOU_XI_QI_DONG", e1.GetProperty("event").GetString());
        Assert.Equal("d-1", e1.GetProperty("distinctId").GetString());
        Assert.Equal("游戏启动", e1.GetProperty("properties").GetProperty("QI_DONG_JI_NDU").GetString());

        // The event filter drops e3, whose name is "other", and limit=1 keeps the newest. A limit
        // of 0 is refused instead of giving an empty list.
        Assert.Equal(["e2", "e1"], (await ListAsync(restarted, "?event=YOU_XI_QI_DONG")).Select(e => e.GetProperty("id").GetString()));
        Assert.Equal(["e3"], (await ListAsync(restarted, "?limit=1")).Select(e => e.GetProperty("id").GetString()));
        using var bad = await restarted.Client.GetAsync(Admin + "?limit=0");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    /// <summary>
    /// Rows that lead with a valid "ok" event show that one bad event rejects the whole batch. In
    /// the last row the step alone has MaxPropertiesBytes characters, so the key and braces around
    /// it push the properties over the bound.
    /// </summary>
    public static TheoryData<string> Malformed => new()
    {
        "not json",
        "[]",
        """{"events":[]}""",
        Batch(),
        """{"appId":"app-1","events":{}}""",
        Batch(Event("ok"), "5"),
        Batch(Event("ok"), """{"id":"x","time":"2026-05-01T08:00:00Z"}"""),
        Batch(Event("ok"), Event("has space")),
        Batch(Event("ok"), """{"id":"t","event":"e","time":"yesterday"}"""),
        Batch(Event("ok"), """{"id":"p","event":"e","time":"2026-05-01T08:00:00Z","properties":[1]}"""),
        Batch(Event("ok"), Event("n", name: new string('x', AnalyticsEndpoints.MaxNameLength + 1))),
        Batch(Enumerable.Range(0, AnalyticsEndpoints.MaxBatchEvents + 1).Select(i => Event("m" + i)).ToArray()),
        Batch(Event("ok"), Event("big", step: new string('x', AnalyticsEndpoints.MaxPropertiesBytes))),
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_batch_gets_a_400_and_stores_nothing(string body)
    {
        await using var server = await TestBackend.StartAsync();

        await PostAsync(server, body, HttpStatusCode.BadRequest);

        Assert.Equal(0, server.Backend.Analytics.Count());
    }

    [Fact]
    public async Task A_batch_that_is_not_utf8_gets_a_400()
    {
        await using var server = await TestBackend.StartAsync();
        var bytes = Encoding.UTF8.GetBytes(Batch(Event("ok", step: "AB")));
        // The first 'A' is the one in the "sentAt" key, so 0xC3 ends up before 't', which is not a
        // continuation byte (0x80 to 0xBF).
        int at = Array.IndexOf(bytes, (byte)'A');
        bytes[at] = 0xC3; // a lead byte followed by an ASCII letter: not UTF-8
        var content = new ByteArrayContent(bytes);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json");

        using var response = await server.Client.PostAsync(Sync, content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(0, server.Backend.Analytics.Count());
    }

    [Fact]
    public async Task An_oversized_batch_gets_a_400_and_stores_nothing()
    {
        await using var server = await TestBackend.StartAsync();
        var padding = new string(' ', AnalyticsEndpoints.MaxBatchBytes);
        // Position 1 is just after the opening brace, where JSON allows spaces. The batch stays
        // valid and only its size is wrong.
        var body = Batch(Event("ok")).Insert(1, padding);

        await PostAsync(server, body, HttpStatusCode.BadRequest);

        // Sent in chunks, without a length up front: the bound holds while reading too.
        var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(body)));
        chunked.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, Sync) { Content = chunked };
        request.Headers.TransferEncodingChunked = true;
        using var response = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // One count covers both attempts, the plain one and the chunked one.
        Assert.Equal(0, server.Backend.Analytics.Count());
    }

    [Fact]
    public async Task The_listing_is_an_admin_endpoint()
    {
        await using var server = await TestBackend.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, Admin);
        // The same GET succeeds through ListAsync; the foreign Origin is what turns it into a 403.
        request.Headers.TryAddWithoutValidation("Origin", "https://attacker.example");

        using var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    [Fact]
    public void Values_reach_the_database_as_parameters()
    {
        using var folder = new TempFolder();
        // Locals are disposed in reverse order, so the store closes before its folder is disposed.
        using var store = new AnalyticsStore(folder.Path);
        const string hostile = "x'); DROP TABLE events; --";

        // Calling the store directly passes by the endpoint's checks, so the text arrives
        // unchanged. Built into the SQL, its quote would end the literal and the rest would run as
        // a statement.
        store.Add(hostile, [new IncomingEvent("i1", hostile, "2026-05-01T08:00:00Z", hostile, "{}")]);

        // The text is used again as the event filter. Finding exactly one row shows that the table
        // still exists and that reading takes the value as a parameter too.
        var e = Assert.Single(store.Newest(10, hostile));
        Assert.Equal(hostile, e.AppId);
        Assert.Equal(hostile, e.DistinctId);
    }
}
