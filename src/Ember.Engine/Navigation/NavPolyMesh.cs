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
    /// <summary>For a corner: offsets to the two neighbouring corners of its blocking polygon.</summary>
    public double[] CornerAX = Array.Empty<double>(), CornerAY = Array.Empty<double>(), CornerBX = Array.Empty<double>(), CornerBY = Array.Empty<double>();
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
    public static NavPolyMesh Build(List<NavCell> cells, List<NavCorner> corners, double minX, double minY, double maxX, double maxY)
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
        int vc = m.VX.Length;
        m.Corner = new bool[vc];
        m.CornerAX = new double[vc]; m.CornerAY = new double[vc]; m.CornerBX = new double[vc]; m.CornerBY = new double[vc];
        foreach (var c in corners)
        {
            int x = Array.BinarySearch(lineX, c.X);
            if (x < 0) continue;
            int v = Array.BinarySearch(m.VY, lineVertStart[x], lineVertStart[x + 1] - lineVertStart[x], c.Y);
            if (v < 0) continue;
            m.Corner[v] = true;
            m.CornerAX[v] = c.PrevX - c.X; m.CornerAY[v] = c.PrevY - c.Y;
            m.CornerBX[v] = c.NextX - c.X; m.CornerBY[v] = c.NextY - c.Y;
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
        m.Merge(polyStart, verts, nbrs);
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

    /// <summary>Largest polygon merging makes; a search step walks all edges of a polygon.</summary>
    const int MaxMergedVertices = 12;

    /// <summary>
    /// Joins neighbouring trapezoids whose union is still convex, greedily, so that searches cross fewer edges.
    /// Writes the resulting polygon arrays.
    /// </summary>
    void Merge(int[] polyStart, List<int> verts, List<int> nbrs)
    {
        int n = polyStart.Length - 1;
        var pv = new List<int>[n];
        var pn = new List<int>[n];
        for (int p = 0; p < n; p++)
        {
            pv[p] = verts.GetRange(polyStart[p], polyStart[p + 1] - polyStart[p]);
            pn[p] = nbrs.GetRange(polyStart[p], polyStart[p + 1] - polyStart[p]);
        }
        var alive = new bool[n];
        Array.Fill(alive, true);
        for (int p = 0; p < n; p++)
        {
            if (!alive[p]) continue;
            bool merged = true;
            while (merged)
            {
                merged = false;
                var V = pv[p]; var N = pn[p];
                for (int i = 0; i < V.Count && !merged; i++)
                {
                    int q = N[i];
                    if (q < 0 || q == p || !alive[q]) continue;
                    var QV = pv[q]; var QN = pn[q];
                    if (V.Count + QV.Count - 2 > MaxMergedVertices) continue;
                    if (Shares(N, q) > 1 || Shares(QN, p) > 1) continue;
                    int a = V[i], b = V[(i + 1) % V.Count];
                    int j = QV.IndexOf(b);
                    if (j < 0 || QV[(j + 1) % QV.Count] != a) continue;
                    int pPrev = V[(i - 1 + V.Count) % V.Count], pNext = V[(i + 2) % V.Count];
                    int qPrev = QV[(j - 1 + QV.Count) % QV.Count], qNext = QV[(j + 2) % QV.Count];
                    if (Turn(pPrev, a, qNext) < 0 || Turn(qPrev, b, pNext) < 0) continue;
                    // a, Q's vertices after a up to b, then P's after b back to a.
                    var mv = new List<int>(V.Count + QV.Count - 2);
                    var mn = new List<int>(V.Count + QV.Count - 2);
                    for (int k = 1; k < QV.Count; k++) { mv.Add(QV[(j + k) % QV.Count]); mn.Add(QN[(j + k) % QN.Count]); }
                    mv.Add(b); mn.Add(N[(i + 1) % N.Count]);
                    for (int k = 2; k < V.Count; k++) { mv.Add(V[(i + k) % V.Count]); mn.Add(N[(i + k) % N.Count]); }
                    pv[p] = mv; pn[p] = mn;
                    alive[q] = false;
                    foreach (int r in mn)
                        if (r >= 0 && r != p)
                            for (int k = 0; k < pn[r].Count; k++) if (pn[r][k] == q) pn[r][k] = p;
                    merged = true;
                }
            }
        }
        var remap = new int[n];
        int count = 0;
        for (int p = 0; p < n; p++) remap[p] = alive[p] ? count++ : -1;
        var start = new int[count + 1];
        var outV = new List<int>(verts.Count);
        var outN = new List<int>(verts.Count);
        for (int p = 0, w = 0; p < n; p++)
        {
            if (!alive[p]) continue;
            start[w++] = outV.Count;
            outV.AddRange(pv[p]);
            foreach (int r in pn[p]) outN.Add(r < 0 ? -1 : remap[r]);
        }
        start[count] = outV.Count;
        PolyStart = start;
        PolyVerts = outV.ToArray();
        EdgeNeighbor = outN.ToArray();

        static int Shares(List<int> list, int q)
        {
            int c = 0;
            foreach (int x in list) if (x == q) c++;
            return c;
        }
    }

    /// <summary>Sign of the turn a -> b -> c (positive: left), with a tolerance for straight runs.</summary>
    int Turn(int a, int b, int c)
    {
        double ux = VX[b] - VX[a], uy = VY[b] - VY[a], wx = VX[c] - VX[b], wy = VY[c] - VY[b];
        double cr = ux * wy - uy * wx;
        double scale = (Math.Abs(ux) + Math.Abs(uy)) * (Math.Abs(wx) + Math.Abs(wy));
        if (Math.Abs(cr) <= 1e-12 * scale) return 0;
        return cr > 0 ? 1 : -1;
    }
}
