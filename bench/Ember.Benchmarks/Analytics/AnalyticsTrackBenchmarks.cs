using BenchmarkDotNet.Attributes;
using Ember.Analytics;

namespace Ember.Benchmarks.Analytics;

/// <summary>
/// What one tracked event costs the thread that tracks it (the main thread, for the launcher): the event is
/// written to its own file before Track returns. The store is kept at a steady 1000 events, so each call also
/// drops the oldest; nothing is sent (the timer is an hour away).
/// </summary>
[MemoryDiagnoser]
public class AnalyticsTrackBenchmarks
{
    string _dir;
    AnalyticsClient _client;
    readonly Dictionary<string, object> _properties = new() { ["QI_DONG_JI_NDU"] = "进入启动加载页" };

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("ember-bench-analytics").FullName;
        _client = new AnalyticsClient(new AnalyticsOptions
        {
            StoreDirectory = _dir,
            FlushInterval = TimeSpan.FromHours(1),
            BatchSize = int.MaxValue,
            MaxStoredEvents = 1000,
        });
        _client.Start("bench", "https://127.0.0.1:9/analytics/sync");
        for (int i = 0; i < 1000; i++) _client.Track("YOU_XI_QI_DONG", _properties);
    }

    [Benchmark]
    public string Track() => _client.Track("YOU_XI_QI_DONG", _properties);

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        Directory.Delete(_dir, true);
    }
}
