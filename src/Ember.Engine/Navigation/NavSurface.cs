using System.Numerics;

namespace Ember.Engine.Navigation;

/// <summary>
/// One baked navigation surface: its walkable rectangle is cut into vertical strips (tiles), each decomposed
/// on its own, so that a carving obstacle that moves rebuilds only the strips it left and entered. Main thread.
/// </summary>
public sealed class NavSurface
{
    sealed class Tile
    {
        public double X0, X1;
        public readonly List<NavCell> Cells = new();
        public readonly List<NavCorner> Corners = new();
    }

    readonly Tile[] _tiles;
    readonly List<NavBlockPolygon> _static = new();
    readonly List<NavBlockPolygon> _scratch = new();
    readonly NavTileBuilder _builder = new();
    readonly List<NavCell> _allCells = new();
    readonly List<NavCorner> _allCorners = new();
    List<NavBlockPolygon> _carvers = new();

    internal NavSurface(NavSurfaceSettings settings)
    {
        Settings = settings;
        if (!(settings.Max.X > settings.Min.X) || !(settings.Max.Y > settings.Min.Y)) throw new ArgumentException("the walkable rectangle is empty");
        if (settings.AgentRadius < 0) throw new ArgumentOutOfRangeException(nameof(settings), "agent radius must not be negative");
        if ((uint)settings.Area > 31) throw new ArgumentOutOfRangeException(nameof(settings), "area must be 0..31");
        foreach (var b in settings.Blockers) _static.Add(NavBlockPolygon.From(b, settings.AgentRadius));
        double w = settings.Max.X - settings.Min.X;
        int count = Math.Max(1, (int)Math.Ceiling(w / Math.Max(settings.TileSize, 1e-3)));
        _tiles = new Tile[count];
        for (int i = 0; i < count; i++)
            _tiles[i] = new Tile
            {
                X0 = settings.Min.X + w * i / count,
                X1 = i == count - 1 ? settings.Max.X : settings.Min.X + w * (i + 1) / count,
            };
        foreach (var t in _tiles) BuildTile(t);
        Flatten();
    }

    public NavSurfaceSettings Settings { get; }

    public float Height => Settings.Height;

    public int Area => Settings.Area;

    /// <summary>Grows by one whenever the mesh changes; paths made on an older mesh are stale.</summary>
    public int Version { get; private set; }

    /// <summary>Number of convex polygons in the mesh.</summary>
    public int PolygonCount => Mesh.PolyCount;

    internal NavPolyMesh Mesh { get; private set; }

    /// <summary>Strip span [x0, x1] of the tiles changed by the last carve, for stale-path tests.</summary>
    internal double ChangedX0 { get; private set; } = double.MaxValue;
    internal double ChangedX1 { get; private set; } = double.MinValue;

    /// <summary>
    /// Replaces the carving polygons and rebuilds the strips overlapping the x spans in <paramref name="dirtyX"/>.
    /// </summary>
    internal void Carve(List<NavBlockPolygon> carvers, List<(double X0, double X1)> dirtyX)
    {
        _carvers = carvers;
        ChangedX0 = double.MaxValue; ChangedX1 = double.MinValue;
        bool any = false;
        foreach (var t in _tiles)
        {
            bool dirty = false;
            foreach (var (x0, x1) in dirtyX) if (x0 <= t.X1 && x1 >= t.X0) { dirty = true; break; }
            if (!dirty) continue;
            BuildTile(t);
            ChangedX0 = Math.Min(ChangedX0, t.X0); ChangedX1 = Math.Max(ChangedX1, t.X1);
            any = true;
        }
        if (any) Flatten();
    }

    internal double AgentRadius => Settings.AgentRadius;

    void BuildTile(Tile t)
    {
        _scratch.Clear();
        Gather(_static, t);
        Gather(_carvers, t);
        t.Cells.Clear();
        t.Corners.Clear();
        _builder.Build(t.X0, t.X1, Settings.Min.Y, Settings.Max.Y, _scratch, t.Cells);
        foreach (var p in _scratch)
            for (int i = 0; i < p.Count; i++)
            {
                if (p.X[i] < t.X0 || p.X[i] > t.X1) continue;
                int prev = i == 0 ? p.Count - 1 : i - 1, next = i + 1 == p.Count ? 0 : i + 1;
                t.Corners.Add(new NavCorner(p.X[i], p.Y[i], p.X[prev], p.Y[prev], p.X[next], p.Y[next]));
            }
    }

    void Gather(List<NavBlockPolygon> from, Tile t)
    {
        foreach (var p in from)
            if (p.MinX < t.X1 && p.MaxX > t.X0 && p.MinY < Settings.Max.Y && p.MaxY > Settings.Min.Y) _scratch.Add(p);
    }

    void Flatten()
    {
        _allCells.Clear();
        _allCorners.Clear();
        foreach (var t in _tiles) { _allCells.AddRange(t.Cells); _allCorners.AddRange(t.Corners); }
        Mesh = NavPolyMesh.Build(_allCells, _allCorners, Settings.Min.X, Settings.Min.Y, Settings.Max.X, Settings.Max.Y);
        Version++;
    }

    /// <summary>Polygon outlines of the mesh on the plane (x, z), for drawing and tests.</summary>
    public IEnumerable<Vector2[]> Polygons()
    {
        var m = Mesh;
        for (int p = 0; p < m.PolyCount; p++)
        {
            var poly = new Vector2[m.Count(p)];
            for (int i = 0; i < poly.Length; i++)
            {
                int v = m.PolyVerts[m.PolyStart[p] + i];
                poly[i] = new Vector2((float)m.VX[v], (float)m.VY[v]);
            }
            yield return poly;
        }
    }
}
