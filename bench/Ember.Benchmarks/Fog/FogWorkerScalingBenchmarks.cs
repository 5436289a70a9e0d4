using System.Runtime.Intrinsics;
using BenchmarkDotNet.Attributes;
using FoW;

namespace Ember.Benchmarks.Fog;

/// <summary>
/// Whether this machine and the worker pool scale at all, without any fog drawing: a fixed amount of
/// vector minimum passes over private memory, split into one action per worker, each over its own
/// buffer (kept in that worker's cache), and the same split through <see cref="Parallel.For(int, int, Action{int})"/>.
/// Ideal scaling halves the time for each doubling of workers.
/// </summary>
[MemoryDiagnoser]
public class FogWorkerScalingBenchmarks
{
    const int BufferBytes = 32 * 1024;
    const int TotalPasses = 256;
    FogOfWarThreadPool _pool;
    byte[][] _buffers;
    Action[] _actions;

    [Params(1, 2, 4)]
    public int Workers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _pool = new FogOfWarThreadPool { maxThreads = Workers };
        _buffers = new byte[Workers][];
        _actions = new Action[Workers];
        for (int i = 0; i < Workers; i++)
        {
            var b = _buffers[i] = new byte[BufferBytes];
            _actions[i] = () => Passes(b, TotalPasses / Workers);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _pool.StopAllThreads();

    static void Passes(byte[] buffer, int passes)
    {
        var fill = Vector256.Create((byte)200);
        for (int p = 0; p < passes; p++)
        {
            fill = Vector256.Create((byte)(200 - p));
            for (int i = 0; i + 32 <= buffer.Length; i += 32)
                Vector256.Min(Vector256.Create(buffer.AsSpan(i, 32)), fill).CopyTo(buffer.AsSpan(i, 32));
        }
    }

    [Benchmark]
    public void PoolIndependentBuffers()
    {
        foreach (var a in _actions) _pool.Run(a);
        while (!_pool.hasAllFinished) Thread.SpinWait(16);
    }

    [Benchmark]
    public void ParallelForIndependentBuffers() =>
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, i => Passes(_buffers[i], TotalPasses / Workers));
}
