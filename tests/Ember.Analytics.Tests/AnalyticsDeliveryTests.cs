/*
 * Drives the client over TLS against a collector that each test starts for itself, then compares
 * what the client still holds with what the collector stored. Clients made in one test share a
 * store folder, so a second client plays the next run of the program. Their clock is fake and
 * stands still until a test advances it, so sends by timer happen only on demand. LosingHandler
 * sits between client and collector where a test must see the answers or lose one on the way back.
 */
using Microsoft.Extensions.Time.Testing;

namespace Ember.Analytics.Tests;

/// <summary>The client against the real collector: outages, lost answers, restarts, refusals and the send timer.</summary>
public class AnalyticsDeliveryTests : IDisposable
{
    const string App = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the folder is fresh per test but
    /// common to the clients within it.
    /// </summary>
    readonly string _store = Directory.CreateTempSubdirectory("ember-analytics").FullName;
    readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 5, 1, 8, 0, 0, TimeSpan.Zero));
    readonly List<string> _log = new();

    public void Dispose()
    {
        try { Directory.Delete(_store, true); } catch (IOException) { }
    }

    AnalyticsClient Client(HttpMessageHandler handler, int batchSize = 50) => new(new AnalyticsOptions
    {
        StoreDirectory = _store,
        TimeProvider = _time,
        Handler = handler,
        BatchSize = batchSize,
        Log = line => { lock (_log) _log.Add(line); },
    });

    static Dictionary<string, object> Step(string step) => new() { ["QI_DONG_JI_NDU"] = step };

    [Fact]
    public async Task Events_tracked_while_the_collector_is_down_wait_on_disk_through_an_exit_and_arrive_once_on_the_next_run()
    {
        await using var collector = await CollectorFixture.StartAsync();
        using var handler = collector.TrustingHandler();
        // The handler and the URL need a collector that has already run: its first start picks the
        // port and provides the certificate. Both stay valid afterwards, because UpAsync reuses
        // the same port and folder.
        await collector.DownAsync();

        var ids = new List<string>();
        // The block ends the first client before another opens the same folder, as a real exit
        // would.
        using (var firstRun = Client(handler))
        {
            firstRun.Start(App, collector.Url);
            foreach (var step in new[] { "游戏启动", "进入启动加载页", "下载资源" }) ids.Add(firstRun.Track("YOU_XI_QI_DONG", Step(step)));
            Assert.False(await firstRun.FlushAsync());
            Assert.Equal(3, firstRun.PendingCount);
        } // the exit: nothing was accepted, nothing is lost

        await collector.UpAsync();
        using (var secondRun = Client(handler))
        {
            secondRun.Start(App, collector.Url);
            Assert.Equal(3, secondRun.PendingCount);
            Assert.True(await secondRun.FlushAsync());
            Assert.Equal(0, secondRun.PendingCount);
            Assert.True(await secondRun.FlushAsync()); // nothing left to send twice
        }

        var stored = collector.Backend.Analytics.Newest(10);
        Assert.Equal(ids.AsEnumerable().Reverse(), stored.Select(e => e.Id)); // each once, newest first
        Assert.Equal(["下载资源", "进入启动加载页", "游戏启动"], stored.Select(e => e.Properties.GetProperty("QI_DONG_JI_NDU").GetString()));
        Assert.All(stored, e => Assert.Equal(App, e.AppId));
    }

    [Fact]
    public async Task A_batch_sent_again_after_a_lost_answer_is_counted_once_and_the_collector_keeps_it_across_its_restart()
    {
        await using var collector = await CollectorFixture.StartAsync();
        using var losing = new LosingHandler(collector.TrustingHandler()) { LoseNextAnswers = 1 };
        using var client = Client(losing);
        client.Start(App, collector.Url);
        client.Track("YOU_XI_QI_DONG", Step("游戏启动"));
        client.Track("YOU_XI_QI_DONG", Step("进入启动加载页"));

        Assert.False(await client.FlushAsync()); // stored by the collector, but the client never heard so
        Assert.Equal(2, client.PendingCount);
        Assert.Equal(2, collector.StoredCount);
        await collector.DownAsync();
        await collector.UpAsync();
        Assert.True(await client.FlushAsync());

        Assert.Equal(2, collector.StoredCount);
        Assert.Equal(0, client.PendingCount);
        // The second post carries the same two events, so the collector accepts 0 and counts 2 as
        // duplicates. As it was restarted in between, it must have recognised them from its stored
        // data and not from memory.
        Assert.Contains("{\"accepted\":0,\"duplicates\":2}", losing.Answers);
    }

    [Fact]
    public async Task The_timer_sends_without_being_asked()
    {
        await using var collector = await CollectorFixture.StartAsync();
        using var watching = new LosingHandler(collector.TrustingHandler());
        using var client = Client(watching);
        client.Start(App, collector.Url); // nothing left from earlier runs: no send at the start
        client.Track("e", null);          // far from a full batch: no send either
        Assert.Empty(watching.Answers);

        // The wait has to be taken before the clock moves. Taken afterwards, it could miss the
        // answer, wait for a further one that never comes and end in the 30 second timeout.
        var answered = watching.NextAnswer();
        _time.Advance(TimeSpan.FromSeconds(5));
        await answered;

        // The answer is signalled before the client itself receives it, so the check looks at the
        // collector's count; PendingCount might not have dropped yet.
        Assert.Equal(1, collector.StoredCount);
    }

    [Fact]
    public async Task An_event_the_collector_refuses_is_dropped_without_holding_back_the_others()
    {
        await using var collector = await CollectorFixture.StartAsync();
        using var handler = collector.TrustingHandler();
        using var client = Client(handler);
        client.Start(App, collector.Url);
        client.Track("good-1", null);
        client.Track(new string('x', 200), null); // a name longer than the collector takes
        client.Track("good-2", null);

        // True although one event was refused: a refusal settles the event, so it is not kept for
        // another try as it would be in an outage.
        Assert.True(await client.FlushAsync());

        Assert.Equal(["good-2", "good-1"], collector.Backend.Analytics.Newest(10).Select(e => e.Event));
        Assert.Contains(_log, l => l.Contains("refused"));
    }

    [Fact]
    public async Task Full_batches_go_in_order_and_property_types_survive()
    {
        await using var collector = await CollectorFixture.StartAsync();
        using var handler = collector.TrustingHandler();
        // Five events at two per batch need at least three posts, so the order checked below spans
        // several batches.
        using var client = Client(handler, batchSize: 2);
        client.Start(App, collector.Url);
        client.Identify("player-7");
        for (int i = 0; i < 5; i++)
            client.Track("n" + i, new Dictionary<string, object> { ["i"] = i, ["big"] = 1L << 40, ["ok"] = true, ["f"] = 0.5, ["none"] = null, ["s"] = "文字" });

        Assert.True(await client.FlushAsync());

        var stored = collector.Backend.Analytics.Newest(10);
        Assert.Equal(["n4", "n3", "n2", "n1", "n0"], stored.Select(e => e.Event));
        // The list is newest first, so the last entry is n0, whose "i" is 0. The value of "big",
        // 1L << 40, is 1,099,511,627,776 and does not fit 32 bits, so a narrowing on the way would
        // show.
        var p = stored[^1].Properties;
        Assert.Equal(0, p.GetProperty("i").GetInt32());
        Assert.Equal(1L << 40, p.GetProperty("big").GetInt64());
        Assert.True(p.GetProperty("ok").GetBoolean());
        Assert.Equal(0.5, p.GetProperty("f").GetDouble());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, p.GetProperty("none").ValueKind);
        Assert.Equal("文字", p.GetProperty("s").GetString());
        Assert.All(stored, e => Assert.Equal("player-7", e.DistinctId));
        // The fake clock was not advanced, so even the last event has the start time, written in
        // UTC with milliseconds.
        Assert.Equal("2026-05-01T08:00:00.000Z", stored[0].Time);
    }

    /// <summary>Forwards every post; the first <see cref="LoseNextAnswers"/> answers are lost on the way back.</summary>
    sealed class LosingHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        /// <summary>
        /// Asynchronous continuations keep a waiting test from resuming inside SetResult, on the
        /// thread that is still delivering the answer.
        /// </summary>
        TaskCompletionSource _answered = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int LoseNextAnswers;
        public List<string> Answers { get; } = new();

        /// <summary>Completes when the next answer has come back (bounded, so a fault cannot hang the run).</summary>
        public Task NextAnswer() => Volatile.Read(ref _answered).Task.WaitAsync(TimeSpan.FromSeconds(30));

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The post goes through in full before an answer can be lost, so the collector has
            // handled the batch when the client sees a failure. Reading the text buffers the
            // content, which leaves it readable for the client.
            var response = await base.SendAsync(request, cancellationToken);
            var text = await response.Content.ReadAsStringAsync(cancellationToken);
            lock (Answers) Answers.Add(text);
            // A fresh source is put in place before the old one completes, so a test that is woken
            // and calls NextAnswer again waits for the following answer.
            var done = Interlocked.Exchange(ref _answered, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
            done.SetResult();
            // With LoseNextAnswers at 1, the first answer takes it to 0 and is lost, and the
            // second takes it to -1 and passes. It keeps falling after that, so later answers pass
            // too.
            if (Interlocked.Decrement(ref LoseNextAnswers) >= 0)
            {
                response.Dispose();
                throw new HttpRequestException("connection reset before the answer arrived");
            }
            return response;
        }
    }
}
