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
    /// <summary>Number of edges with a polygon across, per polygon.</summary>
    public int[] Ways = Array.Empty<int>();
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
        var xs = Scratch.Get(ref Scratch.Xs, 2 * n);
        for (int i = 0; i < n; i++) { xs[2 * i] = cells[i].X0; xs[2 * i + 1] = cells[i].X1; }
        Array.Sort(xs, 0, 2 * n);
        int nx = 0;
        for (int i = 0; i < 2 * n; i++) if (nx == 0 || xs[i] > xs[nx - 1]) xs[nx++] = xs[i];
        var lineX = xs.AsSpan(0, nx).ToArray();

        // Per line: the cells ending there (their right sides) and starting there (left sides), each sorted by bottom.
        var ix0 = Scratch.Get(ref Scratch.Ix0, n);
        var ix1 = Scratch.Get(ref Scratch.Ix1, n);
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
        var ends = Scratch.Get(ref Scratch.Ends, n);
        var starts = Scratch.Get(ref Scratch.Starts, n);
        var fillE = (int[])endCount.Clone();
        var fillS = (int[])startCount.Clone();
        for (int i = 0; i < n; i++) { ends[fillE[ix1[i]]++] = i; starts[fillS[ix0[i]]++] = i; }
        var keyEnd = Scratch.Get(ref Scratch.KeyEnd, n);
        var keyStart = Scratch.Get(ref Scratch.KeyStart, n);
        for (int i = 0; i < n; i++) { keyEnd[i] = cells[i].B1; keyStart[i] = cells[i].B0; }
        for (int x = 0; x < nx; x++)
        {
            SortBy(ends, endCount[x], endCount[x + 1], keyEnd);
            SortBy(starts, startCount[x], startCount[x + 1], keyStart);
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

        // The cells on one line are few: insertion sort by key, no comparer.
        static void SortBy(int[] items, int from, int to, double[] key)
        {
            for (int i = from + 1; i < to; i++)
            {
                int item = items[i];
                double k = key[item];
                int j = i - 1;
                while (j >= from && key[items[j]] > k) { items[j + 1] = items[j]; j--; }
                items[j + 1] = item;
            }
        }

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

    /// <summary>
    /// Working arrays of the build, kept between builds: a carving obstacle that moves rebuilds the mesh every frame,
    /// and fresh arrays this size would land in the large-object heap each time. Main thread only.
    /// </summary>
    static class Scratch
    {
        [ThreadStatic] public static double[] Xs, KeyEnd, KeyStart;
        [ThreadStatic] public static int[] Ix0, Ix1, Ends, Starts, Pv, Pn, Len, Uses, Remap;
        [ThreadStatic] public static bool[] Keep;

        /// <summary>An array of at least <paramref name="size"/> items; its contents are left over from the last build.</summary>
        public static T[] Get<T>(ref T[] slot, int size)
        {
            if (slot == null || slot.Length < size) slot = new T[Math.Max(size, (slot?.Length ?? 0) * 3 / 2)];
            return slot;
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
        // Each polygon gets a slot of MaxMergedVertices entries, so merging rewrites slots in place.
        int n = polyStart.Length - 1;
        const int W = MaxMergedVertices;
        var pv = Scratch.Get(ref Scratch.Pv, n * W);
        var pn = Scratch.Get(ref Scratch.Pn, n * W);
        var len = Scratch.Get(ref Scratch.Len, n);
        var keep = Scratch.Get(ref Scratch.Keep, n);
        for (int p = 0; p < n; p++)
        {
            int c = polyStart[p + 1] - polyStart[p];
            keep[p] = true;
            if (c > W) { len[p] = -c; continue; } // too large to merge: copied as it is below
            len[p] = c;
            for (int k = 0; k < c; k++) { pv[p * W + k] = verts[polyStart[p] + k]; pn[p * W + k] = nbrs[polyStart[p] + k]; }
        }
        // Polygons holding each vertex: a vertex only one polygon holds, where its walls run straight on, can go.
        var uses = Scratch.Get(ref Scratch.Uses, VX.Length);
        Array.Clear(uses, 0, VX.Length);
        foreach (int v in verts) uses[v]++;
        Span<int> mv = stackalloc int[2 * W], mn = stackalloc int[2 * W];
        for (int p = 0; p < n; p++)
        {
            if (!keep[p] || len[p] < 0) continue;
            bool merged = true;
            while (merged)
            {
                merged = false;
                int pc = len[p], po = p * W;
                for (int i = 0; i < pc && !merged; i++)
                {
                    int q = pn[po + i];
                    if (q < 0 || q == p || !keep[q] || len[q] < 0) continue;
                    int qc = len[q], qo = q * W;
                    if (pc + qc - 2 > 2 * W - 2) continue;
                    if (Count(pn, po, pc, q) > 1 || Count(pn, qo, qc, p) > 1) continue;
                    int a = pv[po + i], b = pv[po + (i + 1) % pc];
                    int j = -1;
                    for (int k = 0; k < qc; k++) if (pv[qo + k] == b) { j = k; break; }
                    if (j < 0 || pv[qo + (j + 1) % qc] != a) continue;
                    int pPrev = pv[po + (i - 1 + pc) % pc], pNext = pv[po + (i + 2) % pc];
                    int qPrev = pv[qo + (j - 1 + qc) % qc], qNext = pv[qo + (j + 2) % qc];
                    if (Turn(pPrev, a, qNext) < 0 || Turn(qPrev, b, pNext) < 0) continue;
                    // a, Q's vertices after a up to b, then P's after b back to a.
                    int w = 0;
                    for (int k = 1; k < qc; k++) { mv[w] = pv[qo + (j + k) % qc]; mn[w++] = pn[qo + (j + k) % qc]; }
                    mv[w] = b; mn[w++] = pn[po + (i + 1) % pc];
                    for (int k = 2; k < pc; k++) { mv[w] = pv[po + (i + k) % pc]; mn[w++] = pn[po + (i + k) % pc]; }
                    uses[a]--; uses[b]--;
                    w = DropStraight(mv, mn, w, uses);
                    if (w > W) { uses[a]++; uses[b]++; continue; } // too large even after straightening: keep them apart
                    for (int k = 0; k < w; k++) { pv[po + k] = mv[k]; pn[po + k] = mn[k]; }
                    len[p] = w;
                    keep[q] = false;
                    for (int k = 0; k < w; k++)
                    {
                        int r = mn[k];
                        if (r < 0 || r == p) continue;
                        if (len[r] < 0) { for (int e = polyStart[r]; e < polyStart[r + 1]; e++) if (nbrs[e] == q) nbrs[e] = p; }
                        else for (int e = 0; e < len[r]; e++) if (pn[r * W + e] == q) pn[r * W + e] = p;
                    }
                    merged = true;
                }
            }
        }
        var remap = Scratch.Get(ref Scratch.Remap, n);
        int count = 0, total = 0;
        for (int p = 0; p < n; p++)
        {
            remap[p] = keep[p] ? count++ : -1;
            if (keep[p]) total += Math.Abs(len[p]);
        }
        var start = new int[count + 1];
        var outV = new int[total];
        var outN = new int[total];
        int at = 0;
        for (int p = 0, w = 0; p < n; p++)
        {
            if (!keep[p]) continue;
            start[w++] = at;
            if (len[p] < 0)
                for (int e = polyStart[p]; e < polyStart[p + 1]; e++) { outV[at] = verts[e]; int r = nbrs[e]; outN[at++] = r < 0 ? -1 : remap[r]; }
            else
                for (int k = 0; k < len[p]; k++) { outV[at] = pv[p * W + k]; int r = pn[p * W + k]; outN[at++] = r < 0 ? -1 : remap[r]; }
        }
        start[count] = at;
        PolyStart = start;
        PolyVerts = outV;
        EdgeNeighbor = outN;

        static int Count(int[] list, int from, int count, int q)
        {
            int c = 0;
            for (int k = 0; k < count; k++) if (list[from + k] == q) c++;
            return c;
        }
    }

    /// <summary>
    /// Removes from a polygon's ring the vertices that only it holds and where the ring runs straight on (both edges
    /// are then walls, since a neighbour across either would hold the vertex too). Returns the new length.
    /// </summary>
    int DropStraight(Span<int> v, Span<int> nb, int count, int[] uses)
    {
        bool changed = true;
        while (changed && count > 3)
        {
            changed = false;
            for (int k = 0; k < count && count > 3; k++)
            {
                int prev = (k - 1 + count) % count, next = (k + 1) % count;
                if (uses[v[k]] != 1 || Turn(v[prev], v[k], v[next]) != 0) continue;
                // Edge prev->k and k->next become one wall from prev to next.
                for (int j = k; j < count - 1; j++) { v[j] = v[j + 1]; nb[j] = nb[j + 1]; }
                count--;
                nb[(k - 1 + count) % count] = -1;
                changed = true;
            }
        }
        return count;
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
