using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Ember.Engine.Logging;

namespace FoW;

/// <summary>
/// Hands shapes to the workers by bands of map rows instead of by groups of shapes. The map is cut into
/// one horizontal band per worker, and one action per band draws, clipped to its rows, every shape that
/// may touch them; every few cycles the cuts move toward where the bands take the same time to draw. A band
/// is written by one action at a time, so rows need no locks, and its rows stay in the cache of the worker
/// that keeps serving it (the band asks for the worker that ran it last).
/// Whole shapes drawn by several workers at once would instead move every row they share from core to
/// core, which costs more than the drawing itself.
/// The main thread only appends each shape to one list and now and then publishes how far the list
/// goes; each band's action picks out the shapes that reach its rows. Sorting shapes into bands on the
/// main thread would put that work in the one part of the cycle that no number of workers shortens.
/// The end of the cycle (copy out, fade, reset) runs per band on the workers too, for the same reason.
/// Main thread only, apart from the bands' own actions.
/// </summary>
internal sealed class FogOfWarDrawBands
{
    /// <summary>Shapes added in between two publications: small enough that workers start early, large enough that the main thread seldom touches lines the workers read.</summary>
    public const int PublishEvery = 64;

    // How long a band's action waits for more shapes while the main thread is still adding, before it
    // lets the worker go (50 µs): a wait is cheaper than handing the band over again, but must not hold a
    // worker through a frame in which the main thread is busy with something else (ray casts of other units).
    const long WaitForShapesPerSecond = 20_000;

    /// <summary>A shape in the list; the wrapper spares each store the array's type check.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 16)]
    internal struct Entry
    {
        [FieldOffset(0)] public FogOfWarShape shape;
        // The rows a circle plainly stays within (RowGuess.Span), worked out once on the main thread rather
        // than by every band, as top and −bottom: a band then tests eight entries with four vector
        // comparisons (see Candidates), which is why the layout is fixed. NaN when the guess leaves the
        // shape to the drawer's reach.
        [FieldOffset(8)] public float top;
        [FieldOffset(12)] public float minusBottom;
    }

    /// <summary>
    /// What the workers read of the main thread's list: written by the main thread only when it publishes
    /// (or grows the array), so the line does not move between cores at every shape.
    /// </summary>
    [StructLayout(LayoutKind.Explicit)]
    sealed class Feed
    {
        // On a line of their own (see CacheLine): the actions poll them.
        [FieldOffset(CacheLine.Bytes)] public Entry[] shapes = new Entry[256];
        [FieldOffset(CacheLine.Bytes + 8)] public volatile int published;
        // True while the main thread is adding shapes (from the first Add to the Flush): the actions then
        // wait for more.
        [FieldOffset(CacheLine.Bytes + 12)] public volatile bool adding;
        // Counts the times an action let its band go, on a line of its own: the main thread reads it at
        // every publication, and the bands seldom write it.
        [FieldOffset(2 * CacheLine.Bytes)] public int letGo;
        [FieldOffset(4 * CacheLine.Bytes - 8)] readonly long _lineAfter;
    }

    // Its fields on lines of their own (see CacheLine): its worker writes them while the main thread
    // looks at them, and at the bands of other workers.
    [StructLayout(LayoutKind.Explicit)]
    sealed class Band
    {
        [FieldOffset(CacheLine.Bytes)] public FogOfWarDrawBands owner;
        [FieldOffset(CacheLine.Bytes + 8)] public Feed feed;
        // The last worker that ran this band: its cache holds the rows.
        [FieldOffset(CacheLine.Bytes + 16)] public volatile FogOfWarThread worker;
        [FieldOffset(CacheLine.Bytes + 24)] public readonly Action draw;
        [FieldOffset(CacheLine.Bytes + 32)] public readonly Action finish;
        [FieldOffset(CacheLine.Bytes + 40)] public int rowMin;
        [FieldOffset(CacheLine.Bytes + 44)] public int rowMax;
        // The action's cursor in the list, kept in a local while it draws; only the action that holds the band moves it.
        [FieldOffset(CacheLine.Bytes + 48)] public int drawn;
        // 1 from the hand-over until the action has seen nothing left to draw (or has ended the band's
        // rows, at the cycle's end), so one action serves the band at a time.
        [FieldOffset(CacheLine.Bytes + 52)] public int handedOut;
        // 1 while the main thread holds the band for a finishing action that nothing has started yet: that
        // action, or the main thread taking its place, takes it (see EndCycle).
        [FieldOffset(CacheLine.Bytes + 56)] public int finishOpen;
        // The last cycle whose end this band's rows have had (see _cycle).
        [FieldOffset(CacheLine.Bytes + 72)] public int endedCycle;
        // False when the band is the whole map: every shape is its own.
        [FieldOffset(CacheLine.Bytes + 60)] public bool picks;
        // Clock ticks spent drawing since the last cut (see Recut); stored when the action lets go.
        [FieldOffset(CacheLine.Bytes + 64)] public long work;
        [FieldOffset(3 * CacheLine.Bytes - 8)] readonly long _lineAfter;

