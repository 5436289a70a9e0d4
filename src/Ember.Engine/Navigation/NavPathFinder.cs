namespace Ember.Engine.Navigation;

/// <summary>
/// Shortest paths on a <see cref="NavPolyMesh"/>: an A* over the mesh's polygons in which every search state is a
/// funnel, i.e. the point the path last turned at (its apex) and the window of a polygon edge seen from that apex.
/// Expanding a state pushes the window through the next polygon onto its far edges (string-pulling as it goes); where a
/// window ends at a corner of a blocking polygon, the path may turn there and a new apex starts. Because the cost of a
/// state is the exact length to its apex plus a lower bound through its window, the first path to reach the target is
/// the exact shortest one, not only the shortest within one corridor of polygons.
/// Buffers are kept between queries, so a finder serves one thread and allocates only when a query outgrows them.
/// </summary>
internal sealed class NavPathFinder
{
    const byte Window = 0, Turn = 1, Arrive = 2;
    const double Tie = 1e-9;

    struct Node
    {
        public double RootX, RootY, G, F;
        public double LX, LY, RX, RY;
        public int RootVertex, RootNode;
        public int LeftVertex, RightVertex;
        public int Poly, Entry;
        public byte Kind;
        public sbyte Side;
        public double PrevX, PrevY;
        // The bend is bounded by the corner's own edge nearest the incoming line: beyond it lies the polygon.
        public double WallX, WallY;
    }

    Node[] _nodes = new Node[1024];
    int _nodeCount;
    int[] _heap = new int[1024];
    double[] _heapF = new double[1024];
    int _heapCount;
    double[] _best = Array.Empty<double>();
    byte[] _bestSides = Array.Empty<byte>();
    int[] _bestStamp = Array.Empty<int>();
    int _stamp;

    NavPolyMesh _m;
    double _tx, _ty;
    int _targetPoly;
    // While a window expands, its new windows wait here (from _deferFrom on) to see whether it has only one.
    bool _defer;
    int _deferFrom;
    bool _pushedOther;

    /// <summary>
    /// Finds the shortest path from (sx, sy) in polygon <paramref name="sPoly"/> to (tx, ty) in <paramref name="tPoly"/>
    /// and writes its corners, both ends included. False when no path joins them.
    /// </summary>
    public bool Find(NavPolyMesh m, int sPoly, double sx, double sy, int tPoly, double tx, double ty, List<(double X, double Y)> corners)
    {
        corners.Clear();
        corners.Add((sx, sy));
        if (sPoly == tPoly) { corners.Add((tx, ty)); return true; }
        if (m.Island[sPoly] != m.Island[tPoly]) { corners.Clear(); return false; }
        _m = m;
        Begin(m.VertexCount);
        // A point on a polygon's border would see that border edge edge-on; nudging it inside changes lengths by ~1e-7.
        double endX = tx, endY = ty;
        Nudge(m, sPoly, ref sx, ref sy);
        Nudge(m, tPoly, ref tx, ref ty);
        _tx = tx; _ty = ty; _targetPoly = tPoly;

        int s = m.PolyStart[sPoly], e = m.PolyStart[sPoly + 1];
        for (int i = s; i < e; i++)
        {
            int nb = m.EdgeNeighbor[i];
            if (nb < 0) continue;
            int a = m.PolyVerts[i], b = m.PolyVerts[i + 1 == e ? s : i + 1];
            if (Collinear(sx, sy, m.VX[a], m.VY[a], m.VX[b], m.VY[b])) continue;
            PushWindow(sx, sy, -1, -1, 0, m.VX[b], m.VY[b], b, m.VX[a], m.VY[a], a, nb, m.EdgeBack[i]);
        }

        while (_heapCount > 0)
        {
            int k = Pop();
            ref var n = ref _nodes[k];
            if (n.Kind == Arrive)
            {
                Collect(k, corners);
                corners[^1] = (endX, endY);
                return true;
            }
            if (n.RootVertex >= 0 && n.G > _best[n.RootVertex] + Tie) continue; // a shorter way to this apex exists
            if (n.Kind == Window) ExpandWindow(k); else ExpandTurn(k);
        }
        corners.Clear();
        return false;
    }

