using System.Numerics;
using System.Runtime.CompilerServices;
using Ember.Engine.Graphics;

namespace FoW;

/// <summary>
/// The CPU drawer: one byte per fog pixel, lowered by each shape and never raised within a cycle.
/// Shapes are drawn a row at a time: the run of pixels a shape covers on a row is found exactly with the
/// same float tests a per-pixel scan would make, then filled with vector minimums. While workers draw
/// whole shapes (<see cref="FogOfWarDrawer._isMultithreaded"/>), each row is written under the spin lock of
/// its block of rows, so two shapes lowering the same byte never lose the smaller value; a worker that
/// draws only its own band of rows (<see cref="DrawRows"/>) is their only writer and takes no lock.
/// </summary>
public partial class FogOfWarDrawerSoftware : FogOfWarDrawer
{
    // One lock word per block of rows, a cache line apart so that workers on neighbouring blocks do not
    // share a line. Blocks rather than rows: a small disc then takes two or three locks instead of one per
    // row, and the lock's cache line moves between workers that much less often.
    const int LockStride = 16;
    const int LockBlockShift = 3;

    byte[] _values;
    FilterMode _filterMode;
    int[] _rowLocks;


    internal byte[] values => Settled;

    protected override void OnInitialise()
    {
        // Kept runs belong to the old layout: they land in the old buffer first.
        if (_values != null && _pending) ApplyKeptRuns();
        if (_values == null || _values.Length != _map.pixelCount)
        {
            _values = new byte[_map.pixelCount];
            _clean = false;
        }
        CutRunBands();
        int locks = ((Math.Max(_map.resolution.y, 1) >> LockBlockShift) + 1) * LockStride;
        if (_rowLocks == null || _rowLocks.Length != locks) _rowLocks = new int[locks];
        _filterMode = _map.filterMode;
    }

    public override void Clear(byte value)
    {
        // A fill replaces every byte: the kept runs are dropped rather than applied first.
        DropKeptRuns();
        _values.AsSpan().Fill(value);
        _clean = value == 255;
    }

    public override void GetValues(byte[] outvalues)
    {
        byte[] v = Settled;
        v.AsSpan().CopyTo(outvalues.AsSpan(0, v.Length));
    }

    public override void SetValues(byte[] values)
    {
        byte[] v = Settled;
        values.AsSpan(0, v.Length).CopyTo(v);
        _clean = false;
        _filledInto = null;
    }

    public override void SetFog(Vector2 min, Vector2 max, byte value)
    {
        int xmin = (int)Math.Max(min.X, 0f), xmax = (int)Math.Min(max.X, _map.resolution.x);
        int ymin = (int)Math.Max(min.Y, 0f), ymax = (int)Math.Min(max.Y, _map.resolution.y);
        if (xmin >= xmax || ymin >= ymax) return;
        byte[] v = Settled;
        _clean = false;
        for (int y = ymin; y < ymax; y++)
            v.AsSpan(y * _map.resolution.x + xmin, xmax - xmin).Fill(value);
    }

    public override void Fade(byte[] currentvalues, byte[] totalvalues, float partialfogamount, int amount) =>
        FogOfWarFade.Apply(currentvalues, totalvalues, partialfogamount, amount);

    /// <summary>Copy out, fade and (when <paramref name="clear"/>) reset in one pass; the cycle's end for this drawer.</summary>
    internal void CopyFadeClear(byte[] currentvalues, byte[] totalvalues, float partialfogamount, int amount, bool clear)
    {
        FogOfWarFade.CopyFadeClear(Settled, currentvalues, totalvalues, partialfogamount, amount, clear);
        if (clear) _clean = true;
    }

