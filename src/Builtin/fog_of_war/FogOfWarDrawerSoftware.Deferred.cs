using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace FoW;

/// <summary>
/// Row runs of the default disc, drawn on the main thread, are kept in lists per band of rows instead of
/// being filled at once, and the cycle's end fills them band by band into a scratch band that stays in
/// the first-level cache, where the totals fade toward it. The map-sized buffer is then neither written
/// by those discs nor reset, and the current values are only written where they changed. A band whose
/// runs are word for word those of the last cycle's end (units standing still) is not filled at all: the
/// current values hold its drawn values already, and the totals fade from them. A minimum does
/// not care when it is applied, so direct draws may write the buffer meanwhile; whatever reads or
/// replaces the buffer first applies the runs to it (<see cref="Settled"/>).
/// </summary>
public partial class FogOfWarDrawerSoftware
{
    /// <summary>About this many bytes of map per band: the scratch band and the totals' band fit the cache together.</summary>
    const int BandBytesTarget = 8192;

    /// <summary>Words a band's list may hold before its runs are filled in at once, so that drawing without ever ending a cycle stays bounded.</summary>
    const int MaxBandWords = 1 << 20;

    // One list per band: a head word (value | count << 8), then count runs, each (offset in the band |
    // (32 − length) << 16, the upper half signed): up to 32 bytes the upper half is where the fill's mask
    // starts, and a row without a run is 32 << 16, an empty mask. The lists grow once and are reused, so
    // a steady cycle allocates nothing.
    uint[][] _bandRuns = Array.Empty<uint[]>();
    int[] _bandRunLength = Array.Empty<int>();
    int _bandShift = -1;
    int _bandWidth;
    // Row stride of the scratch band and of the run words' offsets: a little more than a row, so that rows
    // eight apart are not a multiple of 4 KB apart, which the fill's stores and loads would falsely share.
    int _bandStride;
    // Free words every band list has whenever runs are about to be kept: a head, a band's rows and a
    // vector's worth past them. The loops that write the words then need no test that makes a call.
    int _bandSlack;
    bool _pending;
    // The direction of the last cycle end's pass over the bands (see CompleteCleanCycle).
    bool _sweepBack;
    // The buffer holds 255 everywhere (its runs kept apart): the cycle's end then need not read or reset it.
    bool _clean;
    byte[] _scratch = Array.Empty<byte>();
    // Each band's list at the last cycle end that went band by band, and the current values it filled:
    // a band whose runs come out word for word the same the next time holds its values there already, so
    // the totals fade from them and nothing is filled (see CompleteCleanCycle). Null once anything else
    // may have written those values.
    uint[][] _filledRuns = Array.Empty<uint[]>();
    int[] _filledRunLength = Array.Empty<int>();
    byte[] _filledInto;

    /// <summary>The buffer with every kept run applied: the one way to the buffer for anything that reads or replaces it.</summary>
    byte[] Settled
    {
        get
        {
            if (_pending) ApplyKeptRuns();
            return _values;
        }
    }

    /// <summary>Runs are kept only while one thread draws whole shapes, and only where band offsets fit the run words.</summary>
    bool KeepsRuns => !_isMultithreaded && _bandShift >= 0 && keepRuns;

    /// <summary>Off: every disc fills its rows at once, as workers do; for measuring the two ways side by side.</summary>
    internal bool keepRuns { get; set; } = true;

    /// <summary>The buffer itself is being written: it no longer holds 255 everywhere.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Touch()
    {
        // Read first: workers drawing at once would otherwise each write the drawer's line.
        if (_clean) _clean = false;
    }