    void Collect(int arrive, List<(double X, double Y)> corners)
    {
        var start = corners[0];
        corners.Clear();
        corners.Add((_tx, _ty));
        for (int k = _nodes[arrive].RootNode; k >= 0; k = _nodes[k].RootNode) corners.Add((_nodes[k].RootX, _nodes[k].RootY));
        corners.Add(start);
        corners.Reverse();
    }

    void ExpandWindow(int k)
    {
        // A window with a single way on is followed at once instead of going through the queue; anything that can
        // end the search (arrival) still goes through the queue, so the result stays the shortest.
        while (true)
        {
            _defer = true;
            _deferFrom = _nodeCount;
            _pushedOther = false;
            ExpandWindowOnce(k);
            _defer = false;
            int made = _nodeCount - _deferFrom;
            if (made == 1 && !_pushedOther)
            {
                k = _deferFrom;
                continue;
            }
            for (int i = _deferFrom; i < _nodeCount; i++)
            {
                ref var w = ref _nodes[i];
                if (w.Kind != Window) continue;
                w.F = w.G + Heuristic(w.RootX, w.RootY, w.LX, w.LY, w.RX, w.RY);
                Push(i, w.F);
            }
            return;
        }
    }

    void ExpandWindowOnce(int k)
    {
        var n = _nodes[k];
        var m = _m;
        double rx = n.RootX, ry = n.RootY;
        int P = n.Poly, s = m.PolyStart[P], cnt = m.PolyStart[P + 1] - s;
        if (P == _targetPoly && InCone(rx, ry, n.LX, n.LY, n.RX, n.RY, _tx, _ty))
            PushArrive(n.G + Dist(rx, ry, _tx, _ty), n.RootNode);

        double rdx = n.RX - rx, rdy = n.RY - ry, ldx = n.LX - rx, ldy = n.LY - ry;
        for (int j = 1; j < cnt; j++)
        {
            int e = n.Entry + j;
            if (e >= cnt) e -= cnt;
            int nb = m.EdgeNeighbor[s + e];
            int a = m.PolyVerts[s + e], b = m.PolyVerts[s + (e + 1 == cnt ? 0 : e + 1)];
            double ax = m.VX[a], ay = m.VY[a], bx = m.VX[b], by = m.VY[b];
            if (Collinear(rx, ry, ax, ay, bx, by))
            {
                // Seen edge-on: nothing shows through it, but its ends are in plain sight along its line.
                if (m.Corner[a] && InCone(rx, ry, n.LX, n.LY, n.RX, n.RY, ax, ay)) PushTurn(a, n.G + Dist(rx, ry, ax, ay), rx, ry, 0, n.RootNode);
                if (m.Corner[b] && InCone(rx, ry, n.LX, n.LY, n.RX, n.RY, bx, by)) PushTurn(b, n.G + Dist(rx, ry, bx, by), rx, ry, 0, n.RootNode);
                continue;
            }
            if (nb < 0) continue;
            // The part of edge a-b inside the funnel: left of the right ray and right of the left ray.
            double t0 = 0, t1 = 1;
            if (!ClipGE(rdx * (ay - ry) - rdy * (ax - rx), rdx * (by - ry) - rdy * (bx - rx), ref t0, ref t1)) continue;
            if (!ClipGE(-(ldx * (ay - ry) - ldy * (ax - rx)), -(ldx * (by - ry) - ldy * (bx - rx)), ref t0, ref t1)) continue;
            if (nb != _targetPoly && DeadEnd(nb)) continue;
            PushClipped(n.RootX, n.RootY, n.RootVertex, n.RootNode, n.G, a, b, t0, t1, nb, m.EdgeBack[s + e]);
        }

        if (n.LeftVertex >= 0 && m.Corner[n.LeftVertex]) PushTurn(n.LeftVertex, n.G + Dist(rx, ry, n.LX, n.LY), rx, ry, +1, n.RootNode);
        if (n.RightVertex >= 0 && m.Corner[n.RightVertex]) PushTurn(n.RightVertex, n.G + Dist(rx, ry, n.RX, n.RY), rx, ry, -1, n.RootNode);
    }

