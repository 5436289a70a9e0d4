using Ember.Engine.Logging;

namespace FoW;

/// <summary>
/// Hands shapes to the workers by bands of map rows instead of by groups of shapes. The map is cut into
/// one horizontal band per worker; the main thread sorts each shape into the bands it may touch, and one
/// action per band draws that band's shapes clipped to its rows. A band is written by one action at a
/// time, so rows need no locks, and its rows stay in the cache of the worker that keeps serving it
/// (the band asks for the worker that ran it last). Whole shapes drawn by several workers at once would
/// instead move every row they share from core to core, which costs more than the drawing itself.
/// The end of the cycle (copy out, fade, reset) runs per band on the workers too, for the same reason.
/// Main thread only, apart from the bands' own actions.
/// </summary>
internal sealed class FogOfWarDrawBands
{
    /// <summary>Shapes sorted in between two publications: small enough that workers start early, large enough that the main thread seldom touches lines the workers read.</summary>
    public const int PublishEvery = 64;

    // How long a band's action waits for more shapes while the main thread is still sorting, before it
    // lets the worker go: a wait is cheaper than handing the band over again, but must not hold a worker
    // through a frame in which the main thread is busy with something else (ray casts of other units).
    static readonly long WaitForShapesTicks = System.Diagnostics.Stopwatch.Frequency / 20_000;

    sealed class Band
    {
        public FogOfWarDrawBands owner;
        public int rowMin, rowMax;
        // Filled by the main thread, which keeps the count apart (FogOfWarDrawBands._counts) so that no
        // line the workers read is written per shape; published says how many the action may draw.
        public FogOfWarShape[] shapes = new FogOfWarShape[64];
        public volatile int published;
        // The action's cursor, kept in a local while it draws; only the action that holds the band moves it.
        public int drawn;
        // 1 from the hand-over until the action has seen nothing left to draw, so one action serves the band at a time.
        public int handedOut;
        // True while the main thread is sorting shapes in (from the first Add to the Flush): the action then
        // waits for more. Kept here, in a line the main thread writes only when it publishes.
        public volatile bool sorting;
        // The last worker that ran this band: its cache holds the rows.
        public volatile FogOfWarThread worker;
        // Taken once per cycle end, by a worker's action or by the main thread.
        public int finishClaimed;
        public readonly Action draw;
        public readonly Action finish;

        public Band()
        {
            draw = Draw;
            finish = Finish;
        }

        void Draw()
        {
            worker = FogOfWarThread.current;
            var drawer = owner._drawer;
            int lo = rowMin, hi = rowMax, at = drawn;
            while (true)
            {
                int n = published;
                var list = shapes;
                while (at < n)
                {
                    var s = list[at++];
                    try { drawer.DrawRows(s, lo, hi); }
                    catch (Exception e) { owner.Failed(s, e); }
                }
                // More shapes are coming while the main thread sorts: wait for them a little rather than
                // ask for another hand-over, which costs the main thread more than publishing.
                if (sorting && WaitForShapes(at)) continue;
                // Stored before letting go: the next action of this band starts from here.
                drawn = at;
                // Let go, then look once more: shapes published after the last look, whose hand-over saw
                // the band still held, are drawn here, or by the action that hand-over starts.
                Interlocked.Exchange(ref handedOut, 0);
                if (published == at || Interlocked.CompareExchange(ref handedOut, 1, 0) != 0) return;
            }
        }

        bool WaitForShapes(int at)
        {
            long end = System.Diagnostics.Stopwatch.GetTimestamp() + WaitForShapesTicks;
            do
            {
                Thread.SpinWait(16);
                if (published != at) return true;
            }
            while (sorting && System.Diagnostics.Stopwatch.GetTimestamp() < end);
            return published != at;
        }

        void Finish()
        {
            // The main thread may have taken this band's share already (see EndCycle).
            if (Interlocked.Exchange(ref finishClaimed, 1) != 0) return;
            worker = FogOfWarThread.current;
            try { owner.FinishRows(this); }
            finally { Interlocked.Decrement(ref owner._finishing); }
        }