    /// <summary>Bands for the map just set; the buffer must hold no kept runs.</summary>
    void CutRunBands()
    {
        int w = _map.resolution.x, h = _map.resolution.y;
        _bandShift = -1;
        _bandWidth = w;
        _filledInto = null;
        // A run's length (at most w) must fit the word's signed upper half as 32 − length.
        if (w <= 0 || h <= 0 || w > 32768) return;
        int shift = 0;
        while ((2L << shift) * w <= BandBytesTarget && (1 << shift) < h) shift++;
        int stride = ((w + 31) & ~31) + 32;
        // Offsets in a band are the lower 16 bits of a run word.
        if (((long)stride << shift) > ushort.MaxValue) return;
        int bands = ((h - 1) >> shift) + 1;
        if (_bandRuns.Length != bands)
        {
            var runs = new uint[bands][];
            for (int i = 0; i < bands; i++) runs[i] = i < _bandRuns.Length ? _bandRuns[i] : Array.Empty<uint>();
            _bandRuns = runs;
            _bandRunLength = new int[bands];
            _filledRuns = new uint[bands][];
            _filledRunLength = new int[bands];
        }
        int slack = (1 << shift) + 9;
        for (int i = 0; i < bands; i++)
        {
            if (_bandRuns[i].Length < 2 * slack) _bandRuns[i] = new uint[Math.Max(256, 2 * slack)];
            // The two lists of a band change places at every cycle end.
            if (_filledRuns[i] == null || _filledRuns[i].Length < 2 * slack) _filledRuns[i] = new uint[Math.Max(256, 2 * slack)];
        }
        _bandSlack = slack;
        // Every offset a run word can hold, and a window past the last (see FillKeptRuns); only the band's
        // own bytes are ever touched, so the rest costs no cache.
        if (_scratch.Length < ScratchBytes)
        {
            _scratch = new byte[ScratchBytes];
            _scratch.AsSpan().Fill(255);
        }
        _bandStride = stride;
        _bandShift = shift;
    }

    /// <summary>Whether a default disc on rows up to <paramref name="yMax"/> (from row 0 or more) keeps its runs now.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool CanKeepRows(int yMax) => KeepsRuns && _bandWidth == _map.resolution.x && (yMax >> _bandShift) < _bandRuns.Length;

    /// <summary>
    /// Gives every band list its slack back after words were kept: grown, or, once a list has reached
    /// <see cref="MaxBandWords"/>, every kept run is filled in, which empties them all.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void RestoreSlack()
    {
        int slack = _bandSlack;
        for (int band = 0; band < _bandRuns.Length; band++)
        {
            int len = _bandRunLength[band];
            if (_bandRuns[band].Length - len >= slack) continue;
            if (len + slack > MaxBandWords)
            {
                ApplyKeptRuns();
                return;
            }
            _bandRuns[band] = Grow(_bandRuns[band], len + slack);
        }
    }

    /// <summary>
    /// Eight rows' run words from their first and last columns; a row without a run becomes the empty word
    /// 32 &lt;&lt; 16 whatever its columns were (they may lie off the map), so that its offset cannot spill
    /// into the upper half.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<uint> RunWords(Vector256<int> offset, Vector256<int> a, Vector256<int> b)
    {
        // 32 − length, the length being b − a + 1; a run exists while that is below 32.
        var m = (a + Vector256.Create(31)) - b;
        return Vector256.ConditionalSelect(Vector256.LessThan(m, Vector256.Create(32)), (offset + a) | Vector256.ShiftLeft(m, 16),
            Vector256.Create(32 << 16)).AsUInt32();
    }

