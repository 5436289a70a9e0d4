/*
 * Checks the client's store folder and the posts it makes, with Posts as its HTTP handler so that
 * no network is involved. A test sets the status Posts answers with, tracks events, flushes, and
 * then reads the accepted bodies or the files on disk. Clients made one after another in a test
 * share the folder and the handler, which is how a later run finds what an earlier one left.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;

namespace Ember.Analytics.Tests;

/// <summary>What the client keeps on disk and what it posts, against an in-memory collector.</summary>
public class AnalyticsStoreTests : IDisposable
{
    const string App = "app-1";
    readonly string _store = Directory.CreateTempSubdirectory("ember-analytics").FullName;
    readonly FakeTimeProvider _time = new();
    /// <summary>
    /// One handler serves all clients of a test, so its bodies add up across runs.
    /// </summary>
    readonly Posts _posts = new();

    public void Dispose()
    {
        _posts.Dispose();
        try { Directory.Delete(_store, true); } catch (IOException) { }
    }

    AnalyticsClient Client(int maxStored = 100) => new(new AnalyticsOptions
    {
        StoreDirectory = _store,
        TimeProvider = _time,
        Handler = _posts,
        MaxStoredEvents = maxStored,
    });

    [Fact]
    public async Task Events_tracked_before_the_start_are_kept_in_order_and_sent_first()
    {
        using var client = Client();
        client.Track("first", null);
        client.Track("second", null);
        Assert.Equal(2, client.PendingCount);
        Assert.False(await client.FlushAsync()); // nowhere to send yet

        client.Start(App, "https://collector.test/analytics/sync");
        client.Track("third", null);
        Assert.True(await client.FlushAsync());

        Assert.Equal(["first", "second", "third"], _posts.Events.Select(e => e.GetProperty("event").GetString()));
        Assert.All(_posts.Bodies, b => Assert.Equal(App, b.GetProperty("appId").GetString()));
    }

    [Fact]
    public async Task A_full_store_drops_its_oldest_events()
    {
        // Room for 3 while e0 to e4 are tracked: e3 pushes out e0 and e4 pushes out e1, which
        // leaves e2, e3 and e4.
        using var client = Client(maxStored: 3);
        client.Start(App, "https://collector.test/analytics/sync");
        // Refusing posts before the first Track keeps events in the store; an accepted send in
        // between would free room and nothing would need dropping.
        _posts.Status = HttpStatusCode.ServiceUnavailable;
        for (int i = 0; i < 5; i++) client.Track("e" + i, null);
        Assert.Equal(3, client.PendingCount);

        _posts.Status = HttpStatusCode.OK;
        Assert.True(await client.FlushAsync());

        Assert.Equal(["e2", "e3", "e4"], _posts.Events.Select(e => e.GetProperty("event").GetString()));
    }

    [Fact]
    public async Task A_damaged_event_file_is_set_aside_and_the_rest_still_go()
    {
        using (var first = Client())
        {
            first.Start(App, "https://collector.test/analytics/sync");
            _posts.Status = HttpStatusCode.BadGateway;
            first.Track("a", null);
            first.Track("b", null);
        }
        // Events lie one to a file in a folder named after the app id. The names sort in tracking
        // order, so files[0] holds "a", and damaging it should leave "b" alone to arrive.
        var files = Directory.GetFiles(Path.Combine(_store, App), "*.event").Order().ToArray();
        File.WriteAllText(files[0], "{\"id\":"); // cut short
        _posts.Status = HttpStatusCode.OK;

        using var second = Client();
        second.Start(App, "https://collector.test/analytics/sync");
        Assert.True(await second.FlushAsync());

        // Distinct limits the check to which events arrive, not how often. The damaged file is
        // renamed to .bad, not deleted, so its content can still be looked at.
        Assert.Equal(["b"], _posts.Events.Select(e => e.GetProperty("event").GetString()).Distinct());
        Assert.Single(Directory.GetFiles(Path.Combine(_store, App), "*.bad"));
    }

    /// <summary>
    /// Three runs over one folder: the first makes up an id, the second must read the same one back
    /// and then replaces it, and the third must find the replacement.
    /// </summary>
    [Fact]
    public void The_distinct_id_is_kept_across_runs_and_follows_identify()
    {
        string anonymous;
        using (var first = Client())
        {
            first.Start(App, "https://collector.test/analytics/sync");
            anonymous = first.DistinctId;
            Assert.False(string.IsNullOrEmpty(anonymous));
        }
        using (var second = Client())
        {
            second.Start(App, "https://collector.test/analytics/sync");
            Assert.Equal(anonymous, second.DistinctId);
            second.Identify("player-1");
        }
        using var third = Client();
        third.Start(App, "https://collector.test/analytics/sync");
        Assert.Equal("player-1", third.DistinctId);
    }

    /// <summary>
    /// The cases are an empty id, an id that would climb out of the store folder (the id becomes a
    /// folder name there), a URL without a scheme, and a scheme that is not accepted.
    /// </summary>
    [Theory]
    [InlineData("", "https://collector.test/a")]
    [InlineData("../up", "https://collector.test/a")]
    [InlineData("app", "collector.test/a")]
    [InlineData("app", "ftp://collector.test/a")]
    public void Start_refuses_a_bad_id_or_endpoint(string appId, string url)
    {
        using var client = Client();
        Assert.Throws<ArgumentException>(() => client.Start(appId, url));
        Assert.False(client.IsStarted);
    }

    [Fact]
    public void An_oversized_event_is_refused_when_tracked_and_the_log_switch_silences_the_client()
    {
        var lines = new List<string>();
        // Built by hand because Client() passes no Log callback, and without one the empty list
        // below would prove nothing.
        using var client = new AnalyticsClient(new AnalyticsOptions { StoreDirectory = _store, TimeProvider = _time, Handler = _posts, Log = lines.Add });
        // Switched off before Start, so lines written while starting are covered too.
        client.EnableLog(false);
        client.Start(App, "https://collector.test/analytics/sync");

        Assert.Throws<ArgumentException>(() => client.Track("big", new Dictionary<string, object> { ["x"] = new string('x', 20_000) }));
        // The exception comes before anything is stored, so the caller learns of the refusal and
        // no unsendable event stays behind.
        Assert.Equal(0, client.PendingCount);
        Assert.Empty(lines);
    }

    /// <summary>An in-memory collector answering <see cref="Status"/>; keeps the bodies of accepted posts.</summary>
    sealed class Posts : HttpMessageHandler
    {
        /// <summary>
        /// Read anew for each post, so a test can move between outage and recovery while a client
        /// is running.
        /// </summary>
        public HttpStatusCode Status = HttpStatusCode.OK;
        public List<JsonElement> Bodies { get; } = new();
        public IEnumerable<JsonElement> Events => Bodies.SelectMany(b => b.GetProperty("events").EnumerateArray());

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Assert.Equal(HttpMethod.Post, request.Method);
            Assert.Equal("application/json", request.Content!.Headers.ContentType!.MediaType);
            // Clone detaches the element from its document, so it can be kept after this call.
            var body = JsonDocument.Parse(await request.Content.ReadAsByteArrayAsync(cancellationToken)).RootElement.Clone();
            // Refused bodies are not recorded, so events that failed first and were sent again
            // later appear once in Events.
            if (Status == HttpStatusCode.OK) lock (Bodies) Bodies.Add(body);
            return new HttpResponseMessage(Status);
        }
    }
}
