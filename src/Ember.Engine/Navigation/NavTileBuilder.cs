namespace Ember.Engine.Navigation;

/// <summary>A convex blocking polygon on the plane, counter-clockwise, already grown by the agent radius.</summary>
internal sealed class NavBlockPolygon
{
    public double[] X, Y;
    public int Count;
    public double MinX, MaxX, MinY, MaxY;

    public NavBlockPolygon(ReadOnlySpan<double> xs, ReadOnlySpan<double> ys)
    {
        Count = xs.Length;
        X = xs.ToArray();
        Y = ys.ToArray();
        MinX = MinY = double.MaxValue;
        MaxX = MaxY = double.MinValue;
        for (int i = 0; i < Count; i++)
        {
            MinX = Math.Min(MinX, X[i]); MaxX = Math.Max(MaxX, X[i]);
            MinY = Math.Min(MinY, Y[i]); MaxY = Math.Max(MaxY, Y[i]);
        }
    }

    public static NavBlockPolygon From(in NavShape shape, double inflate)
    {
        Span<double> xs = stackalloc double[NavShape.CapsuleSides], ys = stackalloc double[NavShape.CapsuleSides];
        int n = shape.Footprint(inflate, xs, ys);
        return new NavBlockPolygon(xs[..n], ys[..n]);
    }
}

/// <summary>A corner of a blocking polygon with its two neighbouring corners, which tell which ways a path can bend around it.</summary>
internal readonly record struct NavCorner(double X, double Y, double PrevX, double PrevY, double NextX, double NextY);

/// <summary>A free trapezoid of one tile: vertical sides at X0 and X1, bottom and top edges given by their heights at both sides.</summary>
internal struct NavCell
{
    public double X0, X1, B0, B1, T0, T1;
}

/// <summary>
/// Decomposes one vertical strip of the walkable rectangle minus the blocking polygons into trapezoids.
/// The strip is cut at every x where something changes (a polygon vertex, two edges crossing, an edge
/// crossing the rectangle's border); inside such a slab no two boundary lines cross, so the free part
/// of the slab is a stack of trapezoids found by sorting the polygons at the slab's middle. A trapezoid
/// that continues between the same two lines in the next slab is extended instead of cut, which keeps
/// open ground in few large cells. Holds scratch lists, so one builder serves one thread.
/// </summary>
internal sealed class NavTileBuilder
{
    struct Line
    {
        public double X1, Y1, X2, Y2;
        public int Id;

        public readonly double At(double x)
        {
            if (x == X1) return Y1;
            if (x == X2) return Y2;
            if (X1 == X2) return Y1;
            return Y1 + (Y2 - Y1) * ((x - X1) / (X2 - X1));
        }
    }

    struct Span { public Line Lo, Hi; public double LoM, HiM; }

    struct Open { public int BottomId, TopId, Cell; }

    readonly List<double> _events = new();
    readonly List<Span> _spans = new();
    readonly List<Open> _open = new(), _nextOpen = new();

    /// <summary>Appends the trapezoids of the strip [x0, x1] × [yMin, yMax] to <paramref name="cells"/>.</summary>
    public void Build(double x0, double x1, double yMin, double yMax, List<NavBlockPolygon> polys, List<NavCell> cells)
    {
        if (!(x1 > x0) || !(yMax > yMin)) return;
        CollectEvents(x0, x1, yMin, yMax, polys);
        _open.Clear();
        var bottom = new Line { X1 = 0, X2 = 0, Y1 = yMin, Y2 = yMin, Id = -1 };
        var top = new Line { X1 = 0, X2 = 0, Y1 = yMax, Y2 = yMax, Id = -2 };
        for (int k = 0; k + 1 < _events.Count; k++)
        {
            double ea = _events[k], eb = _events[k + 1];
            double xm = 0.5 * (ea + eb);
            _spans.Clear();
            for (int a = 0; a < polys.Count; a++)
            {
                var p = polys[a];
                if (p.MinX >= eb || p.MaxX <= ea || p.MinY >= yMax || p.MaxY <= yMin) continue;
                if (!ChainsAt(p, a, xm, out var lo, out var hi)) continue;
                var s = new Span { Lo = lo, Hi = hi, LoM = lo.At(xm), HiM = hi.At(xm) };
                int at = _spans.Count;
                _spans.Add(s);
                while (at > 0 && _spans[at - 1].LoM > s.LoM) { _spans[at] = _spans[at - 1]; at--; }
                _spans[at] = s;
            }

            _nextOpen.Clear();
            var cover = bottom;
            double coverM = yMin;
            foreach (var s in _spans)
            {
                if (s.LoM >= yMax) break;
                if (s.LoM > coverM) AddCell(cells, ea, eb, cover, s.Lo);
                if (s.HiM > coverM) { cover = s.Hi; coverM = s.HiM; }
                if (coverM >= yMax) break;
            }
            if (coverM < yMax) AddCell(cells, ea, eb, cover, top);
            _open.Clear();
            _open.AddRange(_nextOpen);
        }
    }