    void ExpandTurn(int k)
    {
        var n = _nodes[k];
        var m = _m;
        int v = n.RootVertex;
        double vx = n.RootX, vy = n.RootY;
        double hx = vx - n.PrevX, hy = vy - n.PrevY; // the hidden side lies to n.Side of the ray prev -> v
        for (int f = m.FanStart[v]; f < m.FanStart[v + 1]; f++)
        {
            int Q = m.FanPolys[f];
            if (Q == _targetPoly && Hidden(n, hx, hy, _tx - vx, _ty - vy))
                PushArrive(n.G + Dist(vx, vy, _tx, _ty), k);
            int s = m.PolyStart[Q], e = m.PolyStart[Q + 1];
            for (int i = s; i < e; i++)
            {
                int nb = m.EdgeNeighbor[i];
                int a = m.PolyVerts[i], b = m.PolyVerts[i + 1 == e ? s : i + 1];
                double ax = m.VX[a], ay = m.VY[a], bx = m.VX[b], by = m.VY[b];
                if (a == v || b == v || Collinear(vx, vy, ax, ay, bx, by))
                {
                    // Edges through v: their far ends are seen along them (a path may run along a wall to its next corner).
                    if (a != v && m.Corner[a] && Hidden(n, hx, hy, ax - vx, ay - vy)) PushTurn(a, n.G + Dist(vx, vy, ax, ay), vx, vy, 0, k);
                    if (b != v && m.Corner[b] && Hidden(n, hx, hy, bx - vx, by - vy)) PushTurn(b, n.G + Dist(vx, vy, bx, by), vx, vy, 0, k);
                    continue;
                }
                if (nb < 0) continue;
                double t0 = 0, t1 = 1;
                if (n.Side != 0)
                {
                    if (!ClipGE(n.Side * (hx * (ay - vy) - hy * (ax - vx)), n.Side * (hx * (by - vy) - hy * (bx - vx)), ref t0, ref t1)) continue;
                    if (!ClipGE(-n.Side * (n.WallX * (ay - vy) - n.WallY * (ax - vx)), -n.Side * (n.WallX * (by - vy) - n.WallY * (bx - vx)), ref t0, ref t1)) continue;
                }
                if (nb != _targetPoly && DeadEnd(nb)) continue;
                PushClipped(vx, vy, v, k, n.G, a, b, t0, t1, nb, m.EdgeBack[i]);
            }
        }
    }

    /// <summary>Whether the offset (dx, dy) from a turn's vertex lies on the side it turns to (any side for a turn without one).</summary>
    static bool Hidden(in Node n, double hx, double hy, double dx, double dy) =>
        n.Side == 0 || (n.Side * (hx * dy - hy * dx) >= -1e-9 && -n.Side * (n.WallX * dy - n.WallY * dx) >= -1e-9);

    /// <summary>A polygon with one way in and none out (and no target) leads nowhere.</summary>
    bool DeadEnd(int p) => _m.Ways[p] <= 1;

    /// <summary>Narrows [t0, t1] to where the linear function from fa (t = 0) to fb (t = 1) is not negative; false when nothing is left.</summary>
    static bool ClipGE(double fa, double fb, ref double t0, ref double t1)
    {
        if (fa >= 0 && fb >= 0) return true;
        if (fa < 0 && fb < 0) return false;
        double t = fa / (fa - fb);
        if (fa < 0) { if (t > t0) t0 = t; }
        else if (t < t1) t1 = t;
        return t1 > t0;
    }

