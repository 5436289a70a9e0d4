using BenchmarkDotNet.Attributes;
using FoW;

namespace Ember.Benchmarks.Fog;

/// <summary>
/// The explored-chunk file of a long run: 256 chunks of a 256 × 256 map (128 × 128 values, total and
/// current), about 8 MB, turned into the checked file bytes and read back.
/// </summary>
[MemoryDiagnoser]
public class FogChunkFileBenchmarks
{
    List<FogOfWarChunk> _chunks;
    byte[] _file;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        _chunks = new List<FogOfWarChunk>();
        for (int i = 0; i < 256; i++)
        {
            var c = new FogOfWarChunk { coordinate = new Vector3i(i % 16, i / 16, 0), fogData = new byte[128 * 128], currentFogData = new byte[128 * 128] };
            random.NextBytes(c.fogData);
            random.NextBytes(c.currentFogData);
            _chunks.Add(c);
        }
        _file = FogOfWarChunkManager.Serialize(_chunks);
    }

    [Benchmark]
    public int Write() => FogOfWarChunkManager.Serialize(_chunks).Length;

    [Benchmark]
    public int Read() => FogOfWarChunkManager.Deserialize(_file, "bench", out _).Count;
}