        public Band()
        {
            draw = Draw;
            finish = Finish;
        }

        void Draw()
        {
            worker = FogOfWarThread.current;
            DrawHeld();
        }

        /// <summary>
        /// Draws the shapes published for the band, and once the cycle's end has begun and nothing is left,
        /// ends the band's rows too, while they are still in this worker's cache. Call holding the band.
        /// </summary>
        void DrawHeld()
        {
            // Counted until the action returns: the cycle's end waits for every action that may still take
            // the band back, so that none carries its cursor over into the next cycle. The band's end is
            // taken off the same count in the same step, one operation on the line the main thread watches.
            var outstanding = owner._outstanding;
            Interlocked.Increment(ref outstanding.count);
            bool ended = false;
            try { DrawAndEnd(ref ended); }
            finally { Interlocked.Add(ref outstanding.count, ended ? -2 : -1); }
        }

        /// <summary>Draws, and ends the rows when the cycle's end has begun; <paramref name="ended"/> is set once the end is under way.</summary>
        void DrawAndEnd(ref bool ended)
        {
            var owner = this.owner;
            var drawer = owner._drawer;
            var feed = this.feed;
            int at = drawn;
            var time = owner._time;
            // The drawing time is the time held less the waits, which read the clock anyway: a band that
            // lags behind the main thread reads it at none of the publications it catches up with.
            long since = time.GetTimestamp(), waited = 0;
            while (true)
            {
                int n = feed.published;
                DrawEntries(feed.shapes, at, n, drawer);
                at = n;
                // More shapes are coming while the main thread adds: wait for them a little rather than
                // ask for another hand-over, which costs the main thread more than publishing.
                if (feed.adding && WaitForShapes(feed, at, ref waited)) continue;
                // Stored before letting go: the next action of this band starts from here.
                drawn = at;
                long now = time.GetTimestamp();
                work += now - since - waited;
                since = now;
                waited = 0;
                // The cycle's end has begun, so every shape is published: the rows end here, once a cycle.
                if (owner._ending && feed.published == at)
                {
                    int cycle = owner._cycle;
                    if (Interlocked.Exchange(ref endedCycle, cycle) != cycle)
                    {
                        ended = true;
                        EndRowsHeld(time, now);
                        return;
                    }
                }
                // Let go, then look once more: shapes published after the last look, whose hand-over saw
                // the band still held, and a cycle's end begun after it, are taken up here, unless another
                // action or the main thread has taken the band (the main thread looks at the band after
                // its flag and a fence, so one of the two sees the other).
                Interlocked.Exchange(ref handedOut, 0);
                Interlocked.Increment(ref feed.letGo);
                if (feed.published == at && !(owner._ending && Volatile.Read(ref endedCycle) != owner._cycle)) return;
                if (Interlocked.CompareExchange(ref handedOut, 1, 0) != 0) return;
                // Whoever held the band meanwhile may have drawn further.
                at = drawn;
            }
        }

        /// <summary>The band's share of the cycle's end, then the band let go. Call holding the band.</summary>
        void EndRowsHeld(TimeProvider time, long since)
        {
            try { owner.FinishRows(this); }
            finally
            {
                // Let go before the count goes down: once it reaches 0 the main thread goes on to the next
                // cycle, whose first publication must find the band free.
                Volatile.Write(ref handedOut, 0);
            }
        }

