namespace Ember.Engine.Navigation;

internal sealed partial class NavPolyMesh
{
    /// <summary>Tolerance for "on the mesh": points on a polygon's border, where paths run, belong to it.</summary>
    public const double Epsilon = 1e-6;

    void Finish()
    {
        int pc = PolyCount, vc = VertexCount;
        EdgeBack = new int[PolyVerts.Length];
        PMinX = new double[pc]; PMaxX = new double[pc]; PMinY = new double[pc]; PMaxY = new double[pc];
        var fanCount = new int[vc + 1];
        for (int p = 0; p < pc; p++)
        {
            int s = PolyStart[p], e = PolyStart[p + 1];
            double x0 = double.MaxValue, x1 = double.MinValue, y0 = double.MaxValue, y1 = double.MinValue;
            for (int i = s; i < e; i++)
            {
                int v = PolyVerts[i];
                fanCount[v + 1]++;
                x0 = Math.Min(x0, VX[v]); x1 = Math.Max(x1, VX[v]); y0 = Math.Min(y0, VY[v]); y1 = Math.Max(y1, VY[v]);
                EdgeBack[i] = -1;
                int nb = EdgeNeighbor[i];
                if (nb < 0) continue;
                int a = v, b = PolyVerts[i + 1 == e ? s : i + 1];
                for (int j = PolyStart[nb], je = PolyStart[nb + 1]; j < je; j++)
                    if (PolyVerts[j] == b && PolyVerts[j + 1 == je ? PolyStart[nb] : j + 1] == a) { EdgeBack[i] = j - PolyStart[nb]; break; }
                if (EdgeBack[i] < 0) EdgeNeighbor[i] = -1; // not a shared edge after rounding: treat as a wall
            }
            PMinX[p] = x0; PMaxX[p] = x1; PMinY[p] = y0; PMaxY[p] = y1;
        }
        Ways = new int[pc];
        for (int i = 0; i < pc; i++)
            for (int k = PolyStart[i]; k < PolyStart[i + 1]; k++) if (EdgeNeighbor[k] >= 0) Ways[i]++;
        for (int v = 0; v < vc; v++) fanCount[v + 1] += fanCount[v];
        FanStart = fanCount;
        FanPolys = new int[fanCount[vc]];
        var fill = (int[])fanCount.Clone();
        for (int p = 0; p < pc; p++)
            for (int i = PolyStart[p]; i < PolyStart[p + 1]; i++) FanPolys[fill[PolyVerts[i]]++] = p;

        Island = new int[pc];
        Array.Fill(Island, -1);
        var stack = new Stack<int>();
        int island = 0;
        for (int p = 0; p < pc; p++)
        {
            if (Island[p] >= 0) continue;
            Island[p] = island;
            stack.Push(p);
            while (stack.Count > 0)
            {
                int q = stack.Pop();
                for (int i = PolyStart[q]; i < PolyStart[q + 1]; i++)
                {
                    int nb = EdgeNeighbor[i];
                    if (nb >= 0 && Island[nb] < 0) { Island[nb] = island; stack.Push(nb); }
                }
            }
            island++;
        }
        BuildGrid();
    }

    void BuildGrid()
    {
        double w = Math.Max(MaxX - MinX, 1e-6), h = Math.Max(MaxY - MinY, 1e-6);
        int pc = PolyCount;
        // About two polygons per cell.
        _cell = Math.Max(Math.Sqrt(w * h / Math.Max(1, pc / 2)), 1e-3);
        _gw = Math.Clamp((int)Math.Ceiling(w / _cell), 1, 1024);
        _gh = Math.Clamp((int)Math.Ceiling(h / _cell), 1, 1024);
        _cell = Math.Max(w / _gw, h / _gh);
        _gx0 = MinX; _gy0 = MinY;
        var count = new int[_gw * _gh + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            int[] fill = pass == 1 ? (int[])count.Clone() : null;
            for (int p = 0; p < pc; p++)
            {
                CellRange(PMinX[p], PMinY[p], PMaxX[p], PMaxY[p], out int cx0, out int cy0, out int cx1, out int cy1);
                for (int cy = cy0; cy <= cy1; cy++)
                    for (int cx = cx0; cx <= cx1; cx++)
                    {
                        int c = cy * _gw + cx;
                        if (pass == 0) count[c + 1]++; else _gridPolys[fill[c]++] = p;
                    }
            }
            if (pass == 0)
            {
                for (int c = 0; c < _gw * _gh; c++) count[c + 1] += count[c];
                _gridStart = count;
                _gridPolys = new int[count[_gw * _gh]];
            }
        }
    }

