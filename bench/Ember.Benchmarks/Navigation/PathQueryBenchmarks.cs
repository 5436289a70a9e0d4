using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Ember.Engine.Navigation;

namespace Ember.Benchmarks.Navigation;

/// <summary>
/// Shortest-path queries between random points of the 400-box world. <see cref="PathQuery"/> is one query per call
/// (cycling through the set); <see cref="PathQuerySet"/> times every query of the set on its own and prints the
/// per-query median and 99th percentile when the run ends.
/// </summary>
[MemoryDiagnoser]
public class PathQueryBenchmarks
{
    NavWorld _nav;
    (System.Numerics.Vector3 From, System.Numerics.Vector3 To)[] _queries;
    readonly NavPath _path = new();
    readonly List<double> _samples = new();
    int _next;

    [GlobalSetup]
    public void Setup()
    {
        _nav = new NavWorld();
        _nav.AddSurface(NavBenchWorld.Settings());
        _queries = NavBenchWorld.Queries(_nav, 1000);
    }

    [Benchmark]
    public bool PathQuery()
    {
        var q = _queries[_next];
        _next = _next + 1 == _queries.Length ? 0 : _next + 1;
        return _nav.FindPath(q.From, q.To, NavWorld.AnyArea, _path);
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public int PathQuerySet()
    {
        int found = 0;
        foreach (var (from, to) in _queries)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (_nav.FindPath(from, to, NavWorld.AnyArea, _path)) found++;
            _samples.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        return found;
    }

    [GlobalCleanup(Target = nameof(PathQuerySet))]
    public void Report()
    {
        if (_samples.Count == 0) return;
        _samples.Sort();
        double P(double q) => _samples[Math.Min(_samples.Count - 1, (int)(q * _samples.Count))];
        Console.WriteLine($"// per-query samples: {_samples.Count}, median {P(0.5):F1} us, p95 {P(0.95):F1} us, p99 {P(0.99):F1} us, max {_samples[^1]:F1} us");
    }
}