    void PushClipped(double rx, double ry, int rootVertex, int rootNode, double g, int a, int b, double t0, double t1, int poly, int entry)
    {
        var m = _m;
        double ax = m.VX[a], ay = m.VY[a], bx = m.VX[b], by = m.VY[b];
        // Ends that rounding moved off a vertex are put back, so that the path can still turn there.
        if (t0 < 1e-9) t0 = 0;
        if (t1 > 1 - 1e-9) t1 = 1;
        double len2 = (bx - ax) * (bx - ax) + (by - ay) * (by - ay);
        if ((t1 - t0) * (t1 - t0) * len2 < 1e-18) return;
        double px0 = t0 == 0 ? ax : ax + (bx - ax) * t0, py0 = t0 == 0 ? ay : ay + (by - ay) * t0;
        double px1 = t1 == 1 ? bx : ax + (bx - ax) * t1, py1 = t1 == 1 ? by : ay + (by - ay) * t1;
        PushWindow(rx, ry, rootVertex, rootNode, g, px1, py1, t1 == 1 ? b : -1, px0, py0, t0 == 0 ? a : -1, poly, entry);
    }

    void PushWindow(double rx, double ry, int rootVertex, int rootNode, double g, double lx, double ly, int lv, double qx, double qy, int rv, int poly, int entry)
    {
        int k = NewNode();
        ref var n = ref _nodes[k];
        n.Kind = Window;
        n.RootX = rx; n.RootY = ry; n.RootVertex = rootVertex; n.RootNode = rootNode; n.G = g;
        n.LX = lx; n.LY = ly; n.LeftVertex = lv; n.RX = qx; n.RY = qy; n.RightVertex = rv;
        n.Poly = poly; n.Entry = entry;
        if (_defer) return; // its bound is only needed if it goes into the queue
        n.F = g + Heuristic(rx, ry, lx, ly, qx, qy);
        Push(k, n.F);
    }

    void PushTurn(int v, double g, double prevX, double prevY, int side, int prevRootNode)
    {
        // A shortest path bends only around a corner its incoming line touches from outside: both of the corner's
        // edges on one side of that line, which is then the side it bends to.
        var m = _m;
        double dx = m.VX[v] - prevX, dy = m.VY[v] - prevY;
        double sa = dx * m.CornerAY[v] - dy * m.CornerAX[v], sb = dx * m.CornerBY[v] - dy * m.CornerBX[v];
        double tol = 1e-9 * (Math.Abs(dx) + Math.Abs(dy));
        if (sa > tol && sb > -tol || sb > tol && sa > -tol) { if (side < 0) return; side = 1; }
        else if (sa < -tol && sb < tol || sb < -tol && sa < tol) { if (side > 0) return; side = -1; }
        else if (sa > tol || sb > tol) return; // the line runs into the polygon
        double wx = 0, wy = 0;
        if (side != 0)
        {
            double ax = m.CornerAX[v], ay = m.CornerAY[v], bx = m.CornerBX[v], by = m.CornerBY[v];
            bool aFirst = side * (ax * by - ay * bx) > 0; // b lies further round than a
            wx = aFirst ? ax : bx; wy = aFirst ? ay : by;
        }
        if (_bestStamp[v] != _stamp) { _bestStamp[v] = _stamp; _best[v] = double.MaxValue; _bestSides[v] = 0; }
        byte bit = (byte)(side > 0 ? 1 : side < 0 ? 2 : 3);
        if (g < _best[v] - Tie) { _best[v] = g; _bestSides[v] = bit; }
        else if (g <= _best[v] + Tie && (_bestSides[v] & bit) != bit) _bestSides[v] |= bit; // an equally short way, turning the other way
        else return;
        int k = NewNode();
        ref var n = ref _nodes[k];
        n.Kind = Turn;
        n.RootVertex = v; n.RootX = _m.VX[v]; n.RootY = _m.VY[v]; n.G = g;
        n.RootNode = prevRootNode; n.PrevX = prevX; n.PrevY = prevY; n.Side = (sbyte)side;
        n.WallX = wx; n.WallY = wy;
        _pushedOther = true;
        Push(k, g + Dist(n.RootX, n.RootY, _tx, _ty));
    }

