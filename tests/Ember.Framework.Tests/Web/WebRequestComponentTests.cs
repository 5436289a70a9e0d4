/*
 * Sends requests through a WebRequestComponent to a loopback server and checks the single success
 * or failure event that each should raise. The class fixture starts one server for the whole
 * class, and the constructor clears its counters before each test. Setup wires an event bus and
 * the component into a SceneHarness and copies the events into a list. Tests then step the harness
 * until the expected outcomes are there, and move its clock by hand where a time-out matters.
 */
using System.Net.Http.Headers;
using System.Text;
using Ember.Framework.Events;
using Ember.Framework.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Ember.Framework.Tests.Web;

public class WebRequestComponentTests : IClassFixture<WebRequestComponentTests.Server>
{
    /// <summary>
    /// xUnit awaits InitializeAsync before it constructs the test class, so Http is set by the time
    /// the constructor reads it.
    /// </summary>
    public sealed class Server : IAsyncLifetime
    {
        public LoopbackServer Http { get; private set; }

        public async Task InitializeAsync() => Http = await LoopbackServer.StartAsync((app, _) =>
        {
            app.MapPost("/form", async (HttpContext c) =>
            {
                var form = await c.Request.ReadFormAsync();
                // Sorted by key, so the expected text doesn't depend on the order of sending.
                return $"{c.Request.ContentType}|" + string.Join(";", form.OrderBy(f => f.Key).Select(f => $"{f.Key}={f.Value}"));
            });
            app.MapPost("/custom", (HttpContext c) => $"{c.Request.Headers["X-Body-Kind"]}|{c.Request.ContentType}|{LoopbackServer.BodyOf(c)}");
        });

        public async Task DisposeAsync() => await Http.DisposeAsync();
    }

    /// <summary>One outcome copied out of its event record (records are cleared after dispatch).</summary>
    sealed record Outcome(int SerialId, bool Success, string Text, object UserData);

    readonly LoopbackServer _server;

    public WebRequestComponentTests(Server server)
    {
        _server = server.Http;
        // The server outlives each test, so names and peaks left by an earlier test would
        // otherwise count in this one.
        _server.ResetCounters();
    }

    /// <summary>
    /// Defaults to one agent, which makes requests run one after another; tests that index into the
    /// outcome list rely on that order.
    /// </summary>
    static (WebRequestComponent Web, List<Outcome> Outcomes) Setup(SceneHarness h, int agents = 1, float timeout = 30)
    {
        var bus = h.Add<EventComponent>();
        // The component takes its time from the harness, so a time-out comes only when a test
        // advances that clock, not when the machine is slow.
        var web = h.Add<WebRequestComponent>(w => { w.AgentCount = agents; w.TimeoutSeconds = timeout; w.TimeProvider = h.Time; });
        var outcomes = new List<Outcome>();
        bus.Subscribe(WebRequestSucceeded.EventId, (_, e) =>
        {
            var s = (WebRequestSucceeded)e;
            // Decodes and copies inside the handler, because the event's fields can't be relied on
            // once dispatch is over.
            outcomes.Add(new Outcome(s.SerialId, true, Encoding.UTF8.GetString(s.Bytes), s.UserData));
        });
        bus.Subscribe(WebRequestFailed.EventId, (_, e) =>
        {
            var f = (WebRequestFailed)e;
            outcomes.Add(new Outcome(f.SerialId, false, f.ErrorMessage, f.UserData));
        });
        return (web, outcomes);
    }

    /// <summary>
    /// Meant for tests with exactly one request: it waits for the first outcome, then steps on so
    /// that a second event for the same request would be caught.
    /// </summary>
    static Outcome Single(SceneHarness h, List<Outcome> outcomes, int serialId)
    {
        Assert.True(h.StepUntil(() => outcomes.Count > 0), "no outcome arrived");
        h.Step(3); // nothing more may follow
        var outcome = Assert.Single(outcomes);
        Assert.Equal(serialId, outcome.SerialId);
        return outcome;
    }

    [Fact]
    public void A_request_without_body_is_a_get_and_succeeds_with_the_whole_body_and_the_user_data()
    {
        using var h = new SceneHarness();
        var (web, outcomes) = Setup(h);
        // A plain object equals only itself, so the record comparison below proves that the very
        // same instance came back.
        var userData = new object();
        int id = web.AddRequest(_server.BaseUrl + "/hello", userData: userData);
        int next = web.AddRequest(_server.BaseUrl + "/hello");
        Assert.NotEqual(id, next);
        Assert.True(h.StepUntil(() => outcomes.Count == 2));
        Assert.Equal(new Outcome(id, true, "hello", userData), outcomes[0]);
        Assert.Equal(next, outcomes[1].SerialId);
    }

