using System.Numerics;
using Ember.Engine.Logging;
using Ember.Engine.Scene;

namespace FoW;

/// <summary>
/// Moves a fog team's map along with a followed object over a world larger than the map, keeping what was
/// explored elsewhere. The world is cut into square chunks of half the map's side (and vertical layers); the
/// map covers a block of 2 × 2 chunks and, when another block fits the followed object better, its quarters
/// are stored, the map moves, and the new block is filled back from the store. Main thread only.
/// </summary>
public partial class FogOfWarChunkManager : Component
{
    /// <summary>The object the map follows; none switches the manager off.</summary>
    public Transform followTransform;

    /// <summary>Keep the chunks that leave the map; off, only the quarters shared by the old and new block carry over.</summary>
    public bool rememberFog = true;

    public float verticalChunkSize = 10f;
    public float verticalChunkOffset;

    List<FogOfWarChunk> _chunks = new();
    Vector3i _loadedChunk;
    FogOfWar _fogOfWar;
    int _mapResolution;

    /// <summary>The number of stored chunks.</summary>
    public int loadedChunkCount => _chunks.Count;

    int _valuesPerMap => _mapResolution * _mapResolution;

    int _valuesPerChunk => _mapResolution * _mapResolution / 4;

    Vector3 _followPosition => FogOfWarConversion.WorldToFogPlane3(followTransform.Position, _fogOfWar.plane);

    /// <summary>The chunk coordinate of the map's low corner block.</summary>
    internal Vector3i loadedChunk => _loadedChunk;

    protected override void OnStart()
    {
        _fogOfWar = GetComponent<FogOfWar>();
        if (_fogOfWar == null)
        {
            Log.Error("FogOfWarChunkManager needs a FogOfWar on the same object");
            Enabled = false;
            return;
        }
        if (_fogOfWar.mapResolution.x != _fogOfWar.mapResolution.y)
        {
            Log.Error("FogOfWarChunkManager requires FogOfWar Map Resolution to be square and a power of 2!");
            Enabled = false;
            return;
        }
        _mapResolution = _fogOfWar.mapResolution.x;
        _fogOfWar.onRenderFogTexture += OnRenderFog;
        ForceLoad();
    }

    protected override void OnDestroyed()
    {
        if (_fogOfWar != null) _fogOfWar.onRenderFogTexture -= OnRenderFog;
    }

    void ForceLoad()
    {
        if (followTransform == null) return;
        var c = CalculateBestChunk(_followPosition);
        float h = _fogOfWar.mapSize / 2f;
        _fogOfWar.mapOffset = new Vector2(c.x * h + h, c.y * h + h);
        _loadedChunk = c;
        _fogOfWar.Reinitialize();
        LoadChunks();
    }

    void OnRenderFog()
    {
        if (followTransform == null) return;
        var c = CalculateBestChunk(_followPosition);
        if (c == _loadedChunk) return;
        SaveChunks();
        ForceLoad();
        if (!rememberFog) _chunks.Clear();
    }

    /// <summary>The block whose centre (a chunk corner) is nearest the fog-plane point (x, y) and the layer of its height z.</summary>
    Vector3i CalculateBestChunk(Vector3 pos)
    {
        float h = _fogOfWar.mapSize / 2f;
        float qx = pos.X / h, qy = pos.Y / h;
        int x = (int)Math.Round((double)qx, MidpointRounding.ToEven) - 1;
        int y = (int)Math.Round((double)qy, MidpointRounding.ToEven) - 1;
        float d = pos.Z - verticalChunkOffset;
        int z = (int)MathF.Floor(d / verticalChunkSize);
        // Below the offset, layers step once more: layer -1 is never produced.
        if (d < 0) z--;
        return new Vector3i(x, y, z);
    }

    void SaveChunks()
    {
        var current = new byte[_valuesPerMap];
        var total = new byte[_valuesPerMap];
        _fogOfWar.GetCurrentFogValues(ref current);
        _fogOfWar.GetTotalFogValues(ref total);
        for (int yc = 0; yc < 2; yc++)
            for (int xc = 0; xc < 2; xc++)
                SaveChunk(current, total, xc, yc);
    }

    void SaveChunk(byte[] currentdata, byte[] totaldata, int xc, int yc)
    {
        var coordinate = _loadedChunk + new Vector3i(xc, yc, 0);
        var chunk = Find(coordinate);
        int n = _valuesPerChunk;
        if (chunk != null)
        {
            if (chunk.fogData == null || chunk.fogData.Length != n) chunk.fogData = new byte[n];
            if (chunk.currentFogData == null || chunk.currentFogData.Length != n) chunk.currentFogData = new byte[n];
        }
        else
        {
            chunk = new FogOfWarChunk { coordinate = coordinate, fogData = new byte[n], currentFogData = new byte[n] };
            _chunks.Add(chunk);
        }

        int r = _mapResolution;
        if (r < 2) return;
        int m = r / 2;
        for (int row = 0; row < m; row++)
        {
            int from = (m * yc + row) * r + m * xc;
            Array.Copy(totaldata, from, chunk.fogData, row * m, m);
            Array.Copy(currentdata, from, chunk.currentFogData, row * m, m);
        }
    }

    void LoadChunks()
    {
        var current = new byte[_valuesPerMap];
        var total = new byte[_valuesPerMap];
        current.AsSpan().Fill(255);
        total.AsSpan().Fill(255);
        for (int yc = 0; yc < 2; yc++)
            for (int xc = 0; xc < 2; xc++)
                LoadChunk(current, total, xc, yc);
        _fogOfWar.SetCurrentFogValues(current);
        _fogOfWar.SetTotalFogValues(total);
    }

    void LoadChunk(byte[] currentdata, byte[] totaldata, int xc, int yc)
    {
        var chunk = Find(_loadedChunk + new Vector3i(xc, yc, 0));
        int n = _valuesPerChunk;
        if (chunk == null || chunk.fogData == null || chunk.fogData.Length != n) return;
        int r = _mapResolution;
        if (r < 2) return;
        int m = r / 2;
        // A chunk read from a file may lack its current values; the quarter then counts as out of view.
        bool hasCurrent = chunk.currentFogData != null && chunk.currentFogData.Length == n;
        for (int row = 0; row < m; row++)
        {
            int to = (m * yc + row) * r + m * xc;
            Array.Copy(chunk.fogData, row * m, totaldata, to, m);
            if (hasCurrent) Array.Copy(chunk.currentFogData, row * m, currentdata, to, m);
        }
    }

    FogOfWarChunk Find(Vector3i coordinate)
    {
        foreach (var c in _chunks)
            if (c.coordinate == coordinate) return c;
        return null;
    }

    /// <summary>Drops every stored chunk.</summary>
    public void Clear() => _chunks.Clear();
}
