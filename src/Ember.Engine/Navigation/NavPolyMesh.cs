namespace Ember.Engine.Navigation;

/// <summary>
/// The flat polygon mesh of one surface: convex polygons (counter-clockwise on the plane x, z), their shared
/// vertices and, per edge, the polygon across it (-1 for a wall). Built from the trapezoids of all tiles; every
/// polygon side is split where a neighbour's side ends, so that neighbours share whole edges. Immutable once built,
/// so queries may read it while a newer one is being built.
/// </summary>
internal sealed partial class NavPolyMesh
{
    public double[] VX = Array.Empty<double>(), VY = Array.Empty<double>();
    /// <summary>Vertices where a shortest path may turn: corners of the grown blocking polygons.</summary>
    public bool[] Corner = Array.Empty<bool>();
    public int[] PolyStart = { 0 };
    public int[] PolyVerts = Array.Empty<int>();
    public int[] EdgeNeighbor = Array.Empty<int>();
    /// <summary>Index, within the neighbour's edges, of the same edge seen from the neighbour.</summary>
    public int[] EdgeBack = Array.Empty<int>();
    public double[] PMinX = Array.Empty<double>(), PMaxX = Array.Empty<double>(), PMinY = Array.Empty<double>(), PMaxY = Array.Empty<double>();
    public int[] Island = Array.Empty<int>();
    public int[] FanStart = { 0 };
    public int[] FanPolys = Array.Empty<int>();

    // Uniform grid over the bounds for point location.
    double _gx0, _gy0, _cell = 1;
    int _gw, _gh;
    int[] _gridStart = { 0 };
    int[] _gridPolys = Array.Empty<int>();

    public int PolyCount => PolyStart.Length - 1;
    public int VertexCount => VX.Length;
    public double MinX, MinY, MaxX, MaxY;

    public int Count(int poly) => PolyStart[poly + 1] - PolyStart[poly];

    /// <summary>Builds the mesh from per-tile trapezoids and the corner points of the blocking polygons.</summary>
    public static NavPolyMesh Build(List<NavCell> cells, List<(double X, double Y)> corners, double minX, double minY, double maxX, double maxY)
    {
        var m = new NavPolyMesh { MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY };
        int n = cells.Count;

        // Distinct x of all vertical sides.
        var xs = new double[2 * n];
        for (int i = 0; i < n; i++) { xs[2 * i] = cells[i].X0; xs[2 * i + 1] = cells[i].X1; }
        Array.Sort(xs);
        int nx = 0;
        for (int i = 0; i < xs.Length; i++) if (nx == 0 || xs[i] > xs[nx - 1]) xs[nx++] = xs[i];
        var lineX = xs.AsSpan(0, nx).ToArray();

        // Per line: the cells ending there (their right sides) and starting there (left sides), each sorted by bottom.
        var ix0 = new int[n];
        var ix1 = new int[n];
        var endCount = new int[nx + 1];
        var startCount = new int[nx + 1];
        for (int i = 0; i < n; i++)
        {
            ix0[i] = Array.BinarySearch(lineX, cells[i].X0);
            ix1[i] = Array.BinarySearch(lineX, cells[i].X1);
            endCount[ix1[i] + 1]++;
            startCount[ix0[i] + 1]++;
        }
        for (int i = 0; i < nx; i++) { endCount[i + 1] += endCount[i]; startCount[i + 1] += startCount[i]; }
        var ends = new int[n];
        var starts = new int[n];
        var fillE = (int[])endCount.Clone();
        var fillS = (int[])startCount.Clone();
        for (int i = 0; i < n; i++) { ends[fillE[ix1[i]]++] = i; starts[fillS[ix0[i]]++] = i; }
        for (int x = 0; x < nx; x++)
        {
            Array.Sort(ends, endCount[x], endCount[x + 1] - endCount[x], Comparer<int>.Create((a, b) => cells[a].B1.CompareTo(cells[b].B1)));
            Array.Sort(starts, startCount[x], startCount[x + 1] - startCount[x], Comparer<int>.Create((a, b) => cells[a].B0.CompareTo(cells[b].B0)));
        }

        // Vertices: the distinct heights of all side ends on each line.
        var lineVertStart = new int[nx + 1];
        var ys = new List<double>();
        var vy = new List<double>();
        var vx = new List<double>();
        for (int x = 0; x < nx; x++)
        {
            ys.Clear();
            for (int k = endCount[x]; k < endCount[x + 1]; k++) { ys.Add(cells[ends[k]].B1); ys.Add(cells[ends[k]].T1); }
            for (int k = startCount[x]; k < startCount[x + 1]; k++) { ys.Add(cells[starts[k]].B0); ys.Add(cells[starts[k]].T0); }
            ys.Sort();
            lineVertStart[x] = vy.Count;
            for (int k = 0; k < ys.Count; k++)
                if (k == 0 || ys[k] > ys[k - 1]) { vy.Add(ys[k]); vx.Add(lineX[x]); }
        }
        lineVertStart[nx] = vy.Count;
        m.VX = vx.ToArray();
        m.VY = vy.ToArray();
        m.Corner = new bool[m.VX.Length];
        foreach (var (cx, cy) in corners)
        {
            int x = Array.BinarySearch(lineX, cx);
            if (x < 0) continue;
            int v = Array.BinarySearch(m.VY, lineVertStart[x], lineVertStart[x + 1] - lineVertStart[x], cy);
            if (v >= 0) m.Corner[v] = true;
        }

        // Polygons, counter-clockwise: bottom edge, right side upwards, top edge, left side downwards.
        var polyStart = new int[n + 1];
        var verts = new List<int>(n * 6);
        var nbrs = new List<int>(n * 6);
        for (int c = 0; c < n; c++)
        {
            var cell = cells[c];
            polyStart[c] = verts.Count;
            int x0 = ix0[c], x1 = ix1[c];
            int bl = Vert(x0, cell.B0), tl = Vert(x0, cell.T0), br = Vert(x1, cell.B1), tr = Vert(x1, cell.T1);
            Push(bl, -1);
            for (int v = br; v < tr; v++)
                Push(v, Across(startCount[x1], startCount[x1 + 1], starts, 0.5 * (m.VY[v] + m.VY[v + 1]), left: true));
            Push(tr, -1);
            for (int v = tl; v > bl; v--)
                Push(v, Across(endCount[x0], endCount[x0 + 1], ends, 0.5 * (m.VY[v] + m.VY[v - 1]), left: false));
        }
        polyStart[n] = verts.Count;
        m.PolyStart = polyStart;
        m.PolyVerts = verts.ToArray();
        m.EdgeNeighbor = nbrs.ToArray();
        m.Finish();
        return m;

        int Vert(int x, double y) => Array.BinarySearch(m.VY, lineVertStart[x], lineVertStart[x + 1] - lineVertStart[x], y);

        // Adds vertex v and the neighbour across the edge that starts at it. A side shrunk to a point adds no vertex of its own.
        void Push(int v, int nb)
        {
            verts.Add(v);
            nbrs.Add(nb);
        }

        int Across(int from, int to, int[] side, double y, bool left)
        {
            // The other side's cells are disjoint and sorted by bottom: binary search for the one spanning y.
            int lo = from, hi = to - 1, found = -1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                double b = left ? cells[side[mid]].B0 : cells[side[mid]].B1;
                if (b <= y) { found = mid; lo = mid + 1; } else hi = mid - 1;
            }
            if (found < 0) return -1;
            var o = cells[side[found]];
            return (left ? o.T0 : o.T1) >= y ? side[found] : -1;
        }
    }
}
