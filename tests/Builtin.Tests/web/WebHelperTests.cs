/*
 * Drives WebHelper.Post through the real request component against a loopback server and checks
 * what is sent, which callback gets which outcome, and how failures are reported. Started builds
 * the scene and Server the endpoints; tests then post and step the loop until callbacks have
 * filled their lists. Time comes from the harness, so a timeout happens when a test advances the
 * clock. PendingCount shows whether the helper still waits for an answer.
 */
using Builtin.Tests.Support;
using Ember.Engine.Scene;
using Ember.Framework.Events;
using Ember.Framework.Pooling;
using Ember.Framework.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Builtin.Tests.web;

public class WebHelperTests
{
    public class Payload
    {
        public string account;
        public int level;
    }

    public class Answer
    {
        public int code;
        public string echo;
    }

    static async Task<LoopbackServer> Server() => await LoopbackServer.StartAsync((app, server) =>
    {
        // The received body is serialized as a JSON string before it goes into the answer, so
        // quotes inside a posted record are escaped and the reply stays valid JSON.
        app.MapPost("/echo", (HttpContext ctx) => Results.Text($"{{\"code\":0,\"echo\":{System.Text.Json.JsonSerializer.Serialize(LoopbackServer.BodyOf(ctx))}}}", "application/json"));
        app.MapPost("/held", async (HttpContext ctx) =>
        {
            string tag = ctx.Request.Query["tag"];
            // The reply waits until the test releases this tag, which lets a test choose the
            // finishing order. The abort token ends the wait when the client gives up.
            await server.Held(tag, ctx.RequestAborted);
            return Results.Text(tag);
        });
        app.MapPost("/missing", () => Results.NotFound());
    });

    /// <summary>
    /// The event and request components are added before GFBuiltin, and one step runs the start-up;
    /// WebHelper.Instance is usable after that. Two agents allow two requests in flight.
    /// </summary>
    static SceneHarness Started(float timeout = 30)
    {
        var h = new SceneHarness();
        h.Add<EventComponent>();
        h.Add<WebRequestComponent>(w => { w.TimeoutSeconds = timeout; w.AgentCount = 2; w.TimeProvider = h.Time; });
        new SceneObject("GFBuiltin").AddComponent<GFBuiltin>();
        h.Step();
        return h;
    }

    [Fact]
    public async Task A_post_without_a_record_sends_1_eq_1_as_json_and_a_record_as_compact_json()
    {
        await using var server = await Server();
        using var h = Started();
        var results = new List<WebResult>();
        WebHelper.Instance.Post(new WebParam(server.BaseUrl + "/echo"), results.Add);
        WebHelper.Instance.Post(new WebParam(server.BaseUrl + "/echo") { Data = new Payload { account = "玩家", level = 3 } }, results.Add);
        Assert.True(h.StepUntil(() => results.Count == 2));

        var received = server.Requests.ToArray();
        Assert.All(received, r => Assert.Equal(("POST", "application/json;charset=utf-8"), (r.Method, r.ContentType)));
        // The two requests may arrive in either order, so bodies are sorted by length, which puts
        // the three characters of "1=1" first.
        Assert.Equal(new[] { "1=1", "{\"account\":\"玩家\",\"level\":3}" }, received.Select(r => r.Body).OrderBy(b => b.Length));
        Assert.All(results, r => Assert.Equal(WebResult.SUCCESS, r.code));
        Assert.Contains(results, r => r.GetData<Answer>().echo == "1=1");
        Assert.Equal(0, WebHelper.Instance.PendingCount);
    }

    [Fact]
    public async Task Two_requests_in_flight_each_get_their_own_outcome_in_finishing_order()
    {
        await using var server = await Server();
        using var h = Started();
        var order = new List<string>();
        WebHelper.Instance.Post(new WebParam(server.BaseUrl + "/held?tag=first"), r => order.Add("first:" + r.response));
        WebHelper.Instance.Post(new WebParam(server.BaseUrl + "/held?tag=second"), r => order.Add("second:" + r.response));
        Assert.True(h.StepUntil(() => server.Arrivals.Count == 2)); // both in flight at once
        // The later request is released while the first is still held, so a helper that matched
        // answers by posting order would call the wrong callback.
        server.Release("second");
        Assert.True(h.StepUntil(() => order.Count == 1));
        server.Release("first");
        Assert.True(h.StepUntil(() => order.Count == 2));
        Assert.Equal(new[] { "second:second", "first:first" }, order);
    }

    [Fact]
    public async Task Failures_come_back_as_net_errors_with_the_error_text()
    {
        await using var server = await Server();
        using var h = Started(timeout: 1);
        var results = new Dictionary<string, WebResult>();
        WebHelper.Instance.Post(new WebParam(server.BaseUrl + "/missing"), r => results["404"] = r);
        WebHelper.Instance.Post(new WebParam("http://127.0.0.1:1/refused"), r => results["refused"] = r);
        Assert.True(h.StepUntil(() => results.Count == 2));
        WebHelper.Instance.Post(new WebParam(server.BaseUrl + "/held?tag=late"), r => results["timeout"] = r);
        // The clock may move only once the request has reached the server; the one-second advance
        // then equals the configured timeout.
        Assert.True(h.StepUntil(() => server.Arrivals.Contains("late")));
        h.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.True(h.StepUntil(() => results.Count == 3));

        // A failure carries no response text, whether it came from a status code, a refused
        // connection or a timeout.
        Assert.All(results.Values, r => Assert.Equal((WebResult.ERROR_NET, (string)null), (r.code, r.response)));
        Assert.Contains("404", results["404"].error);
        Assert.False(string.IsNullOrEmpty(results["refused"].error));
        Assert.Equal("Timeout", results["timeout"].error);
    }

    [Fact]
    public void Events_for_requests_the_helper_did_not_queue_change_nothing()
    {
        using var h = Started();
        var helper = WebHelper.Instance;
        int calls = 0;
        // The loop is not stepped after this post, so the request stays pending and the count of 1
        // below belongs to it.
        helper.Post(new WebParam("http://127.0.0.1:1/never-started"), _ => calls++);
        int foreignId = 987654;
        // FireNow delivers during the call, so the assertions can follow at once. Both outcomes
        // carry an id the helper never queued and must leave the callback and the pending entry
        // alone.
        GFBuiltin.Event.FireNow(this, RecordPool.Acquire<WebRequestSucceeded>().Fill(foreignId, "x", null, new byte[] { 1 }, null));
        GFBuiltin.Event.FireNow(this, RecordPool.Acquire<WebRequestFailed>().Fill(foreignId, "x", null, "nope", null));
        Assert.Equal(0, calls);
        Assert.Equal(1, helper.PendingCount);
    }
}