        /// <summary>The band's share of the cycle's end on the calling thread, unless a worker has taken it.</summary>
        public void FinishHere()
        {
            if (Interlocked.Exchange(ref finishClaimed, 1) != 0) return;
            try { owner.FinishRows(this); }
            finally { Interlocked.Decrement(ref owner._finishing); }
        }
    }

    Band[] _bands = Array.Empty<Band>();
    int[] _counts = Array.Empty<int>();
    FogOfWarDrawerSoftware _drawer;
    int _rows;
    // What the main thread changes per shape, in an object of its own: the workers read this object's
    // other fields, and a line written per shape would move to the main thread's core and back each time.
    sealed class MainSide
    {
        public int sincePublish;
        public bool sorting;
    }

    readonly MainSide _main = new();
    // Shapes whose drawing threw this cycle: each is logged once, though every band it falls in tries it.
    HashSet<FogOfWarShape> _failed;
    readonly object _failedLock = new();
    byte[] _current, _total;
    float _partial;
    int _amount;
    bool _clear;
    bool _exchanged;
    int _finishing;

    /// <summary>Bands the map is cut into: one per worker.</summary>
    public int bandCount => _bands.Length;

    /// <summary>True when nothing has been sorted since the last <see cref="EndCycle"/>.</summary>
    public bool isEmpty
    {
        get
        {
            foreach (int c in _counts)
                if (c > 0) return false;
            return true;
        }
    }

    /// <summary>Sorts <paramref name="shape"/> into the bands it may touch; every so often hands the bands with new shapes to the pool.</summary>
    public void Add(FogOfWarThreadPool pool, FogOfWarDrawerSoftware drawer, FogOfWarShape shape)
    {
        if (shape == null) return;
        if (drawer != _drawer || drawer.map.resolution.y != _rows || _bands.Length != BandsFor(pool.maxThreads, drawer))
        {
            // Re-cut only between cycles: bands that may still be drawing keep their rows, and the last
            // band reaches to any row, so a map that grows mid-cycle is still covered.
            if (isEmpty) Cut(drawer, pool.maxThreads);
            else if (drawer != _drawer) throw new InvalidOperationException("the bands belong to another drawer until the cycle ends");
        }
        var bands = _bands;
        if (bands.Length == 1) Append(0, shape);
        else
        {
            if (!drawer.RowReach(shape, out int lo, out int hi)) return;
            for (int i = 0; i < bands.Length; i++)
                if (bands[i].rowMin <= hi && lo <= bands[i].rowMax) Append(i, shape);
        }
        var main = _main;
        if (!main.sorting)
        {
            main.sorting = true;
            foreach (var b in bands) b.sorting = true;
        }
        if (++main.sincePublish >= PublishEvery) Publish(pool);
    }

    /// <summary>Hands every band with unpublished shapes to the pool, and tells the bands' actions that no more are coming for now.</summary>
    public void Flush(FogOfWarThreadPool pool)
    {
        Publish(pool);
        _main.sorting = false;
        foreach (var b in _bands) b.sorting = false;
    }

    /// <summary>Publishes the shapes sorted so far; bands not held by an action are handed to the pool.</summary>
    void Publish(FogOfWarThreadPool pool)
    {
        _main.sincePublish = 0;
        var bands = _bands;
        for (int i = 0; i < bands.Length; i++)
        {
            var b = bands[i];
            if (_counts[i] == b.published) continue;
            b.published = _counts[i];
            // A full fence even when it fails: the band's action, letting go, then sees the new count.
            if (Interlocked.CompareExchange(ref b.handedOut, 1, 0) == 0) pool.RunPreferring(b.worker, b.draw);
        }
    }

