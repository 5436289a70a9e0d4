using System.Numerics;

namespace Ember.Engine.Physics;

/// <summary>
/// Uniform grid over the static 2D shapes, built once per change of the statics and then only read. A ray walks
/// the cells it crosses front to back (a digital differential analyser) and stops at the first cell that ends
/// beyond its nearest hit, so a blocked line of sight costs a few cells, and a free one only the cells it crosses.
/// Cells list shape indices in ascending order (compressed rows: one start array, one item array). A shape that
/// would cover more than <see cref="MaxCellsPerShape"/> cells is kept in a short list tested by every ray instead.
/// Traded for speed: a shape covering several crossed cells may be tested once per cell.
/// </summary>
internal sealed class Grid2D
{
    const int MaxCellsPerShape = 64;
    const int MaxCellsPerAxis = 1024;

    Vector2 _origin;       // low corner of the grid
    float _cell;           // cell side
    float _inverseCell;
    int _nx, _ny;
    int[] _cellStart = new int[1];
    int[] _items = Array.Empty<int>();
    int[] _oversize = Array.Empty<int>();
    int _oversizeCount;
    Vector2 _min, _max;    // grid bounds

    public int CellCount => _nx * _ny;

    public void Build(ReadOnlySpan<Shape2D> shapes)
    {
        _nx = _ny = 0;
        _oversizeCount = 0;
        int n = shapes.Length;
        if (n == 0) return;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (ref readonly var s in shapes)
        {
            min = Vector2.Min(min, s.Min);
            max = Vector2.Max(max, s.Max);
        }
        // The shapes' bounds are already widened by their slack, which keeps the cell lists conservative.
        var size = max - min;
        float cell = MathF.Sqrt(MathF.Max(size.X * size.Y, 1e-12f) / (2f * n));
        cell = MathF.Max(cell, MathF.Max(size.X, size.Y) / MaxCellsPerAxis);
        _cell = cell;
        _inverseCell = 1f / cell;
        _origin = min;
        _nx = Math.Clamp((int)MathF.Ceiling(size.X * _inverseCell), 1, MaxCellsPerAxis);
        _ny = Math.Clamp((int)MathF.Ceiling(size.Y * _inverseCell), 1, MaxCellsPerAxis);
        _min = min;
        _max = new Vector2(min.X + _nx * cell, min.Y + _ny * cell);

        int cells = _nx * _ny;
        if (_cellStart.Length < cells + 1) _cellStart = new int[cells + 1];
        else Array.Clear(_cellStart, 0, cells + 1);
        if (_oversize.Length < n) _oversize = new int[n];

        // Count, prefix-sum, fill: items land in ascending shape order within each cell.
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            if (shapes[i].Kind == ShapeKind2D.None) continue;
            Span(shapes[i], out int x0, out int y0, out int x1, out int y1);
            int covered = (x1 - x0 + 1) * (y1 - y0 + 1);
            if (covered > MaxCellsPerShape) continue;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) _cellStart[y * _nx + x + 1]++;
            total += covered;
        }
        for (int c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        if (_items.Length < total) _items = new int[total];
        Span<int> fill = cells <= 4096 ? stackalloc int[cells] : new int[cells];
        _cellStart.AsSpan(0, cells).CopyTo(fill);
        for (int i = 0; i < n; i++)
        {
            if (shapes[i].Kind == ShapeKind2D.None) continue;
            Span(shapes[i], out int x0, out int y0, out int x1, out int y1);
            if ((x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerShape) { _oversize[_oversizeCount++] = i; continue; }
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) _items[fill[y * _nx + x]++] = i;
        }
    }

    void Span(in Shape2D s, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = CellX(s.Min.X);
        y0 = CellY(s.Min.Y);
        x1 = CellX(s.Max.X);
        y1 = CellY(s.Max.Y);
    }

    int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _origin.X) * _inverseCell), 0, _nx - 1);
    int CellY(float y) => Math.Clamp((int)MathF.Floor((y - _origin.Y) * _inverseCell), 0, _ny - 1);

    /// <summary>
    /// Nearest hit among the shapes whose layer bit is in <paramref name="mask"/>, no farther than
    /// <paramref name="best"/>; ties go to the lower shape index. On a hit lowers <paramref name="best"/> and
    /// sets the shape index and normal.
    /// </summary>
    public bool Raycast(ReadOnlySpan<Shape2D> shapes, ReadOnlySpan<Vector2> points, Vector2 o, Vector2 d, int mask,
        ref float best, ref int bestShape, ref Vector2 bestNormal)
    {
        if (_nx == 0) return false;
        bool found = false;
        var inv = Shape2D.SafeInverse(d);
        for (int k = 0; k < _oversizeCount; k++) Test(shapes, points, _oversize[k], o, d, inv, mask, ref found, ref best, ref bestShape, ref bestNormal);

        if (!Shape2D.RayBounds(_min, _max, o, inv, best, out float enter)) return found;
        var p = o + d * enter;
        int ix = CellX(p.X), iy = CellY(p.Y);
        int stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        int stepY = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0;
        // Ray parameter at the next vertical / horizontal cell border, and between borders.
        float nextX = stepX == 0 ? float.PositiveInfinity : (_origin.X + (ix + (stepX > 0 ? 1 : 0)) * _cell - o.X) * inv.X;
        float nextY = stepY == 0 ? float.PositiveInfinity : (_origin.Y + (iy + (stepY > 0 ? 1 : 0)) * _cell - o.Y) * inv.Y;
        float deltaX = stepX == 0 ? float.PositiveInfinity : _cell * MathF.Abs(inv.X);
        float deltaY = stepY == 0 ? float.PositiveInfinity : _cell * MathF.Abs(inv.Y);
        var items = _items;
        var starts = _cellStart;
        // The last few shapes tried: a shape over several crossed cells is tried once (a retry cannot do better).
        int r0 = -1, r1 = -1, r2 = -1, r3 = -1;
        while (true)
        {
            int cell = iy * _nx + ix;
            for (int k = starts[cell], end = starts[cell + 1]; k < end; k++)
            {
                int si = items[k];
                if (si == r0 || si == r1 || si == r2 || si == r3) continue;
                r3 = r2; r2 = r1; r1 = r0; r0 = si;
                Test(shapes, points, si, o, d, inv, mask, ref found, ref best, ref bestShape, ref bestNormal);
            }
            float exit = MathF.Min(nextX, nextY);
            // Whatever later cells add is hit at or beyond this cell's exit.
            if (exit > best) break; // at equality a later cell may still hold a tie with a lower index
            if (nextX < nextY)
            {
                ix += stepX;
                if ((uint)ix >= (uint)_nx) break;
                nextX += deltaX;
            }
            else
            {
                iy += stepY;
                if ((uint)iy >= (uint)_ny) break;
                nextY += deltaY;
            }
        }
        return found;
    }

    /// <summary>One shape against the ray, keeping the nearest hit (ties: the lower index).</summary>
    internal static void Test(ReadOnlySpan<Shape2D> shapes, ReadOnlySpan<Vector2> points, int si, Vector2 o, Vector2 d, Vector2 inv, int mask,
        ref bool found, ref float best, ref int bestShape, ref Vector2 bestNormal)
    {
        ref readonly var s = ref shapes[si];
        if ((s.LayerBit & mask) == 0 || !Shape2D.RayBounds(s.Min, s.Max, o, inv, best, out _)) return;
        if (!s.Ray(points, o, d, best, out float t, out var normal)) return;
        if (found && (t > best || (t == best && si >= bestShape))) return;
        found = true;
        best = t;
        bestShape = si;
        bestNormal = normal;
    }
}