    void CellRange(double x0, double y0, double x1, double y1, out int cx0, out int cy0, out int cx1, out int cy1)
    {
        cx0 = Math.Clamp((int)Math.Floor((x0 - _gx0) / _cell), 0, _gw - 1);
        cx1 = Math.Clamp((int)Math.Floor((x1 - _gx0) / _cell), 0, _gw - 1);
        cy0 = Math.Clamp((int)Math.Floor((y0 - _gy0) / _cell), 0, _gh - 1);
        cy1 = Math.Clamp((int)Math.Floor((y1 - _gy0) / _cell), 0, _gh - 1);
    }

    public bool Contains(int p, double x, double y, double eps = Epsilon)
    {
        if (x < PMinX[p] - eps || x > PMaxX[p] + eps || y < PMinY[p] - eps || y > PMaxY[p] + eps) return false;
        int s = PolyStart[p], e = PolyStart[p + 1];
        for (int i = s; i < e; i++)
        {
            int a = PolyVerts[i], b = PolyVerts[i + 1 == e ? s : i + 1];
            double ex = VX[b] - VX[a], ey = VY[b] - VY[a];
            double cr = ex * (y - VY[a]) - ey * (x - VX[a]);
            if (cr < -eps * Math.Sqrt(ex * ex + ey * ey)) return false;
        }
        return true;
    }

    /// <summary>The polygon holding the point (borders included), or -1.</summary>
    public int Locate(double x, double y)
    {
        if (PolyCount == 0 || x < MinX - Epsilon || x > MaxX + Epsilon || y < MinY - Epsilon || y > MaxY + Epsilon) return -1;
        CellRange(x, y, x, y, out int cx, out int cy, out _, out _);
        int c = cy * _gw + cx;
        for (int k = _gridStart[c]; k < _gridStart[c + 1]; k++)
            if (Contains(_gridPolys[k], x, y)) return _gridPolys[k];
        return -1;
    }

    /// <summary>The closest point of polygon <paramref name="p"/> to (x, y).</summary>
    public void ClosestPoint(int p, double x, double y, out double cx, out double cy)
    {
        if (Contains(p, x, y, 0)) { cx = x; cy = y; return; }
        double best = double.MaxValue;
        cx = x; cy = y;
        int s = PolyStart[p], e = PolyStart[p + 1];
        for (int i = s; i < e; i++)
        {
            int a = PolyVerts[i], b = PolyVerts[i + 1 == e ? s : i + 1];
            ClosestOnSegment(VX[a], VY[a], VX[b], VY[b], x, y, out double qx, out double qy);
            double d = (qx - x) * (qx - x) + (qy - y) * (qy - y);
            if (d < best) { best = d; cx = qx; cy = qy; }
        }
    }

    public static void ClosestOnSegment(double ax, double ay, double bx, double by, double x, double y, out double qx, out double qy)
    {
        double dx = bx - ax, dy = by - ay, len = dx * dx + dy * dy;
        double t = len > 0 ? Math.Clamp(((x - ax) * dx + (y - ay) * dy) / len, 0, 1) : 0;
        qx = ax + t * dx; qy = ay + t * dy;
    }

    /// <summary>
    /// The mesh point closest to (x, y) within <paramref name="maxDistance"/>, restricted to polygons of
    /// <paramref name="island"/> unless it is negative. Returns the polygon, or -1.
    /// </summary>
    public int Nearest(double x, double y, double maxDistance, int island, out double nx, out double ny)
    {
        nx = x; ny = y;
        if (PolyCount == 0) return -1;
        int inside = Locate(x, y);
        if (inside >= 0 && (island < 0 || Island[inside] == island)) return inside;
        double r = double.IsFinite(maxDistance) ? maxDistance : Math.Max(MaxX - MinX, MaxY - MinY) * 2 + Math.Abs(x) + Math.Abs(y);
        CellRange(x - r, y - r, x + r, y + r, out int cx0, out int cy0, out int cx1, out int cy1);
        double best = maxDistance * maxDistance;
        int bestPoly = -1;
        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
            {
                int c = cy * _gw + cx;
                for (int k = _gridStart[c]; k < _gridStart[c + 1]; k++)
                {
                    int p = _gridPolys[k];
                    if (island >= 0 && Island[p] != island) continue;
                    double dx = Math.Max(0, Math.Max(PMinX[p] - x, x - PMaxX[p])), dy = Math.Max(0, Math.Max(PMinY[p] - y, y - PMaxY[p]));
                    if (dx * dx + dy * dy > best) continue;
                    ClosestPoint(p, x, y, out double qx, out double qy);
                    double d = (qx - x) * (qx - x) + (qy - y) * (qy - y);
                    if (d <= best) { best = d; bestPoly = p; nx = qx; ny = qy; }
                }
            }
        return bestPoly;
    }