    [Fact]
    public void A_plain_form_is_posted_url_encoded()
    {
        using var h = new SceneHarness();
        var (web, outcomes) = Setup(h);
        var form = new WebForm();
        form.AddField("name", "Ann & Bo");
        form.AddField("level", 3);
        int id = web.AddRequest(_server.BaseUrl + "/form", form);
        var outcome = Single(h, outcomes, id);
        Assert.True(outcome.Success, outcome.Text);
        // The ampersand in "Ann & Bo" has to be escaped when sent; unescaped, the server would
        // split the value there into two fields.
        Assert.Equal("application/x-www-form-urlencoded; charset=us-ascii|level=3;name=Ann & Bo", outcome.Text);
    }

    [Fact]
    public void A_registered_builder_serves_its_exact_type_only_and_a_self_building_body_builds_its_own_request()
    {
        using var h = new SceneHarness();
        var (web, outcomes) = Setup(h);
        // Builders are registered statically and so outlive this test's component, which is why
        // the finally block removes them.
        WebRequestComponent.RegisterBodyBuilder(typeof(NoteBody), (url, body) =>
        {
            var m = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(((NoteBody)body).Note)) };
            m.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json;charset=utf-8");
            m.Headers.Add("X-Body-Kind", "note");
            return m;
        });
        // DerivedNoteBody inherits from this type. If the lookup also tried base types, this
        // builder would run and throw, and the derived form's request would not succeed.
        WebRequestComponent.RegisterBodyBuilder(typeof(WebFormWithBuilder), (url, _) => throw new InvalidOperationException("builder of the base type must not run"));
        try
        {
            int note = web.AddRequest(_server.BaseUrl + "/custom", new NoteBody { Note = "{\"a\":1}" });
            int self = web.AddRequest(_server.BaseUrl + "/custom", new SelfBuildingBody());
            var derived = new DerivedNoteBody();
            derived.AddField("x", "1");
            int plain = web.AddRequest(_server.BaseUrl + "/form", derived);
            Assert.True(h.StepUntil(() => outcomes.Count == 3));
            // The builder parsed the media type without a space after the semicolon; the header is
            // written out with one. Outcomes are found by serial id, so their order doesn't matter
            // here.
            Assert.Equal("note|application/json; charset=utf-8|{\"a\":1}", outcomes.Single(o => o.SerialId == note).Text);
            Assert.Equal("self-built|text/plain; charset=utf-8|self", outcomes.Single(o => o.SerialId == self).Text);
            Assert.EndsWith("|x=1", outcomes.Single(o => o.SerialId == plain).Text);
            Assert.All(outcomes, o => Assert.True(o.Success, o.Text));
        }
        finally
        {
            WebRequestComponent.UnregisterBodyBuilder(typeof(NoteBody));
            WebRequestComponent.UnregisterBodyBuilder(typeof(WebFormWithBuilder));
        }
    }

    [Fact]
    public void An_http_error_status_fails_with_the_status_line()
    {
        using var h = new SceneHarness();
        var (web, outcomes) = Setup(h);
        // No route matches this path, so the server answers 404, and the status line becomes the
        // error text.
        int id = web.AddRequest(_server.BaseUrl + "/missing", userData: "mine");
        var outcome = Single(h, outcomes, id);
        Assert.Equal(new Outcome(id, false, "HTTP/1.1 404 Not Found", "mine"), outcome);
    }

    [Fact]
    public void A_refused_connection_fails_once_with_the_connection_error()
    {
        using var h = new SceneHarness();
        var (web, outcomes) = Setup(h);
        int id = web.AddRequest(LoopbackServer.RefusingUrl());
        var outcome = Single(h, outcomes, id);
        Assert.False(outcome.Success);
        // Looks for one word only and ignores case, since the system's wording of the error
        // differs between platforms.
        Assert.Contains("refused", outcome.Text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_request_running_past_the_time_out_fails_with_Timeout_and_the_next_one_then_starts()
    {
        using var h = new SceneHarness();
        var (web, outcomes) = Setup(h, timeout: 1);
        // The name is what the server puts into Arrivals, and this request stays open until the
        // time-out ends it.
        int slow = web.AddRequest(_server.BaseUrl + "/held?name=late");
        int after = web.AddRequest(_server.BaseUrl + "/hello");
        // Waits until the request has really reached the server, so the clock is moved during a
        // transfer and not before it.
        Assert.True(h.StepUntil(() => _server.Arrivals.Contains("late")));
        h.Time.Advance(TimeSpan.FromSeconds(0.9));
        h.Step(3);
        Assert.Empty(outcomes); // not yet
        // 0.9 s and 0.1 s together reach the limit of 1 s. The failure frees the only agent, which
        // then takes the second request.
        h.Time.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(h.StepUntil(() => outcomes.Count == 2));
        Assert.Equal(new Outcome(slow, false, "Timeout", null), outcomes[0]);
        Assert.Equal(new Outcome(after, true, "hello", null), outcomes[1]);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void Agents_bound_the_requests_in_flight(int agents, int expectedAtOnce)
    {
        using var h = new SceneHarness();
        var (web, outcomes) = Setup(h, agents);
        for (int i = 0; i < 3; i++) web.AddRequest(_server.BaseUrl + $"/held?name=r{i}");
        // Checked before any step: adding a request starts it at once if an agent is free. With 2
        // agents, two of the three run and one waits.
        Assert.Equal(Math.Min(3, agents), web.RunningCount);
        Assert.True(h.StepUntil(() => _server.Arrivals.Count == expectedAtOnce));
        Assert.Equal(expectedAtOnce, _server.MaxInFlight); // all agents busy, none beyond
        _server.Release("r0", "r1", "r2");
        Assert.True(h.StepUntil(() => outcomes.Count == 3));
        Assert.All(outcomes, o => Assert.True(o.Success, o.Text));
        // The peak is still the number of agents after all three have finished, so the waiting
        // request started only once an agent was free.
        Assert.Equal(expectedAtOnce, _server.MaxInFlight);
    }

    [Fact]
    public void Queued_requests_start_by_priority_then_in_order()
    {
        using var h = new SceneHarness();
        var (web, outcomes) = Setup(h);
        // Takes the only agent straight away, so the later request with priority 5 can't overtake
        // it; the others have to queue.
        web.AddRequest(_server.BaseUrl + "/held?name=first");
        web.AddRequest(_server.BaseUrl + "/held?name=low-a");
        web.AddRequest(_server.BaseUrl + "/held?name=low-b");
        web.AddRequest(_server.BaseUrl + "/held?name=high", priority: 5);
        int dropped = web.AddRequest(_server.BaseUrl + "/held?name=dropped", tag: "drop");
        // Removes by tag and returns how many were taken out. The removed request raises no event,
        // so four outcomes are expected from five additions.
        Assert.Equal(1, web.RemoveRequests("drop"));
        Assert.False(web.IsQueued(dropped));
        _server.Release("first", "low-a", "low-b", "high", "dropped"); // one agent: each starts as the one before ends
        Assert.True(h.StepUntil(() => outcomes.Count == 4));
        // "high" has priority 5 and goes before the two added earlier with the default; those two
        // keep the order in which they were added.
        Assert.Equal(new[] { "first", "high", "low-a", "low-b" }, _server.Arrivals);
    }

    [Fact]
    public void File_addresses_read_the_file_and_a_missing_file_fails()
    {
        using var h = new SceneHarness();
        var (web, outcomes) = Setup(h);
        var path = h.WriteFile("data/version.json", "{\"v\":1}");
        // Turns the path into a file address, with special characters escaped as a URI needs.
        int found = web.AddRequest(new Uri(path).AbsoluteUri);
        int missing = web.AddRequest(new Uri(path + ".gone").AbsoluteUri);
        Assert.True(h.StepUntil(() => outcomes.Count == 2));
        Assert.Equal(new Outcome(found, true, "{\"v\":1}", null), outcomes[0]);
        Assert.False(outcomes[1].Success);
        Assert.Equal(missing, outcomes[1].SerialId);
        Assert.Contains("version.json.gone", outcomes[1].Text);
    }

    /// <summary>
    /// The first text is no absolute address at all; the second is well formed but has a scheme
    /// that is not served.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/x")]
    public void An_unusable_address_fails_without_a_transfer(string url)
    {
        using var h = new SceneHarness();
        var (web, outcomes) = Setup(h);
        // Even a bad address gets a serial id, and its failure arrives as an event like the others
        // instead of as an exception here.
        int id = web.AddRequest(url);
        var outcome = Single(h, outcomes, id);
        Assert.False(outcome.Success);
    }
}