    void AddCell(List<NavCell> cells, double ea, double eb, in Line bottom, in Line top)
    {
        double b1 = bottom.At(eb), t1 = top.At(eb);
        if (b1 > t1) b1 = t1 = 0.5 * (b1 + t1); // lines meeting at the slab's end differ by rounding only
        foreach (var o in _open)
        {
            if (o.BottomId != bottom.Id || o.TopId != top.Id) continue;
            var c = cells[o.Cell];
            c.X1 = eb; c.B1 = b1; c.T1 = t1;
            cells[o.Cell] = c;
            _nextOpen.Add(o);
            return;
        }
        double b0 = bottom.At(ea), t0 = top.At(ea);
        if (b0 > t0) b0 = t0 = 0.5 * (b0 + t0);
        cells.Add(new NavCell { X0 = ea, X1 = eb, B0 = b0, B1 = b1, T0 = t0, T1 = t1 });
        _nextOpen.Add(new Open { BottomId = bottom.Id, TopId = top.Id, Cell = cells.Count - 1 });
    }

    /// <summary>The lower and upper edges of a convex counter-clockwise polygon over x (edges running +x are below).</summary>
    static bool ChainsAt(NavBlockPolygon p, int id, double x, out Line lo, out Line hi)
    {
        lo = hi = default;
        bool gotLo = false, gotHi = false;
        for (int i = 0; i < p.Count; i++)
        {
            int j = i + 1 == p.Count ? 0 : i + 1;
            double ax = p.X[i], bx = p.X[j];
            if (ax < bx && ax <= x && x <= bx) { lo = new Line { X1 = ax, Y1 = p.Y[i], X2 = bx, Y2 = p.Y[j], Id = id * 64 + i + 1 }; gotLo = true; }
            else if (bx < ax && bx <= x && x <= ax) { hi = new Line { X1 = bx, Y1 = p.Y[j], X2 = ax, Y2 = p.Y[i], Id = id * 64 + i + 1 }; gotHi = true; }
        }
        return gotLo && gotHi;
    }

    void CollectEvents(double x0, double x1, double yMin, double yMax, List<NavBlockPolygon> polys)
    {
        _events.Clear();
        _events.Add(x0);
        _events.Add(x1);
        for (int a = 0; a < polys.Count; a++)
        {
            var p = polys[a];
            for (int i = 0; i < p.Count; i++)
            {
                Add(p.X[i]);
                int j = i + 1 == p.Count ? 0 : i + 1;
                // Where an edge leaves the rectangle through its bottom or top the free span changes its bounding line.
                CrossHorizontal(p.X[i], p.Y[i], p.X[j], p.Y[j], yMin);
                CrossHorizontal(p.X[i], p.Y[i], p.X[j], p.Y[j], yMax);
            }
            for (int b = a + 1; b < polys.Count; b++)
            {
                var q = polys[b];
                if (q.MinX > p.MaxX || q.MaxX < p.MinX || q.MinY > p.MaxY || q.MaxY < p.MinY) continue;
                for (int i = 0; i < p.Count; i++)
                {
                    int i2 = i + 1 == p.Count ? 0 : i + 1;
                    for (int j = 0; j < q.Count; j++)
                    {
                        int j2 = j + 1 == q.Count ? 0 : j + 1;
                        if (Crossing(p.X[i], p.Y[i], p.X[i2], p.Y[i2], q.X[j], q.Y[j], q.X[j2], q.Y[j2], out double cx)) Add(cx);
                    }
                }
            }
        }
        _events.Sort();
        int w = 0;
        for (int r = 0; r < _events.Count; r++)
            if (w == 0 || _events[r] > _events[w - 1]) _events[w++] = _events[r];
        _events.RemoveRange(w, _events.Count - w);

        void Add(double x) { if (x > x0 && x < x1) _events.Add(x); }

        void CrossHorizontal(double ax, double ay, double bx, double by, double y)
        {
            if ((ay < y && by > y) || (ay > y && by < y)) Add(ax + (bx - ax) * ((y - ay) / (by - ay)));
        }
    }

    static bool Crossing(double ax, double ay, double bx, double by, double cx, double cy, double dx, double dy, out double x)
    {
        x = 0;
        double rx = bx - ax, ry = by - ay, sx = dx - cx, sy = dy - cy;
        double den = rx * sy - ry * sx;
        if (Math.Abs(den) < 1e-15) return false;
        double t = ((cx - ax) * sy - (cy - ay) * sx) / den;
        double u = ((cx - ax) * ry - (cy - ay) * rx) / den;
        if (t <= 0 || t >= 1 || u <= 0 || u >= 1) return false;
        x = ax + t * rx;
        return true;
    }
}