    /// <summary>
    /// The end of the cycle, band by band on the workers, with the values of the drawer's CompleteCycle:
    /// the drawer's buffer becomes <paramref name="current"/> (or is copied into it), <paramref name="total"/>
    /// fades toward it and the buffer is reset when <paramref name="clear"/>; returns once every band is done. Call only when the pool has finished all
    /// drawing. Forgets the cycle's shapes.
    /// </summary>
    public void EndCycle(FogOfWarThreadPool pool, FogOfWarDrawerSoftware drawer, ref byte[] current, byte[] total, float partial, int amount, bool clear)
    {
        // Nothing is drawing: the bands may be cut anew for a cycle without shapes or a changed map.
        if (drawer != _drawer || drawer.map.resolution.y != _rows || _bands.Length == 0)
        {
            Forget();
            Cut(drawer, pool.maxThreads);
        }
        _exchanged = drawer.BeginCompleteCycle(ref current, clear);
        _current = current;
        _total = total;
        _partial = partial;
        _amount = amount;
        _clear = clear;
        var bands = _bands;
        foreach (var b in bands) b.finishClaimed = 0;
        _finishing = bands.Length;
        foreach (var b in bands) pool.RunPreferring(b.worker, b.finish);
        // Waits for the workers, but takes over the shares none of them has started after a while, so a
        // pool whose workers are all busy elsewhere or stopping cannot hold the cycle up for good.
        var spin = new SpinWait();
        for (int round = 0; Volatile.Read(ref _finishing) > 0; round++)
        {
            if (round >= FinishSpinRounds)
                foreach (var b in bands) b.FinishHere();
            else spin.SpinOnce(sleep1Threshold: -1);
        }
        _current = _total = null;
        Forget();
    }

    // Spin rounds before the main thread does the remaining shares itself; they grow from a few
    // nanoseconds to yields of the time slice, so this is some tens of microseconds on an idle machine.
    const int FinishSpinRounds = 200;

    /// <summary>Copy out, fade and reset over the band's rows that lie on the map.</summary>
    void FinishRows(Band b)
    {
        var map = _drawer.map;
        int rowMax = Math.Min(b.rowMax, map.resolution.y - 1);
        if (rowMax < b.rowMin) return;
        int w = map.resolution.x;
        _drawer.CompleteCycleRows(_current, _total, _partial, _amount, _clear, _exchanged, b.rowMin * w, (rowMax - b.rowMin + 1) * w);
    }

    /// <summary>Forgets the cycle's shapes without touching the map. Call only when no band is drawing.</summary>
    public void Forget()
    {
        for (int i = 0; i < _bands.Length; i++)
        {
            var b = _bands[i];
            Array.Clear(b.shapes, 0, _counts[i]);
            _counts[i] = 0;
            b.published = 0;
            b.drawn = 0;
        }
        _main.sincePublish = 0;
        if (_failed != null) lock (_failedLock) _failed.Clear();
    }

    void Cut(FogOfWarDrawerSoftware drawer, int workers)
    {
        _drawer = drawer;
        _rows = drawer.map.resolution.y;
        int n = BandsFor(workers, drawer);
        var old = _bands;
        var bands = n == old.Length ? old : new Band[n];
        if (_counts.Length != n) _counts = new int[n];
        for (int i = 0; i < n; i++)
        {
            var b = i < old.Length ? old[i] : new Band { owner = this };
            b.rowMin = (int)((long)_rows * i / n);
            b.rowMax = i == n - 1 ? int.MaxValue : (int)((long)_rows * (i + 1) / n) - 1;
            bands[i] = b;
        }
        _bands = bands;
    }

    static int BandsFor(int workers, FogOfWarDrawerSoftware drawer) => Math.Clamp(workers, 1, Math.Max(drawer.map.resolution.y, 1));

    void Append(int band, FogOfWarShape shape)
    {
        var b = _bands[band];
        int n = _counts[band];
        if (n == b.shapes.Length)
        {
            // The band's action may be reading the old array: it holds every published entry too.
            var grown = new FogOfWarShape[n * 2];
            Array.Copy(b.shapes, grown, n);
            b.shapes = grown;
        }
        b.shapes[n] = shape;
        _counts[band] = n + 1;
    }

    void Failed(FogOfWarShape shape, Exception e)
    {
        lock (_failedLock)
        {
            _failed ??= new HashSet<FogOfWarShape>(ReferenceEqualityComparer.Instance);
            if (!_failed.Add(shape)) return;
        }
        Log.Exception(e);
    }
}
