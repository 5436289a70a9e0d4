using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Logging;
using Ember.Engine.Mathematics;
using Ember.Engine.Physics;
using Ember.Engine.Scene;

namespace FoW;

/// <summary>
/// One team's fog: the map over the world plane, its settings, and the queries the game code asks.
/// Lives on the camera object that shows the team's view. Everything here runs on the main thread;
/// only the drawer's working buffer is also written by the workers (see the update cycle).
/// </summary>
public partial class FogOfWar : Component
{
    // Map
    public Vector2i mapResolution = new(128, 128);
    public float mapSize = 128f;
    public Vector2 mapOffset = Vector2.Zero;
    public FogOfWarPlane plane = FogOfWarPlane.XZ;
    public FogOfWarPhysics physics = FogOfWarPhysics.Physics3D;

    // Visuals
    public bool pointFiltering;
    public Color fogColor = new(0f, 0f, 0f, 1f);
    public Texture2D fogColorTexture;
    public float fogColorTextureScale = 1f;
    public float fogColorTextureHeight;
    public bool fogFarPlane = true;
    public float outsideFogStrength = 1f;
    public bool clearFog;
    public int clearFogMask = -1;
    public int blurAmount;
    public int blurIterations;
    public FogOfWarBlurType blurType = FogOfWarBlurType.Gaussian3;
    public bool pixelPerfectScreen;

    // Behaviour
    public int team;
    public bool updateUnits = true;
    public bool updateAutomatically = true;
    bool _isPerformingManualUpdate;
    public float partialFogAmount = 0.5f;
    float _fadeAmount;
    public float fadeDuration = 0.1f;

    // Multithreading
    public bool multithreaded;
    public int threads = 2;
    public double maxMillisecondsPerFrame = 5;

    FogOfWarThreadPool _threadPool;
    int _currentUnitProcessing;
    float _timeSinceLastUpdate;
    Material _material;
    Texture _finalFogTexture;
    byte[] _fogValuesCurrent;
    byte[] _fogValuesTotal;
    FogOfWarDrawerSoftware _drawer;
    Camera _camera;

    static FoWIDs _ids;
    static Shader _fogOfWarShader;
    static Shader _clearFogShader;
    static readonly List<FogOfWar> _instances = new();

    /// <summary>The unblurred fog texture: the total values, one alpha byte per pixel.</summary>
    public Texture2D fogTexture { get; private set; }

    /// <summary>Raised at the start of every completed cycle; listeners may move the map.</summary>
    public event Action onRenderFogTexture;

    public FilterMode filterMode => pointFiltering ? FilterMode.Point : FilterMode.Bilinear;

    public static Shader fogOfWarShader => _fogOfWarShader ??= Shader.Find("FogOfWarShader");

    public static Shader clearFogShader => _clearFogShader ??= Shader.Find("ClearFogShader");

    /// <summary>Enabled fog teams, in the order they were enabled.</summary>
    public static List<FogOfWar> instances => _instances;

    internal static FoWIDs ids => _ids;

    internal Texture finalFogTexture => _finalFogTexture;

    internal Material material => _material;

    internal FogOfWarDrawerSoftware drawer => _drawer;

    internal FogOfWarThreadPool threadPool => _threadPool;

    /// <summary>The first enabled fog team with this number, or none.</summary>
    public static FogOfWar GetFogOfWarTeam(int team)
    {
        foreach (var fow in _instances)
            if (fow.team == team) return fow;
        return null;
    }

    protected override void OnCreate()
    {
        if (_ids == null)
        {
            _ids = new FoWIDs();
            _ids.Initialise();
        }
        Reinitialize();
    }

    protected override void OnEnabled() => _instances.Add(this);

    protected override void OnDisabled() => _instances.Remove(this);

    protected override void OnStart()
    {
        _camera = GetComponent<Camera>();
        if (_camera != null) _camera.DepthTextures |= DepthTextureRequest.Depth;
    }

    protected override void OnDestroyed()
    {
        // Workers would otherwise poll for work of a team that no longer exists.
        _threadPool?.StopAllThreads();
        _threadPool = null;
    }

    /// <summary>Rebuilds the value arrays, the drawer's map snapshot and the material; every value becomes 255.</summary>
    public void Reinitialize()
    {
        int n = mapResolution.x * mapResolution.y;
        if (_fogValuesCurrent == null || _fogValuesCurrent.Length != n)
        {
            _fogValuesCurrent = new byte[n];
            _fogValuesTotal = new byte[n];
        }
        _drawer ??= new FogOfWarDrawerSoftware();
        _drawer.Initialise(new FogOfWarMap(this));
        _drawer.Clear(255);
        _fogValuesCurrent.AsSpan().Fill(255);
        _fogValuesTotal.AsSpan().Fill(255);
        _material ??= new Material(fogOfWarShader) { Name = "FogMaterial" };
    }