    /// <summary>
    /// The runs of a default disc whose estimate is proved for every row (<see cref="EstimateBounded"/>, and
    /// rr2 up to <see cref="NoNarrowRows"/>) found straight into the band lists: a head word per band the
    /// disc crosses, then eight run words at once from the run vectors. Rows past the band's share are
    /// written after its end, where the next words go.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void KeepDisc(float cx, float cy, float rr2, byte value, int xMin, int xMax, int yMin, int yMax)
    {
        int shift = _bandShift, stride = _bandStride, slack = _bandSlack;
        bool restore = false;
        uint[][] lists = _bandRuns;
        int[] lengths = _bandRunLength;
        var vcx = Vector256.Create(cx);
        var vcy = Vector256.Create(cy);
        var vrr2 = Vector256.Create(rr2);
        var lo = Vector256.Create((float)xMin);
        var hi = Vector256.Create((float)xMax);
        var lane = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
        var laneRows = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7) * stride;
        var step = Vector256.Create(8 * stride);
        for (int y = yMin; y <= yMax;)
        {
            int band = y >> shift;
            int count = Math.Min(yMax + 1, (band + 1) << shift) - y;
            int len = lengths[band];
            uint[] list = lists[band];
            ref uint at = ref MemoryMarshal.GetReference(list.AsSpan(len, count + 9));
            at = value | ((uint)count << 8);
            var offset = Vector256.Create((y - (band << shift)) * stride) + laneRows;
            // Whole row numbers below 2^24: the float lanes and their steps of 8 are exact.
            var vy = Vector256.Create((float)y) + lane;
            for (int k = 0; k < count; k += 8, offset += step, vy += Vector256.Create(8f))
            {
                // Without narrow rows the bounded routine settles every row.
                BoundedRunsOf8Rows(vy, vcx, vcy, vrr2, lo, hi, false, out Vector256<int> a, out Vector256<int> b);
                RunWords(offset, a, b).StoreUnsafe(ref Unsafe.Add(ref at, 1 + k));
            }
            len += 1 + count;
            lengths[band] = len;
            restore |= list.Length - len < slack;
            y += count;
        }
        _pending = true;
        if (restore) RestoreSlack();
    }

    /// <summary>
    /// Keeps the runs of rows <paramref name="y0"/> .. <paramref name="y0"/> + <paramref name="rows"/> − 1
    /// (a[j] &gt; b[j]: no run), found by the careful routines, for the cycle's end. The run arrays hold whole
    /// groups of eight rows (the last group may run past <paramref name="rows"/>).
    /// </summary>
    void KeepRuns(int y0, int rows, ref int ra, ref int rb, byte value)
    {
        int shift = _bandShift, stride = _bandStride, slack = _bandSlack;
        bool restore = false;
        var laneRows = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7) * stride;
        var step = Vector256.Create(8 * stride);
        for (int j = 0; j < rows;)
        {
            int y = y0 + j, band = y >> shift;
            int count = Math.Min(rows, ((band + 1) << shift) - y0) - j;
            int len = _bandRunLength[band];
            uint[] list = _bandRuns[band];
            ref uint at = ref MemoryMarshal.GetReference(list.AsSpan(len, count + 9));
            at = value | ((uint)count << 8);
            var offset = Vector256.Create((y - (band << shift)) * stride) + laneRows;
            for (int k = 0; k < count; k += 8, offset += step)
                RunWords(offset, Vector256.LoadUnsafe(ref Unsafe.Add(ref ra, j + k)), Vector256.LoadUnsafe(ref Unsafe.Add(ref rb, j + k)))
                    .StoreUnsafe(ref Unsafe.Add(ref at, 1 + k));
            len += 1 + count;
            _bandRunLength[band] = len;
            restore |= list.Length - len < slack;
            j += count;
        }
        _pending = true;
        if (restore) RestoreSlack();
    }

    /// <summary>Applies the kept runs now, before workers start writing the buffer (they may not be applied while workers draw).</summary>
    internal void SettleKeptRuns()
    {
        if (_pending) ApplyKeptRuns();
    }

    /// <summary>Forgets the kept runs: the whole buffer is about to be replaced.</summary>
    internal void DropKeptRuns()
    {
        if (!_pending) return;
        _pending = false;
        Array.Clear(_bandRunLength);
    }

    static uint[] Grow(uint[] list, int needed)
    {
        var grown = new uint[Math.Max(needed, list.Length * 2)];
        list.AsSpan().CopyTo(grown);
        return grown;
    }

    /// <summary>Applies every kept run to the buffer itself, through the scratch band; main thread, while no worker draws.</summary>
    void ApplyKeptRuns()
    {
        _pending = false;
        byte[] values = _values;
        int w = _bandWidth, stride = _bandStride, rows = 1 << _bandShift;
        var scratch = _scratch.AsSpan();
        for (int band = 0; band < _bandRunLength.Length; band++)
        {
            int len = _bandRunLength[band];
            if (len == 0) continue;
            _bandRunLength[band] = 0;
            _clean = false;
            FillKeptRuns(_bandRuns[band], len, scratch);
            for (int r = 0, start = band * rows * w; r < rows; r++, start += w)
            {
                var row = scratch.Slice(r * stride, w);
                if (start < values.Length) FogOfWarSpans.MinInto(values.AsSpan(start, w), row);
                row.Fill(255);
            }
        }
    }

    /// <summary>
    /// The minimum fills of one band's list into <paramref name="band"/>, which starts at the band's first
    /// byte. A run is one 32-byte window when it fits, its lanes past the run holding 255 (the mask from
    /// the word's upper half): the window may reach into the row's padding or the next row, which are then
    /// written back as they were (no other thread writes here). The band spans every 16-bit offset and a
    /// window more (<see cref="ScratchBytes"/>), so a window from any offset lies inside it: only the mask's
    /// index is tested, one test fewer per run, about a microsecond of the default cycle.
    /// </summary>
    // Never inlined: the profile-guided compiler has folded it, with the cycle's end, into a caller's
    // loop, whose registers then spilled; an unrelated change made the whole cycle a quarter slower so.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void FillKeptRuns(uint[] list, int len, Span<byte> band)
    {
        if ((uint)len > (uint)list.Length) throw new ArgumentOutOfRangeException(nameof(len));
        ref byte mask = ref MemoryMarshal.GetReference(KeptRunMask);
        ref byte dst = ref MemoryMarshal.GetReference(band);
        ref uint words = ref MemoryMarshal.GetArrayDataReference(list);
        if (band.Length < ScratchBytes) throw new ArgumentException("scratch band too small", nameof(band));
        // Indices and offsets native-sized: as ints, each word sign-extends both, two of its dozen instructions.
        nuint i = 0, n = (nuint)len;
        while (i < n)
        {
            uint head = Unsafe.Add(ref words, i++);
            byte value = (byte)head;
            var fill = Vector256.Create(value);
            nuint end = Math.Min(n, i + (head >> 8));
            for (; i < end; i++)
            {
                uint r = Unsafe.Add(ref words, i);
                nuint offset = r & 0xFFFF;
                int m = (int)r >> 16;
                if ((uint)m <= 32)
                {
                    var v = Vector256.Max(fill, Vector256.LoadUnsafe(ref mask, (nuint)m));
                    Vector256.Min(Vector256.LoadUnsafe(ref dst, offset), v).StoreUnsafe(ref dst, offset);
                }
                else FogOfWarSpans.MinConst(band.Slice((int)offset, 32 - m), value);
            }
        }
    }

    /// <summary>The scratch band's length: a window of 32 bytes from any offset a run word holds.</summary>
    const int ScratchBytes = ushort.MaxValue + 1 + 32;

    /// <summary>32 zeros then 32 bytes of 255: 32 bytes from offset 32 − n are n zeros, then 255s.</summary>
    static ReadOnlySpan<byte> KeptRunMask =>
    [
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255,
        255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255,
    ];

    /// <summary>
    /// The cycle's end with the reset while the buffer holds 255 everywhere: band by band, the kept runs
    /// are filled into the scratch band (255 elsewhere), which becomes the current values and the target
    /// the totals fade toward. The buffer stays as it is, all 255, and no run is left. A band whose list
    /// is the one this end filled into the same current values last time is only faded: the fill is a
    /// function of the words alone, so those values are its fill already, as long as nothing else has
    /// written them since (every other way to a cycle's end, and new values, forget the lists).
    /// </summary>
    void CompleteCleanCycle(byte[] currentvalues, byte[] totalvalues, float partialfogamount, int amount)
    {
        _pending = false;
        int n = currentvalues.Length;
        int w = _bandWidth, rows = 1 << _bandShift, bandBytes = w << _bandShift;
        var scratch = _scratch.AsSpan();
        int bands = n / bandBytes + (n % bandBytes != 0 ? 1 : 0);
        // Every other cycle the bands go the other way. The current and total values together are about
        // as large as the second-level cache, and a pass the same way each time would find none of them
        // there; turned round, it starts on the bands the last pass ended with, which are still cached.
        _sweepBack = !_sweepBack;
        bool reuse = ReferenceEquals(_filledInto, currentvalues) && _filledRuns.Length == _bandRuns.Length;
        _filledInto = null;
        for (int k = 0; k < bands; k++)
        {
            int band = _sweepBack ? bands - 1 - k : k, start = band * bandBytes;
            int len = band < _bandRunLength.Length ? _bandRunLength[band] : 0, height = Math.Min(rows, (n - start) / w);
            if (band >= _bandRunLength.Length)
            {
                FogOfWarFade.TakeFadeAndReset(scratch, _bandStride, w, height, currentvalues, totalvalues, partialfogamount, amount, start);
                continue;
            }
            _bandRunLength[band] = 0;
            uint[] list = _bandRuns[band];
            if (reuse && len == _filledRunLength[band] && list.AsSpan(0, len).SequenceEqual(_filledRuns[band].AsSpan(0, len)))
            {
                FogOfWarFade.Fade(currentvalues, totalvalues, partialfogamount, amount, start, height * w);
                continue;
            }
            if (len > 0) FillKeptRuns(list, len, scratch);
            // Puts the scratch back to 255 as it goes.
            FogOfWarFade.TakeFadeAndReset(scratch, _bandStride, w, height, currentvalues, totalvalues, partialfogamount, amount, start);
            // Kept for the next cycle end to compare with; the next cycle's runs go into the older list.
            _bandRuns[band] = _filledRuns[band];
            _filledRuns[band] = list;
            _filledRunLength[band] = len;
        }
        _filledInto = currentvalues;
        // Bands past the map (it cannot shrink without a new cut, but the lists must not outlive the cycle).
        for (int band = 0; band < _bandRunLength.Length; band++) _bandRunLength[band] = 0;
    }
}