        /// <summary>
        /// Draws this band's part of the shapes in entries <paramref name="at"/> to <paramref name="n"/> − 1;
        /// a shape whose drawing throws is reported and the rest are drawn. One handler around the whole
        /// run rather than one per shape: a handler inside the loop kept the loop's values on the stack.
        /// </summary>
        void DrawEntries(Entry[] list, int at, int n, FogOfWarDrawerSoftware drawer)
        {
            int lo = rowMin, hi = rowMax;
            var thread = FogOfWarDrawerSoftware.BeginRows(lo, hi);
            try
            {
                // Most shapes lie plainly elsewhere, and the main thread's guess of their rows skips them,
                // eight or sixteen at a time while the guesses hold for the drawer's map.
                bool picks = this.picks, guessed = picks && drawer.map == owner._guess.map;
                int last = -1;
                while (at < n)
                {
                    try
                    {
                        while (at < n)
                        {
                            if (guessed && n - at >= 8 && Vector256.IsHardwareAccelerated)
                            {
                                // Sixteen entries to a mask where there are as many: the loop over a
                                // mask's bits mispredicts its end once per mask, however long the mask.
                                int group = at;
                                ulong m = Candidates(list, group, lo, hi);
                                if (n - at >= 16)
                                {
                                    m |= (ulong)Candidates(list, group + 8, lo, hi) << 32;
                                    at += 16;
                                }
                                else at += 8;
                                last = group;
                                for (; m != 0; m &= m - 1)
                                {
                                    last = group + (BitOperations.TrailingZeroCount(m) >> 2);
                                    DrawEntry(list, last, drawer, lo, hi, guessed, thread);
                                }
                            }
                            else
                            {
                                last = at++;
                                if (picks) DrawEntry(list, last, drawer, lo, hi, guessed, thread);
                                else drawer.DrawRows(thread, list[last].shape);
                            }
                        }
                    }
                    catch (Exception e)
                    {
                        owner.Failed(list[last].shape, e);
                        // The rest of the failed shape's group is looked at again from the next entry on.
                        at = last + 1;
                    }
                }
            }
            finally { FogOfWarDrawerSoftware.EndRows(thread); }
        }

