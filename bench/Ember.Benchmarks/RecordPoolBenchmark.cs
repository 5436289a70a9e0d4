/*
 * Measures one acquire and release of a pooled record, on a single thread and with four workers
 * sharing the same static pool. Setup empties the pool and stocks it again before either is timed.
 */
using BenchmarkDotNet.Attributes;
using Ember.Framework.Pooling;

namespace Ember.Benchmarks;

/// <summary>Taking a record from the pool and giving it back, alone and from several threads at once.</summary>
[MemoryDiagnoser]
public class RecordPoolBenchmark
{
    public const int Rounds = 1000;

    sealed class Sample : IPooledRecord
    {
        public int Value;
        public void Clear() => Value = 0;
    }

    [GlobalSetup]
    public void Setup()
    {
        RecordPool.ClearAll();
        RecordPool.StrictChecks = false;
        // All eight records are held at once before any goes back; releasing each one straight
        // away could hand out the same record again.
        var warm = new Sample[8];
        for (int i = 0; i < warm.Length; i++) warm[i] = RecordPool.Acquire<Sample>();
        foreach (var s in warm) RecordPool.Release(s);
    }

    [Benchmark(OperationsPerInvoke = Rounds)]
    public int AcquireRelease()
    {
        int sum = 0;
        for (int i = 0; i < Rounds; i++)
        {
            var s = RecordPool.Acquire<Sample>();
            s.Value = i;
            sum += s.Value;
            RecordPool.Release(s);
        }
        return sum;
    }

    /// <summary>
    /// Four bodies of 1000 rounds make 4000 operations, hence the factor of 4 in the per-operation
    /// figure.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Rounds * 4)]
    public void AcquireReleaseOnFourThreads()
    {
        Parallel.For(0, 4, new ParallelOptions { MaxDegreeOfParallelism = 4 }, _ =>
        {
            for (int i = 0; i < Rounds; i++)
            {
                var s = RecordPool.Acquire<Sample>();
                s.Value = i;
                RecordPool.Release(s);
            }
        });
    }
}