    void PushArrive(double g, int rootNode)
    {
        int k = NewNode();
        ref var n = ref _nodes[k];
        n.Kind = Arrive; n.G = g; n.RootNode = rootNode; n.RootVertex = -1;
        _pushedOther = true;
        Push(k, g);
    }

    /// <summary>A lower bound of the length from the apex through the window to the target (mirrored when it lies back on the apex's side).</summary>
    double Heuristic(double rx, double ry, double lx, double ly, double qx, double qy)
    {
        double tx = _tx, ty = _ty;
        double ex = qx - lx, ey = qy - ly;
        double sr = ex * (ry - ly) - ey * (rx - lx), st = ex * (ty - ly) - ey * (tx - lx);
        if (sr * st > 0)
        {
            double l2 = ex * ex + ey * ey;
            double u = ((tx - lx) * ex + (ty - ly) * ey) / l2;
            double fx = lx + u * ex, fy = ly + u * ey;
            tx = 2 * fx - tx; ty = 2 * fy - ty;
        }
        if (InCone(rx, ry, lx, ly, qx, qy, tx, ty)) return Dist(rx, ry, tx, ty);
        return Math.Min(Dist(rx, ry, lx, ly) + Dist(lx, ly, tx, ty), Dist(rx, ry, qx, qy) + Dist(qx, qy, tx, ty));
    }

    static bool InCone(double rx, double ry, double lx, double ly, double qx, double qy, double px, double py)
    {
        double cr = (qx - rx) * (py - ry) - (qy - ry) * (px - rx);
        double cl = (lx - rx) * (py - ry) - (ly - ry) * (px - rx);
        return cr >= -1e-9 && cl <= 1e-9;
    }

    static bool Collinear(double rx, double ry, double ax, double ay, double bx, double by)
    {
        double cr = (ax - rx) * (by - ry) - (ay - ry) * (bx - rx);
        double l = Math.Abs(ax - bx) + Math.Abs(ay - by);
        return Math.Abs(cr) <= 1e-12 * (1 + l * l);
    }

    static double Dist(double ax, double ay, double bx, double by)
    {
        double dx = bx - ax, dy = by - ay;
        return Math.Sqrt(dx * dx + dy * dy);
    }

    static void Nudge(NavPolyMesh m, int p, ref double x, ref double y)
    {
        int s = m.PolyStart[p], e = m.PolyStart[p + 1];
        double cx = 0, cy = 0;
        for (int i = s; i < e; i++) { cx += m.VX[m.PolyVerts[i]]; cy += m.VY[m.PolyVerts[i]]; }
        cx /= e - s; cy /= e - s;
        x += (cx - x) * 1e-7;
        y += (cy - y) * 1e-7;
    }

    void Begin(int vertexCount)
    {
        _nodeCount = 0;
        _heapCount = 0;
        if (_best.Length < vertexCount)
        {
            _best = new double[vertexCount];
            _bestSides = new byte[vertexCount];
            _bestStamp = new int[vertexCount];
            _stamp = 0;
        }
        if (++_stamp == int.MaxValue) { Array.Clear(_bestStamp); _stamp = 1; }
    }

    int NewNode()
    {
        if (_nodeCount == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        return _nodeCount++;
    }

    void Push(int node, double f)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
            Array.Resize(ref _heapF, _heapF.Length * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapF[parent] <= f) break;
            _heap[i] = _heap[parent]; _heapF[i] = _heapF[parent];
            i = parent;
        }
        _heap[i] = node; _heapF[i] = f;
    }

    int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount];
        double lf = _heapF[_heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _heapF[c + 1] < _heapF[c]) c++;
            if (_heapF[c] >= lf) break;
            _heap[i] = _heap[c]; _heapF[i] = _heapF[c];
            i = c;
        }
        if (_heapCount > 0) { _heap[i] = last; _heapF[i] = lf; }
        return top;
    }
}