    /// <summary>
    /// The cycle's end for this drawer: the same values as copy, fade and clear in turn. With the reset and
    /// a buffer that nothing but kept runs has drawn into, the runs are filled band by band into a scratch
    /// band that the current values and the fade take from, and the buffer is left as it is (all 255).
    /// Otherwise, with the reset, the drawn buffer becomes the current values and the old current array
    /// this drawer's next buffer (reset to 255 while the totals fade), so nothing is copied. Without the
    /// reset the buffer is copied out. Between two cycle ends only this drawer writes
    /// <paramref name="currentvalues"/>; whoever writes them otherwise tells it through <see cref="SetValues"/>
    /// (or gives it another array), since bands that draw the same as last time are left as they are there.
    /// </summary>
    internal void CompleteCycle(ref byte[] currentvalues, byte[] totalvalues, float partialfogamount, int amount, bool clear)
    {
        if (!clear || currentvalues == null || currentvalues.Length != _values.Length || ReferenceEquals(currentvalues, _values)
            || totalvalues == null || totalvalues.Length < _values.Length)
        {
            _filledInto = null;
            CopyFadeClear(currentvalues, totalvalues, partialfogamount, amount, clear);
            return;
        }
        if (_clean && _bandShift >= 0)
        {
            CompleteCleanCycle(currentvalues, totalvalues, partialfogamount, amount);
            return;
        }
        _filledInto = null;
        byte[] drawn = Settled;
        (currentvalues, _values) = (drawn, currentvalues);
        FogOfWarFade.FadeAndReset(currentvalues, totalvalues, _values, partialfogamount, amount);
        _clean = true;
    }

    /// <summary>
    /// The cycle's end done band by band, first step: whether the buffer and <paramref name="currentvalues"/>
    /// will exchange roles (with the reset, as <see cref="CompleteCycle"/> does), and the buffer the bands
    /// drew into. Nothing changes yet, so bands that are still drawing keep drawing into
    /// <paramref name="drawn"/>; each band then ends its rows (<see cref="CompleteCycleRows"/>) and
    /// <see cref="CommitCompleteCycle"/> follows once all have. Kept runs must be applied first
    /// (<see cref="hasKeptRuns"/>), while nothing draws.
    /// </summary>
    internal bool PlanCompleteCycle(byte[] currentvalues, bool clear, out byte[] drawn)
    {
        _filledInto = null;
        drawn = Settled;
        return clear && currentvalues != null && currentvalues.Length == drawn.Length && !ReferenceEquals(currentvalues, drawn);
    }

    /// <summary>Runs kept apart that the buffer does not hold yet: applying them writes the whole buffer.</summary>
    internal bool hasKeptRuns => _pending;

    /// <summary>
    /// One band's end over <paramref name="length"/> bytes from <paramref name="start"/>, as planned by
    /// <see cref="PlanCompleteCycle"/>: exchanged, the totals fade from <paramref name="drawn"/> and
    /// <paramref name="currentvalues"/>, the next buffer, is reset; otherwise the buffer is copied out.
    /// </summary>
    internal static void CompleteCycleRows(byte[] drawn, byte[] currentvalues, byte[] totalvalues, float partialfogamount, int amount, bool clear, bool exchanged, int start, int length)
    {
        if (exchanged) FogOfWarFade.FadeAndReset(drawn, totalvalues, currentvalues, partialfogamount, amount, start, length);
        else FogOfWarFade.CopyFadeClear(drawn, currentvalues, totalvalues, partialfogamount, amount, clear, start, length);
    }

    /// <summary>The last step, once every band has ended its rows: the exchange planned, and a reset buffer known as such.</summary>
    internal void CommitCompleteCycle(ref byte[] currentvalues, bool clear, bool exchanged)
    {
        if (clear) _clean = true;
        if (exchanged) (currentvalues, _values) = (_values, currentvalues);
    }

    // Every shape comes through these three. Only the default disc drawn by one thread keeps its runs
    // apart (KeepRuns); every other draw writes the buffer itself, which is then no longer all 255.

    // One thread drawing whole shapes draws no band (a band's shapes come through Draw with workers on), so
    // the thread static, a lookup per shape, is read only while workers draw.
    public override void DrawCircle(FogOfWarShapeCircle shape) => DrawCircle(shape, _isMultithreaded ? t_thread : null);