    /// <summary>
    /// Walks the segment from (sx, sy), which lies in polygon <paramref name="start"/>, towards (tx, ty) across the
    /// mesh. Returns false when it arrives; true when it meets a wall, with the point, the wall's normal (into the
    /// walkable side) and the fraction of the segment walked.
    /// </summary>
    public bool Walk(int start, double sx, double sy, double tx, double ty, out double hx, out double hy, out double nx, out double ny, out double fraction, out int lastPoly)
    {
        double dx = tx - sx, dy = ty - sy;
        int p = start, from = -1;
        double tEnter = 0;
        hx = tx; hy = ty; nx = ny = 0; fraction = 1; lastPoly = start;
        for (int guard = 0; guard < PolyCount + 2; guard++)
        {
            lastPoly = p;
            int s = PolyStart[p], e = PolyStart[p + 1];
            double tExit = double.MaxValue;
            int exitEdge = -1;
            for (int i = s; i < e; i++)
            {
                int a = PolyVerts[i], b = PolyVerts[i + 1 == e ? s : i + 1];
                double ex = VX[b] - VX[a], ey = VY[b] - VY[a];
                double c0 = ex * (sy - VY[a]) - ey * (sx - VX[a]);
                double c1 = ex * dy - ey * dx;
                if (c1 >= 0) continue; // moving inwards or along this edge
                double t = -c0 / c1;
                if (t < tExit) tExit = t;
            }
            if (tExit < 1)
            {
                // Edges in line with each other share the exit parameter: take the one the exit point lies on,
                // preferring a way on where the point is a vertex between two edges.
                double px = sx + dx * tExit, py = sy + dy * tExit;
                double bestOff = double.MaxValue;
                for (int i = s; i < e; i++)
                {
                    int a = PolyVerts[i], b = PolyVerts[i + 1 == e ? s : i + 1];
                    double ex = VX[b] - VX[a], ey = VY[b] - VY[a];
                    if (ex * dy - ey * dx >= 0) continue;
                    ClosestOnSegment(VX[a], VY[a], VX[b], VY[b], px, py, out double qx, out double qy);
                    double off = Math.Abs(qx - px) + Math.Abs(qy - py);
                    bool wayOn = EdgeNeighbor[i] >= 0 && EdgeNeighbor[i] != from;
                    if (off < bestOff - 1e-9 || (off <= bestOff + 1e-9 && wayOn)) { bestOff = off; exitEdge = i; }
                }
            }
            if (exitEdge < 0 || tExit >= 1) return false;
            int nb = EdgeNeighbor[exitEdge];
            if (nb < 0 || tExit < tEnter - 1e-9)
            {
                if (nb >= 0) { tExit = tEnter; }
                fraction = Math.Max(0, tExit);
                hx = sx + dx * fraction; hy = sy + dy * fraction;
                int a = PolyVerts[exitEdge], b = PolyVerts[exitEdge + 1 == e ? s : exitEdge + 1];
                double ex = VX[b] - VX[a], ey = VY[b] - VY[a], len = Math.Sqrt(ex * ex + ey * ey);
                if (len > 0) { nx = -ey / len; ny = ex / len; }
                return true;
            }
            from = p;
            p = nb;
            tEnter = Math.Max(tEnter, tExit);
        }
        return false;
    }
    /// <summary>
    /// <see cref="Walk"/> for a moving agent: when the walk from <paramref name="start"/> stops within
    /// <paramref name="tolerance"/> of its start, the start is taken as lying in any polygon within that tolerance
    /// (rounding can leave a point following a grown edge a hair inside the obstacle, on the border of a polygon whose
    /// only way on is that wall), and the step moved onto the closest point of whichever carries it furthest is walked.
    /// </summary>
    public bool WalkNear(int start, double sx, double sy, double tx, double ty, double tolerance, out double hx, out double hy, out double nx, out double ny, out double fraction, out int lastPoly)
    {
        bool hit = Walk(start, sx, sy, tx, ty, out hx, out hy, out nx, out ny, out fraction, out lastPoly);
        if (!hit || Math.Abs(hx - sx) + Math.Abs(hy - sy) > tolerance) return hit;
        CellRange(sx - tolerance, sy - tolerance, sx + tolerance, sy + tolerance, out int cx0, out int cy0, out int cx1, out int cy1);
        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
            {
                int c = cy * _gw + cx;
                for (int k = _gridStart[c]; k < _gridStart[c + 1]; k++)
                {
                    int p = _gridPolys[k];
                    if (p == start || !Contains(p, sx, sy, tolerance)) continue;
                    // The whole step moves with the start, so a step along the wall stays along it.
                    ClosestPoint(p, sx, sy, out double px, out double py);
                    bool h = Walk(p, px, py, tx + (px - sx), ty + (py - sy), out double qx, out double qy, out double mx, out double my, out double f, out int lp);
                    if (h && f <= fraction) continue;
                    hit = h; hx = qx; hy = qy; nx = mx; ny = my; fraction = f; lastPoly = lp;
                    if (!hit) return false;
                }
            }
        return hit;
    }
}