        /// <summary>
        /// Four bits per entry of <paramref name="group"/> .. <paramref name="group"/> + 7, the third set when
        /// the entry's guess does not say it misses rows <paramref name="lo"/> to <paramref name="hi"/>.
        /// A vector holds two entries, the shape's reference in the first half of each: compared with
        /// infinity, those lanes never count. A guess of NaN fails the comparisons, as it fails
        /// <see cref="RowGuess.Misses(float, float, int, int)"/>.
        /// </summary>
        static uint Candidates(Entry[] list, int group, int lo, int hi)
        {
            if ((uint)group > (uint)list.Length - 8) throw new ArgumentOutOfRangeException(nameof(group));
            ref float at = ref Unsafe.As<Entry, float>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(list), group));
            // top > hi + 1 or −bottom > 1 − lo (bottom < lo − 1): the entry plainly misses.
            float inf = float.PositiveInfinity, below = hi + 1f, above = 1f - lo;
            var bound = Vector256.Create(inf, inf, below, above, inf, inf, below, above);
            uint miss = Vector256.GreaterThan(Vector256.LoadUnsafe(ref at), bound).ExtractMostSignificantBits()
                | Vector256.GreaterThan(Vector256.LoadUnsafe(ref at, 8), bound).ExtractMostSignificantBits() << 8
                | Vector256.GreaterThan(Vector256.LoadUnsafe(ref at, 16), bound).ExtractMostSignificantBits() << 16
                | Vector256.GreaterThan(Vector256.LoadUnsafe(ref at, 24), bound).ExtractMostSignificantBits() << 24;
            return ~(miss | miss >> 1) & 0x44444444u;
        }

        /// <summary>Entry <paramref name="i"/> drawn into the band when it may touch it: by its guess when there is one for the drawer's map, else by the drawer's reach.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static void DrawEntry(Entry[] list, int i, FogOfWarDrawerSoftware drawer, int lo, int hi, bool guessed,
            FogOfWarDrawerSoftware.DrawThread thread)
        {
            ref var e = ref list[i];
            var s = e.shape;
            float top = e.top, bottom = -e.minusBottom;
            // A circle the guess places is drawn straight away: drawing clips to the band, so one that turns
            // out to miss the band draws nothing. The others go by the drawer's reach, which is never
            // narrower than the rows a shape draws.
            if (guessed && float.IsFinite(top) && float.IsFinite(bottom))
            {
                if (RowGuess.Misses(top, bottom, lo, hi)) return;
            }
            else if (!(drawer.RowReach(s, out int from, out int to) && from <= hi && to >= lo)) return;
            drawer.DrawRows(thread, s);
        }

        /// <summary>
        /// Whether shapes past <paramref name="at"/> came in, waiting for them a while (see
        /// <see cref="WaitForShapesPerSecond"/>); the clock ticks spent waiting, to within one look, are
        /// added to <paramref name="waited"/>.
        /// </summary>
        bool WaitForShapes(Feed feed, int at, ref long waited)
        {
            // A band that lags behind the main thread finds the next shapes there already: no pause and no
            // clock for it, at each of the cycle's publications.
            if (feed.published != at) return true;
            var time = owner._time;
            long start = time.GetTimestamp(), now = start, end = start + time.TimestampFrequency / WaitForShapesPerSecond;
            do
            {
                Thread.SpinWait(FogOfWarThreadPool.PausesBetweenLooks);
                if (feed.published != at) break;
            }
            while (feed.adding && (now = time.GetTimestamp()) < end);
            waited += now - start;
            return feed.published != at;
        }

        /// <summary>The action the main thread hands out for a band it holds at the cycle's end.</summary>
        void Finish()
        {
            // The main thread may have taken its place (see EndCycle); an action left over from such a
            // cycle finds nothing open, or the share of a later one, which it then serves as well.
            if (Interlocked.Exchange(ref finishOpen, 0) != 1) return;
            worker = FogOfWarThread.current;
            DrawHeld();
        }

        /// <summary>The band's share of the cycle's end on the calling thread, unless its action has started.</summary>
        public void FinishHere()
        {
            if (Interlocked.Exchange(ref finishOpen, 0) == 1) DrawHeld();
        }
    }

    Band[] _bands = Array.Empty<Band>();
    FogOfWarDrawerSoftware _drawer;
    // The map snapshot the bands were cut for; a new one (the map moved or changed) cuts them again.
    FogOfWarMap _map;
    int _rows;
    readonly Feed _feed = new();
    // The pool's clock, taken when shapes are handed out.
    TimeProvider _time = TimeProvider.System;
    // Everything the main thread reads or writes per shape, in an object of its own: a line that a worker
    // reads or writes meanwhile would move between the cores at every shape.
    [StructLayout(LayoutKind.Explicit)]
    sealed class MainSide
    {
        // On a line of their own (see CacheLine), whatever the heap puts next to the object.
        [FieldOffset(CacheLine.Bytes)] public Entry[] list;
        [FieldOffset(CacheLine.Bytes + 8)] public int count;
        [FieldOffset(CacheLine.Bytes + 12)] public int published;
        [FieldOffset(CacheLine.Bytes + 16)] public int sincePublish;
        // Entries left in the list by the last cycle.
        [FieldOffset(CacheLine.Bytes + 20)] public int kept;
        [FieldOffset(CacheLine.Bytes + 24)] public bool adding;
        // The feed's count of bands let go, at the last look at the bands.
        [FieldOffset(CacheLine.Bytes + 28)] public int seenLetGo;
        [FieldOffset(3 * CacheLine.Bytes - 8)] readonly long _lineAfter;
    }

    readonly MainSide _main = new();
    // The rows of each circle, guessed as it is added (see Entry), for the map the bands were cut for.
    RowGuess _guess;
    // Shapes whose drawing threw this cycle: each is logged once, though every band it falls in tries it.
    HashSet<FogOfWarShape> _failed;
    readonly object _failedLock = new();
    byte[] _current, _total;
    float _partial;
    int _amount;
    bool _clear;
    byte[] _drawn;
    bool _exchanged;
    /// <summary>
    /// Band actions running, and from the start of the cycle's end the bands whose rows have not ended,
    /// on a line of its own: every band action changes it and the main thread waits on it.
    /// </summary>
    [StructLayout(LayoutKind.Explicit)]
    sealed class Outstanding
    {
        [FieldOffset(CacheLine.Bytes)] public int count;
        [FieldOffset(2 * CacheLine.Bytes - 8)] readonly long _lineAfter;
    }

    readonly Outstanding _outstanding = new();
    // Counts the cycle ends, so that each band ends its rows once a cycle.
    int _cycle;
    // True from the start of the cycle's end until every band has ended its rows: a band's action that has
    // drawn everything then ends them itself.
    volatile bool _ending;
    // The bands' first rows and drawing times, and the first rows for the next cycle (see Recut).
    int[] _starts = Array.Empty<int>(), _newStarts = Array.Empty<int>();
    long[] _spent = Array.Empty<long>();
    // Cycles timed since the bands were last cut.
    int _cyclesTimed;

    public FogOfWarDrawBands() => _main.list = _feed.shapes;

    /// <summary>The rows stored for entry <paramref name="index"/> of the list, NaN when not guessed.</summary>
    internal (float top, float bottom) StoredRows(int index) => (_main.list[index].top, -_main.list[index].minusBottom);

    /// <summary>Bands the map is cut into: one per worker.</summary>
    public int bandCount => _bands.Length;

    /// <summary>True when nothing has been added since the last <see cref="EndCycle"/>.</summary>
    public bool isEmpty => _main.count == 0;

    /// <summary>Adds <paramref name="shape"/> to the cycle's list; every so often hands the bands to the pool to draw what has come in.</summary>
    public void Add(FogOfWarThreadPool pool, FogOfWarDrawerSoftware drawer, FogOfWarShape shape)
    {
        if (shape == null) return;
        var main = _main;
        int n = main.count;
        // The bands are cut, and the clock taken, only between cycles: bands that may still be drawing keep
        // their rows, and the last band reaches to any row, so a map that grows mid-cycle is still covered.
        if (n == 0) BeginCycle(pool, drawer);
        else if (drawer != _drawer) throw new InvalidOperationException("the bands belong to another drawer until the cycle ends");
        var list = main.list;
        if ((uint)n >= (uint)list.Length) list = Grow(n);
        _guess.Span(shape, drawer.map, out float top, out float bottom);
        // Stored only on change: units keep their shape objects and their order from cycle to cycle, and
        // the line, read by every band last cycle, would otherwise be taken back from their cores.
        ref var entry = ref list[n];
        bool same = ReferenceEquals(entry.shape, shape);
        // A unit standing still guesses the very rows it has: nothing to weigh or store.
        if (!same || !Holds(entry, top, bottom))
        {
            if (!same) entry.shape = shape;
            else KeepRoomToMove(ref entry, ref top, ref bottom);
            if (BitConverter.SingleToInt32Bits(entry.top) != BitConverter.SingleToInt32Bits(top)) entry.top = top;
            if (BitConverter.SingleToInt32Bits(entry.minusBottom) != BitConverter.SingleToInt32Bits(-bottom)) entry.minusBottom = -bottom;
        }
        main.count = n + 1;
        if (!main.adding)
        {
            main.adding = true;
            _feed.adding = true;
        }
        if (++main.sincePublish >= PublishEvery) Publish(pool);
    }

    /// <summary>The first shape of a cycle: the bands cut anew for a changed drawer, map or pool, and the pool's clock taken.</summary>
    void BeginCycle(FogOfWarThreadPool pool, FogOfWarDrawerSoftware drawer)
    {
        if (drawer != _drawer || drawer.map != _map || drawer.map.resolution.y != _rows || _bands.Length != BandsFor(pool.maxThreads, drawer))
            Cut(drawer, pool.maxThreads);
        // Stored only on change: the bands' actions read this object while the main thread adds.
        var time = pool.timeProvider;
        if (!ReferenceEquals(_time, time)) _time = time;
    }

    /// <summary>Whether <paramref name="e"/> stores exactly the rows <paramref name="top"/> to <paramref name="bottom"/>, bit for bit (NaN included).</summary>
    static bool Holds(in Entry e, float top, float bottom) =>
        BitConverter.SingleToInt32Bits(e.top) == BitConverter.SingleToInt32Bits(top)
        && BitConverter.SingleToInt32Bits(e.minusBottom) == BitConverter.SingleToInt32Bits(-bottom);

    /// <summary>Rows of room a moving unit's entry is given, so that it is written again only every few cycles.</summary>
    const float RoomToMove = 4f;

    /// <summary>
    /// The rows to store for the shape that entry <paramref name="e"/> held last cycle too, guessed now as
    /// <paramref name="top"/> to <paramref name="bottom"/>. Rows that still hold the new ones are kept as
    /// they are: wider rows only let a band try a shape that then draws nothing. Rows the shape has left
    /// are replaced by the new ones and <see cref="RoomToMove"/> on each side, so that a unit that keeps
    /// moving writes its entry again only when it has moved that far, not every cycle.
    /// </summary>
    static void KeepRoomToMove(ref Entry e, ref float top, ref float bottom)
    {
        float was = e.top, wasBottom = -e.minusBottom;
        if (!float.IsFinite(top) || !float.IsFinite(bottom) || !float.IsFinite(was) || !float.IsFinite(wasBottom)) return;
        if (was <= top && bottom <= wasBottom)
        {
            // Kept unless it has grown far wider than the shape (it shrank, or it was guessed on another map).
            if ((top - was) + (wasBottom - bottom) <= 4 * RoomToMove)
            {
                top = was;
                bottom = wasBottom;
            }
            return;
        }
        // Never narrower than the new rows, whatever the float steps round to.
        top -= RoomToMove;
        bottom += RoomToMove;
    }

    /// <summary>Hands every band the shapes not yet published, and tells the bands' actions that no more are coming for now.</summary>
    public void Flush(FogOfWarThreadPool pool)
    {
        Publish(pool, exact: true);
        _main.adding = false;
        _feed.adding = false;
    }

    /// <summary>
    /// Publishes the shapes added so far; bands not held by an action are handed to the pool. The bands
    /// are looked at on the cycle's first publication, when <paramref name="exact"/>, and when an action
    /// has let its band go since the last look: a band's action waits for more shapes while the main
    /// thread adds, so the bands are nearly always held, and each look at a band reads a line from the
    /// core drawing it, four bands at every publication. A band let go just as the count changes may be
    /// missed until the next look, which only delays its shapes: the last publication is exact, and the
    /// cycle's end draws whatever a band has left.
    /// </summary>
    void Publish(FogOfWarThreadPool pool, bool exact = false)
    {
        var main = _main;
        main.sincePublish = 0;
        int count = main.count;
        if (count == main.published) return;
        bool first = main.published == 0;
        main.published = count;
        _feed.published = count;
        int letGo = Volatile.Read(ref _feed.letGo);
        if (!exact && !first && letGo == main.seenLetGo) return;
        main.seenLetGo = letGo;
        // A full fence between the new count and the looks at the bands: an action letting go (its own
        // fence, then a look at the count) either sees the new count or is seen here to have let go.
        Interlocked.MemoryBarrier();
        foreach (var b in _bands)
        {
            // A band still held is only read, so its line stays with the worker drawing it: an interlocked
            // operation, even one that fails, would take the line over, every band at every publication.
            if (Volatile.Read(ref b.handedOut) == 0 && Interlocked.CompareExchange(ref b.handedOut, 1, 0) == 0) pool.RunPreferring(b.worker, b.draw);
        }
    }

    /// <summary>
    /// The end of the cycle, band by band on the workers, with the values of the drawer's CompleteCycle:
    /// the drawer's buffer becomes <paramref name="current"/> (or is copied into it), <paramref name="total"/>
    /// fades toward it and the buffer is reset when <paramref name="clear"/>; returns once every band is
    /// done. May be called while the bands still draw: a band still drawing ends its rows as soon as it has
    /// drawn the last shape, while the others are done already, with no hand-over in between. Forgets the
    /// cycle's shapes.
    /// </summary>
    public void EndCycle(FogOfWarThreadPool pool, FogOfWarDrawerSoftware drawer, ref byte[] current, byte[] total, float partial, int amount, bool clear)
    {
        Flush(pool);
        bool recut = drawer != _drawer || drawer.map != _map || drawer.map.resolution.y != _rows || _bands.Length == 0;
        // Cutting the bands anew, or applying kept runs to the whole buffer, waits for the drawing.
        if (recut || drawer.hasKeptRuns)
        {
            while (!pool.hasAllFinished) Thread.SpinWait(FogOfWarThreadPool.PausesBetweenLooks);
            if (recut)
            {
                // Nothing is drawing: the bands may be cut anew for a cycle without shapes or a changed map.
                Forget();
                Cut(drawer, pool.maxThreads);
            }
        }
        _exchanged = drawer.PlanCompleteCycle(current, clear, out _drawn);
        _current = current;
        _total = total;
        _partial = partial;
        _amount = amount;
        _clear = clear;
        var bands = _bands;
        Interlocked.Add(ref _outstanding.count, bands.Length);
        _cycle++;
        _ending = true;
        // A full fence between the flag and the looks at the bands: an action letting go (its own fence,
        // then a look at the flag) either sees the flag or is seen here to have let go.
        Interlocked.MemoryBarrier();
        foreach (var b in bands)
        {
            // A band still held is ended by its action once it has drawn everything.
            if (Volatile.Read(ref b.handedOut) != 0 || Interlocked.CompareExchange(ref b.handedOut, 1, 0) != 0) continue;
            b.finishOpen = 1;
            pool.RunPreferring(b.worker, b.finish);
        }
        // Waits for the workers, but takes over the shares handed out that none of them has started after a
        // while, so a pool whose workers are all busy elsewhere or stopping cannot hold the cycle up for
        // good. Plain spins, no yields: a yield on a busy machine can give the core away for a whole time
        // slice, while the shares take microseconds.
        var time = pool.timeProvider;
        long takeOver = time.GetTimestamp() + time.TimestampFrequency / FinishTakeOverPerSecond;
        bool tookOver = false;
        while (Volatile.Read(ref _outstanding.count) > 0)
        {
            if (!tookOver && time.GetTimestamp() >= takeOver)
            {
                tookOver = true;
                foreach (var b in bands) b.FinishHere();
            }
            else Thread.SpinWait(FogOfWarThreadPool.PausesBetweenLooks);
        }
        _ending = false;
        drawer.CommitCompleteCycle(ref current, clear, _exchanged);
        _current = _total = _drawn = null;
        Forget();
        Recut();
    }

    /// <summary>
    /// Cycles whose drawing times add up before the bands are cut again. Cut after every cycle, the cuts
    /// follow each cycle's noise and the bands come out less even; measured, four workers then took about
    /// 2 µs longer at map 128.
    /// </summary>
    const int RecutEvery = 8;

    /// <summary>
    /// Every <see cref="RecutEvery"/> cycles, cuts the next cycle's bands where each gets about the same
    /// drawing time, from the time each band spent drawing over those cycles (see <see cref="Band.work"/>).
    /// Units crowding into part of the map would otherwise leave most of the drawing to one worker. Main
    /// thread, while no band draws.
    /// </summary>
    void Recut()
    {
        if (++_cyclesTimed < RecutEvery) return;
        _cyclesTimed = 0;
        var bands = _bands;
        int n = bands.Length;
        if (n > 1 && _rows >= n && _starts.Length == n)
        {
            for (int k = 0; k < n; k++)
            {
                _starts[k] = bands[k].rowMin;
                _spent[k] = bands[k].work;
            }
            Recut(_starts, _spent, _rows, _newStarts);
            for (int k = 0; k < n; k++)
            {
                bands[k].rowMin = _newStarts[k];
                bands[k].rowMax = k == n - 1 ? int.MaxValue : _newStarts[k + 1] - 1;
            }
        }
        foreach (var b in bands) b.work = 0;
    }

    /// <summary>
    /// New first rows into <paramref name="cut"/> for bands that start at <paramref name="starts"/> on a map
    /// of <paramref name="rows"/> rows (the last band runs to the end) and took <paramref name="spent"/> to
    /// draw: each cut moves halfway toward the row before which, with each band's time spread evenly over
    /// its rows, lies its share of the whole. Halfway, so that a cut settles instead of swinging with the
    /// estimate. Every band keeps a row at least; without any time the cuts stay.
    /// </summary>
    internal static void Recut(ReadOnlySpan<int> starts, ReadOnlySpan<long> spent, int rows, Span<int> cut)
    {
        int n = starts.Length;
        if (spent.Length != n || cut.Length != n) throw new ArgumentException("one time and one cut per band");
        starts.CopyTo(cut);
        if (n <= 1 || rows < n) return;
        double total = 0;
        foreach (long t in spent) total += Math.Max(t, 0);
        if (total <= 0) return;
        int band = 0;
        double before = 0;
        for (int k = 1; k < n; k++)
        {
            double target = total * k / n;
            while (band < n - 1 && before + Math.Max(spent[band], 0) <= target) before += Math.Max(spent[band++], 0);
            int lo = band == 0 ? 0 : starts[band], hi = band == n - 1 ? rows - 1 : starts[band + 1] - 1;
            double w = Math.Max(spent[band], 0);
            double at = lo + (w > 0 ? (target - before) / w * (hi - lo + 1) : 0);
            cut[k] = starts[k] + (int)Math.Round((at - starts[k]) / 2);
        }
        cut[0] = 0;
        for (int k = 1; k < n; k++) cut[k] = Math.Clamp(cut[k], cut[k - 1] + 1, rows - (n - k));
    }

    // The main thread does the shares no worker has started after 50 µs itself.
    const long FinishTakeOverPerSecond = 20_000;

    /// <summary>Copy out, fade and reset over the band's rows that lie on the map.</summary>
    void FinishRows(Band b)
    {
        var map = _drawer.map;
        int rowMax = Math.Min(b.rowMax, map.resolution.y - 1);
        if (rowMax < b.rowMin) return;
        int w = map.resolution.x;
        FogOfWarDrawerSoftware.CompleteCycleRows(_drawn, _current, _total, _partial, _amount, _clear, _exchanged, b.rowMin * w, (rowMax - b.rowMin + 1) * w);
    }

    /// <summary>Forgets the cycle's shapes without touching the map. Call only when no band is drawing.</summary>
    public void Forget()
    {
        var main = _main;
        // The entries stay for the next cycle to compare with (see Add); only those past this cycle's
        // count are let go, so no shape is held longer than the cycle after its unit stopped adding it.
        if (main.kept > main.count) Array.Clear(main.list, main.count, main.kept - main.count);
        main.kept = main.count;
        main.count = main.published = main.sincePublish = 0;
        _feed.published = 0;
        foreach (var b in _bands) b.drawn = 0;
        if (_failed != null) lock (_failedLock) _failed.Clear();
    }

    void Cut(FogOfWarDrawerSoftware drawer, int workers)
    {
        _drawer = drawer;
        _map = drawer.map;
        _rows = drawer.map.resolution.y;
        int n = BandsFor(workers, drawer);
        var old = _bands;
        var bands = n == old.Length ? old : new Band[n];
        for (int i = 0; i < n; i++)
        {
            var b = i < old.Length ? old[i] : new Band { owner = this, feed = _feed };
            b.rowMin = (int)((long)_rows * i / n);
            b.rowMax = i == n - 1 ? int.MaxValue : (int)((long)_rows * (i + 1) / n) - 1;
            b.picks = n > 1;
            b.work = 0;
            bands[i] = b;
        }
        _cyclesTimed = 0;
        _bands = bands;
        _guess = new RowGuess(drawer.map);
        if (_starts.Length != n)
        {
            _starts = new int[n];
            _newStarts = new int[n];
            _spent = new long[n];
        }
    }

    static int BandsFor(int workers, FogOfWarDrawerSoftware drawer) => Math.Clamp(workers, 1, Math.Max(drawer.map.resolution.y, 1));

    /// <summary>
    /// A cheap test, in single precision, that a circle lies away from a band of rows: it takes the
    /// offset at its largest whichever way it turns, and leaves a pixel and a relative margin for the float
    /// rounding, and a row on each side of the band (<see cref="Misses(float, float, int, int)"/>). The
    /// drawer's rows reach at most half a row past the centre ± the radius, a row and a half with a cell
    /// grid, so it says "misses" only where the drawer's reach misses the band too. Every pixel more is a
    /// shape that a band beside its rows sets up for nothing, and at a cut between two bands that is a good
    /// part of what the band costs. Any other shape, anything not finite, and a map other than the one it
    /// was made for (replaced mid-cycle) are left to the drawer's reach.
    /// </summary>
    internal readonly struct RowGuess
    {
        readonly FogOfWarMap _map;
        readonly FogOfWarPlane _plane;
        readonly float _ky, _kyAbs, _cyBase, _pixel, _offsetY;

        public RowGuess(FogOfWarMap map)
        {
            _map = map;
            _plane = map.plane;
            double ky = (double)map.resolution.y / map.size;
            _ky = (float)ky;
            _kyAbs = MathF.Abs(_ky);
            _cyBase = (float)(map.resolution.y * 0.4999 - map.offset.Y * ky);
            _pixel = MathF.Abs(map.pixelSize);
            _offsetY = MathF.Abs(map.offset.Y);
        }

        /// <summary>The map the guess was made for; on any other it judges nothing.</summary>
        public FogOfWarMap map => _map;

        /// <summary>True when the circle plainly misses rows <paramref name="rowMin"/> to <paramref name="rowMax"/>.</summary>
        public bool Misses(FogOfWarShape shape, FogOfWarMap map, int rowMin, int rowMax) => Place(shape, map, rowMin, rowMax) < 0;

        /// <summary>−1: the shape plainly misses the rows; 1: a circle that may touch them; 0: not judged here.</summary>
        public int Place(FogOfWarShape shape, FogOfWarMap map, int rowMin, int rowMax) =>
            !Span(shape, map, out float top, out float bottom) ? 0 : Misses(top, bottom, rowMin, rowMax) ? -1 : 1;

        /// <summary>Whether rows <paramref name="rowMin"/> to <paramref name="rowMax"/> lie plainly outside a circle's <see cref="Span"/>.</summary>
        public static bool Misses(float top, float bottom, int rowMin, int rowMax) => bottom < rowMin - 1f || top > rowMax + 1f;

        /// <summary>
        /// The rows, margins included, that a circle plainly stays within; false (and NaN) when it is not
        /// judged here: not exactly a circle, another map, or a facing or result that is not finite.
        /// </summary>
        public bool Span(FogOfWarShape shape, FogOfWarMap map, out float top, out float bottom)
        {
            top = bottom = float.NaN;
            // Exactly a circle: a subclass may reach farther than its radius.
            if (shape.GetType() != typeof(FogOfWarShapeCircle) || map != _map) return false;
            float ey;
            switch (_plane)
            {
                case FogOfWarPlane.XY: ey = shape.eyePosition.Y; break;
                case FogOfWarPlane.YZ:
                case FogOfWarPlane.XZ: ey = shape.eyePosition.Z; break;
                default: return false;
            }
            if (!shape.absoluteOffset && !(float.IsFinite(shape.foward.X) && float.IsFinite(shape.foward.Y))) return false;
            float offset = MathF.Abs(shape.offset.X) + MathF.Abs(shape.offset.Y);
            float cy = _cyBase + ey * _ky;
            float reach = offset * _kyAbs + MathF.Abs(shape.radius) * _pixel + 1f + (MathF.Abs(ey) + _offsetY + offset) * _kyAbs * 1e-4f;
            float t = cy - reach, b = cy + reach;
            if (!float.IsFinite(t) || !float.IsFinite(b)) return false;
            top = t;
            bottom = b;
            return true;
        }
    }

    Entry[] Grow(int n)
    {
        // The bands' actions may be reading the old array: it holds every published entry too.
        var grown = new Entry[Math.Max(n * 2, 256)];
        Array.Copy(_main.list, grown, n);
        _main.list = grown;
        _feed.shapes = grown;
        return grown;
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