    /// <summary><see cref="DrawCircle(FogOfWarShapeCircle)"/> with the calling thread's state (or none) already at hand.</summary>
    void DrawCircle(FogOfWarShapeCircle shape, DrawThread t)
    {
        if (!KeepsRuns) Touch();
        if (TryConstantDisc(shape, shape.innerRadius, shape.angle, t)) return;
        Touch();
        DrawDisc(shape, shape.innerRadius, shape.angle);
    }

    public override void DrawEllipse(FogOfWarShapeEllipse shape)
    {
        if (!KeepsRuns) Touch();
        if (TryConstantDisc(shape, shape.innerRadius, shape.angle, t_thread)) return;
        Touch();
        DrawDisc(shape, shape.innerRadius, shape.angle);
    }

    public override void DrawBox(FogOfWarShapeBox shape)
    {
        Touch();
        if (shape.rotateToForward) DrawRotatedBox(shape);
        else DrawAxisAlignedBox(shape);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Unfog(int index, byte v)
    {
        if (_values[index] > v) _values[index] = v;
    }

    void LockRow(int y) => LockBlock(y >> LockBlockShift);

    void UnlockRow(int y) => UnlockBlock(y >> LockBlockShift);

    void LockBlock(int block)
    {
        ref int word = ref _rowLocks[block * LockStride];
        if (Interlocked.CompareExchange(ref word, 1, 0) == 0) return;
        var spin = new SpinWait();
        do spin.SpinOnce(sleep1Threshold: -1);
        while (Volatile.Read(ref word) != 0 || Interlocked.CompareExchange(ref word, 1, 0) != 0);
    }

    void UnlockBlock(int block) => Volatile.Write(ref _rowLocks[block * LockStride], 0);

    /// <summary>The ray entry for a pixel offset from the eye: whether the pixel lies inside the visible reach in its direction.</summary>
    bool LineOfSightCanSee(FogOfWarShape shape, float offx, float offy, float fogradius)
    {
        float[] l = shape.lineOfSight;
        if (l == null) return true;
        float a = FogOfWarUtils.ClockwiseAngle(new Vector2(0f, 1f), new Vector2(offx, offy));
        int n = l.Length;
        float idx = a * n / 360f;
        if (idx < 0f) idx += n;
        float dist;
        if (_filterMode == FilterMode.Bilinear)
        {
            float fl = MathF.Floor(idx);
            int i0 = (int)fl;
            // A tiny negative angle can round idx up to n itself; that is ray 0.
            if (i0 >= n) i0 -= n;
            int i1 = (i0 + 1) % n;
            float f = idx - fl;
            dist = l[i0] + f * (l[i1] - l[i0]);
        }
        else dist = l[Round(idx) % n];
        float reach = dist * fogradius;
        return offx * offx + offy * offy < reach * reach;
    }

    /// <summary>Half size of the shape's cell grid: its reach in world units counted as pixels.</summary>
    static int CellHalfSize(FogOfWarShape shape) => Round(shape.CalculateMaxLineOfSightDistance());

    static bool LineOfSightCanSeeCell(FogOfWarShape shape, int r, int offx, int offy)
    {
        bool[] cells = shape.visibleCells;
        if (cells == null) return true;
        int ix = r + offx, iy = r + offy, n = 2 * r + 1;
        if (n <= 0 || (uint)ix >= (uint)n || (uint)iy >= (uint)n) return true;
        return cells[ix + n * iy];
    }

    static bool InsideCellGrid(int r, int offx, int offy)
    {
        int n = 2 * r + 1;
        return n > 0 && (uint)(r + offx) < (uint)n && (uint)(r + offy) < (uint)n;
    }

    byte SampleTexture(Texture2D texture, float u, float v, float brightness)
    {
        if (_map.multithreaded) return 0;
        float a = _filterMode == FilterMode.Bilinear
            ? texture.AlphaBilinear(u, v)
            : texture.AlphaAt((int)MathF.Floor(texture.Width * u), (int)MathF.Floor(texture.Height * v));
        return (byte)((1f - a * brightness) * 255f);
    }
}