    public void GetCurrentFogValues(ref byte[] values)
    {
        if (values == null || values.Length != _fogValuesCurrent.Length)
        {
            Log.Error("GetCurrentFogValues cannot take null as parameter or arrays of different sizes");
            return;
        }
        _fogValuesCurrent.AsSpan().CopyTo(values);
    }

    public void SetCurrentFogValues(byte[] values)
    {
        if (values == null || values.Length != _fogValuesCurrent.Length)
        {
            Log.Error("SetCurrentFogValues cannot take null as parameter or arrays of different sizes");
            return;
        }
        values.AsSpan().CopyTo(_fogValuesCurrent);
        _drawer.SetValues(_fogValuesCurrent);
    }

    public void GetTotalFogValues(ref byte[] values)
    {
        if (values == null || values.Length != _fogValuesTotal.Length)
        {
            Log.Error("GetTotalFogValues cannot take null as parameter or arrays of different sizes");
            return;
        }
        _fogValuesTotal.AsSpan().CopyTo(values);
    }

    public void SetTotalFogValues(byte[] values)
    {
        if (values == null || values.Length != _fogValuesTotal.Length)
        {
            Log.Error("SetFogValues cannot take null as parameter or arrays of different sizes");
            return;
        }
        values.AsSpan().CopyTo(_fogValuesTotal);
    }

    /// <summary>The pixel holding a world position, rounded halves to even; not clamped to the map.</summary>
    public Vector2i WorldPositionToFogPosition(Vector3 position)
    {
        var f = FogOfWarConversion.WorldToFog(FogOfWarConversion.WorldToFogPlane(position, plane), mapOffset, mapResolution, mapSize);
        return new Vector2i(FogOfWarDrawerSoftware.Round(f.X), FogOfWarDrawerSoftware.Round(f.Y));
    }

    /// <summary>The shown fog at a world position; a position off the map reads the nearest edge pixel.</summary>
    public byte GetFogValue(Vector3 position)
    {
        var p = WorldPositionToFogPosition(position);
        var res = valuesResolution;
        int x = Math.Clamp(p.x, 0, res.x - 1);
        int y = Math.Clamp(p.y, 0, res.y - 1);
        return _fogValuesTotal[x + y * res.x];
    }

    /// <summary>
    /// The resolution the value arrays are laid out in, the one of the last <see cref="Reinitialize"/>:
    /// <see cref="mapResolution"/> set since then reaches the arrays only through the next one.
    /// </summary>
    internal Vector2i valuesResolution => _drawer.map.resolution;

    /// <summary>
    /// Writes a value into the drawer's working buffer over a world box; it reaches the shown fog when the
    /// next cycle completes. Issued while workers draw, it lands at once, byte by byte, which can only
    /// reorder it with their minimums, never corrupt the buffer.
    /// </summary>
    public void SetFog(Bounds3D bounds, byte value)
    {
        var lo = FogOfWarConversion.WorldToFog(bounds.Min, plane, mapOffset, mapResolution, mapSize);
        var hi = FogOfWarConversion.WorldToFog(bounds.Max, plane, mapOffset, mapResolution, mapSize);
        _drawer.SetFog(lo, hi, value);
    }

    /// <summary>Fills the drawer's working buffer with the value.</summary>
    public void SetAll(byte value) => _drawer.Clear(value);

    /// <summary>Explored share: 0 for an untouched map, about 1 where all is explored but out of view, 2 where all is clear.</summary>
    public float ExploredArea(int skip = 1)
    {
        int step = skip > 1 ? skip : 1;
        byte[] t = _fogValuesTotal;
        // A long sum: an int would overflow on maps above about 8 million pixels.
        long sum = 0;
        for (int i = 0; i < t.Length; i += step) sum += t[i];
        return 2f * (1f - sum / (t.Length * 255f / step));
    }

    /// <summary>Mean fog of a world box, 0 fully clear, 1 fully fogged; not a number when the box covers no pixel.</summary>
    public float VisibilityOfArea(Bounds3D worldbounds)
    {
        var lo = FogOfWarConversion.WorldToFog(worldbounds.Min, plane, mapOffset, mapResolution, mapSize);
        var hi = FogOfWarConversion.WorldToFog(worldbounds.Max, plane, mapOffset, mapResolution, mapSize);
        var res = valuesResolution;
        int xlo = Math.Clamp(FogOfWarDrawerSoftware.Round(lo.X), 0, res.x);
        int xhi = Math.Clamp(FogOfWarDrawerSoftware.Round(hi.X), 0, res.x);
        int ylo = Math.Clamp(FogOfWarDrawerSoftware.Round(lo.Y), 0, res.y);
        int yhi = Math.Clamp(FogOfWarDrawerSoftware.Round(hi.Y), 0, res.y);
        float sum = 0f;
        int count = 0;
        for (int y = ylo; y < yhi; y++)
        {
            if (xlo >= xhi) continue;
            count += xhi - xlo;
            for (int x = xlo; x < xhi; x++) sum += _fogValuesTotal[x + y * res.x] / 255f;
        }
        return sum / count;
    }
}
