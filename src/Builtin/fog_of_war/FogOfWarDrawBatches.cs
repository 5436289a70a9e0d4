using Ember.Engine.Logging;

namespace FoW;

/// <summary>
/// Hands shapes to the workers a group at a time. One action per unit costs the main thread and the worker
/// more in hand-over than a small shape takes to draw; a group of them per action spreads that cost. Groups
/// are reused once they have run, so steady cycles allocate nothing. Main thread only, apart from the
/// groups' own actions.
/// </summary>
internal sealed class FogOfWarDrawBatches
{
    /// <summary>Most shapes in one action; fewer when there are too few units to keep every worker busy.</summary>
    public const int MaxBatchSize = 32;

    sealed class Batch
    {
        public readonly FogOfWarShape[] shapes = new FogOfWarShape[MaxBatchSize];
        public int count;
        public FogOfWarDrawer drawer;
        // Set when handed to the pool, cleared by the action once every shape has been drawn.
        public volatile bool pending;
        public readonly Action run;

        public Batch() => run = Run;

        void Run()
        {
            try
            {
                for (int i = 0; i < count; i++)
                {
                    // One failing shape is logged and the rest of the group is still drawn.
                    try { drawer.Draw(shapes[i], true); }
                    catch (Exception e) { Log.Exception(e); }
                }
            }
            finally
            {
                count = 0;
                pending = false;
            }
        }
    }

    readonly List<Batch> _batches = new();
    Batch _open;
    int _cursor;

    /// <summary>Group size for <paramref name="units"/> units on <paramref name="workers"/> workers: some four groups per worker, at most <see cref="MaxBatchSize"/>.</summary>
    public static int BatchSize(int units, int workers) => Math.Clamp(units / Math.Max(workers * 4, 1), 1, MaxBatchSize);

    /// <summary>Adds a shape to the open group, handing the group to <paramref name="pool"/> once it holds <paramref name="batchSize"/>.</summary>
    public void Add(FogOfWarThreadPool pool, FogOfWarDrawer drawer, FogOfWarShape shape, int batchSize)
    {
        if (shape == null) return;
        if (_open != null && _open.drawer != drawer) Flush(pool);
        var b = _open ??= Take(drawer);
        b.shapes[b.count++] = shape;
        if (b.count >= Math.Clamp(batchSize, 1, MaxBatchSize)) Flush(pool);
    }

    /// <summary>Hands the open group, if any, to the pool.</summary>
    public void Flush(FogOfWarThreadPool pool)
    {
        var b = _open;
        if (b == null) return;
        _open = null;
        b.pending = true;
        pool.Run(b.run);
    }

    Batch Take(FogOfWarDrawer drawer)
    {
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[_cursor];
            _cursor = (_cursor + 1) % _batches.Count;
            if (!b.pending)
            {
                b.drawer = drawer;
                b.count = 0;
                return b;
            }
        }
        var fresh = new Batch { drawer = drawer };
        _batches.Add(fresh);
        return fresh;
    }
}
