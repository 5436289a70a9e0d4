using System.Numerics;
using Ember.Engine.Scene;

namespace Ember.Engine.Physics;

/// <summary>
/// The 2D colliders and bodies of one <see cref="World"/> and the queries over them. Static colliders are
/// prepared in world space and indexed by a uniform grid that is rebuilt only when a static collider
/// is added, removed, reshaped, moved or changes layer; colliders under a body are tested one by one.
/// Queries see every transform change made before them (the world checks one change counter per query, and
/// looks at the colliders again only when it moved). A ray cast allocates nothing.
/// Main thread; after <see cref="SyncTransforms"/>, queries only read, so other threads may run them as long as
/// nothing changes meanwhile.
/// </summary>
public sealed class PhysicsWorld2D
{
    readonly List<Solid2D> _colliders = new();
    readonly List<Body2D> _bodies = new();
    readonly Grid2D _grid = new();
    readonly PointBuffer2D _staticPoints = new();
    readonly PointBuffer2D _dynamicPoints = new();
    Shape2D[] _static = new Shape2D[8];
    Solid2D[] _staticOwners = new Solid2D[8];
    Shape2D[] _dynamic = new Shape2D[8];
    Solid2D[] _dynamicOwners = new Solid2D[8];
    int _staticCount, _dynamicCount;
    bool _membershipChanged = true;
    bool _shapesChanged;
    int _seenPoseVersion;

    /// <summary>Colliders taking part in queries.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>How often the static grid has been built (a rebuild follows each change of the statics).</summary>
    public int StaticRebuilds { get; private set; }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length but zero; it is
    /// normalised) for at most <paramref name="distance"/> world units, against colliders whose layer bit is in
    /// <paramref name="layerMask"/>. Returns the nearest hit (ties: the first collider added); a hit exactly at
    /// <paramref name="distance"/> counts.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, out RaycastHit2D hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(distance >= 0) || !(len > 0) || !float.IsFinite(len) || layerMask == 0) return false;
        var d = direction / len;
        Sync();
        float best = MathF.Min(distance, float.MaxValue);
        int bestStatic = -1;
        var normal = Vector2.Zero;
        _grid.Raycast(_static.AsSpan(0, _staticCount), _staticPoints.Span, origin, d, layerMask, ref best, ref bestStatic, ref normal);
        int bestDynamic = -1;
        if (_dynamicCount > 0)
        {
            var inv = Shape2D.SafeInverse(d);
            var points = _dynamicPoints.Span;
            for (int i = 0; i < _dynamicCount; i++)
            {
                ref readonly var s = ref _dynamic[i];
                if ((s.LayerBit & layerMask) == 0 || !Shape2D.RayBounds(s.Min, s.Max, origin, inv, best, out _)) continue;
                if (!s.Ray(points, origin, d, best, out float t, out var n)) continue;
                if ((bestStatic >= 0 || bestDynamic >= 0) && t >= best) continue;
                best = t;
                bestDynamic = i;
                normal = n;
            }
        }
        var owner = bestDynamic >= 0 ? _dynamicOwners[bestDynamic] : bestStatic >= 0 ? _staticOwners[bestStatic] : null;
        if (owner == null) return false;
        hit = new RaycastHit2D(origin + d * best, normal, best, distance > 0 ? best / distance : 0f, owner);
        return true;
    }

    /// <summary>
    /// Casts one ray from <paramref name="origin"/> along each of <paramref name="directions"/> for at most
    /// <paramref name="distance"/> against the layers in <paramref name="layerMask"/>, and writes each ray's
    /// hit distance into <paramref name="hitDistances"/> (<see cref="float.PositiveInfinity"/> where it hits
    /// nothing). Each distance equals what <see cref="Raycast"/> gives for that direction, but the statics within
    /// reach are gathered once for the whole fan and each is tried only by the rays inside the angle it spans,
    /// which is what a line of sight of many rays from one eye wants. Returns how many rays hit. Allocates nothing.
    /// </summary>
    public int RaycastFan(Vector2 origin, ReadOnlySpan<Vector2> directions, float distance, int layerMask, Span<float> hitDistances)
    {
        int n = directions.Length;
        if (hitDistances.Length < n) throw new ArgumentException("fewer distance slots than directions", nameof(hitDistances));
        hitDistances.Slice(0, n).Fill(float.PositiveInfinity);
        if (n == 0 || !(distance >= 0) || layerMask == 0) return 0;
        Sync();
        float reach = MathF.Min(distance, float.MaxValue);

        float[] rentedBest = null;
        int[] rentedOwner = null;
        Vector2[] rentedDirs = null;
        Span<float> best = n <= 512 ? stackalloc float[n] : (rentedBest = System.Buffers.ArrayPool<float>.Shared.Rent(n));
        Span<int> owner = n <= 512 ? stackalloc int[n] : (rentedOwner = System.Buffers.ArrayPool<int>.Shared.Rent(n));
        Span<Vector2> dirs = n <= 512 ? stackalloc Vector2[n] : (rentedDirs = System.Buffers.ArrayPool<Vector2>.Shared.Rent(n));
        try
        {
            for (int j = 0; j < n; j++)
            {
                float len = directions[j].Length();
                bool valid = len > 0 && float.IsFinite(len);
                dirs[j] = valid ? directions[j] / len : Vector2.Zero;
                best[j] = valid ? reach : -1f; // -1: the ray is skipped
                owner[j] = -1;
            }
            FanStatics(origin, dirs.Slice(0, n), reach, layerMask, best, owner);
            FanDynamics(origin, dirs.Slice(0, n), layerMask, best, owner);
            int hits = 0;
            for (int j = 0; j < n; j++)
            {
                if (owner[j] == -1) continue;
                hitDistances[j] = best[j];
                hits++;
            }
            return hits;
        }
        finally
        {
            if (rentedBest != null) System.Buffers.ArrayPool<float>.Shared.Return(rentedBest);
            if (rentedOwner != null) System.Buffers.ArrayPool<int>.Shared.Return(rentedOwner);
            if (rentedDirs != null) System.Buffers.ArrayPool<Vector2>.Shared.Return(rentedDirs);
        }
    }

    void FanStatics(Vector2 o, ReadOnlySpan<Vector2> dirs, float reach, int mask, Span<float> best, Span<int> owner)
    {
        var points = _staticPoints.Span;
        var reachMin = o - new Vector2(reach);
        var reachMax = o + new Vector2(reach);
        // Ascending shape order with strict improvement: ties go to the lower index, as in the grid walk.
        for (int i = 0; i < _staticCount; i++)
        {
            ref readonly var s = ref _static[i];
            if ((s.LayerBit & mask) == 0 || s.Kind == ShapeKind2D.None) continue;
            var margin = (Vector2.Abs(s.Min) + Vector2.Abs(s.Max)) * 1e-6f + new Vector2(1e-5f);
            var min = s.Min - margin;
            var max = s.Max + margin;
            if (min.X > reachMax.X || max.X < reachMin.X || min.Y > reachMax.Y || max.Y < reachMin.Y) continue;
            var gap = Vector2.Max(Vector2.Max(min - o, o - max), Vector2.Zero);
            float near = gap.Length(); // no ray reaches the shape before this
            if (near == 0)
            {
                for (int j = 0; j < dirs.Length; j++) FanTest(in s, points, i, o, dirs[j], ref best[j], ref owner[j]);
                continue;
            }
            // The eye is outside the box, so its corners span an angle below 180°: the rays that can meet the
            // shape lie between the two outermost corners. The cross products are signed distances of those
            // corners from a ray's line, so the margin serves as the tolerance.
            Vector2 lo = min - o, hi = lo;
            Widen(ref lo, ref hi, new Vector2(max.X, min.Y) - o);
            Widen(ref lo, ref hi, max - o);
            Widen(ref lo, ref hi, new Vector2(min.X, max.Y) - o);
            float tolerance = margin.X + margin.Y;
            for (int j = 0; j < dirs.Length; j++)
            {
                var d = dirs[j];
                if (near > best[j] || Cross(lo, d) < -tolerance || Cross(d, hi) < -tolerance) continue;
                FanTest(in s, points, i, o, d, ref best[j], ref owner[j]);
            }
        }
    }

    void FanDynamics(Vector2 o, ReadOnlySpan<Vector2> dirs, int mask, Span<float> best, Span<int> owner)
    {
        if (_dynamicCount == 0) return;
        var points = _dynamicPoints.Span;
        for (int j = 0; j < dirs.Length; j++)
        {
            if (best[j] < 0) continue;
            var d = dirs[j];
            var inv = Shape2D.SafeInverse(d);
            for (int i = 0; i < _dynamicCount; i++)
            {
                ref readonly var s = ref _dynamic[i];
                if ((s.LayerBit & mask) == 0 || !Shape2D.RayBounds(s.Min, s.Max, o, inv, best[j], out _)) continue;
                if (!s.Ray(points, o, d, best[j], out float t, out _)) continue;
                if (owner[j] != -1 && t >= best[j]) continue;
                best[j] = t;
                owner[j] = _staticCount + i;
            }
        }
    }

    static void FanTest(in Shape2D s, ReadOnlySpan<Vector2> points, int index, Vector2 o, Vector2 d, ref float best, ref int owner)
    {
        if (best < 0 || !s.Ray(points, o, d, best, out float t, out _)) return;
        if (owner != -1 && t >= best) return;
        best = t;
        owner = index;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Keeps in <paramref name="lo"/> the most clockwise and in <paramref name="hi"/> the most counter-clockwise corner.</summary>
    static void Widen(ref Vector2 lo, ref Vector2 hi, Vector2 corner)
    {
        if (Cross(lo, corner) < 0) lo = corner;
        if (Cross(hi, corner) > 0) hi = corner;
    }

    /// <summary>Brings the prepared shapes up to the transforms now, if anything changed since the last look.</summary>
    public void SyncTransforms() => Sync();

    void Sync()
    {
        int version = Volatile.Read(ref Transform.PoseVersion);
        if (version == _seenPoseVersion && !_membershipChanged && !_shapesChanged) return;
        _seenPoseVersion = version;
        bool staticChanged = _membershipChanged, dynamicChanged = _membershipChanged;
        foreach (var c in _colliders)
        {
            if (_membershipChanged) c.IsStatic = c.AttachedBody == null;
            var m = c.Transform.WorldMatrix;
            int layer = c.SceneObject.Layer;
            if (!c.ShapeDirty && m == c.BuiltMatrix && layer == c.BuiltLayer) continue;
            c.BuiltMatrix = m;
            c.BuiltLayer = layer;
            c.ShapeDirty = false;
            if (c.IsStatic) staticChanged = true; else dynamicChanged = true;
        }
        _membershipChanged = false;
        _shapesChanged = false;
        if (staticChanged) RebuildStatic();
        if (dynamicChanged) RebuildDynamic();
    }

    void RebuildStatic()
    {
        _staticPoints.Clear();
        _staticCount = 0;
        foreach (var c in _colliders)
            if (c.IsStatic) Prepare(c, ref _static, ref _staticOwners, ref _staticCount, _staticPoints);
        _grid.Build(_static.AsSpan(0, _staticCount));
        StaticRebuilds++;
    }

    void RebuildDynamic()
    {
        _dynamicPoints.Clear();
        _dynamicCount = 0;
        foreach (var c in _colliders)
            if (!c.IsStatic) Prepare(c, ref _dynamic, ref _dynamicOwners, ref _dynamicCount, _dynamicPoints);
    }

    static void Prepare(Solid2D c, ref Shape2D[] shapes, ref Solid2D[] owners, ref int count, PointBuffer2D points)
    {
        if (count == shapes.Length)
        {
            Array.Resize(ref shapes, count * 2);
            Array.Resize(ref owners, count * 2);
        }
        ref var s = ref shapes[count];
        s = default;
        var m = c.BuiltMatrix;
        c.Build(in m, ref s, points);
        var b = c.ComputeBounds(in m);
        s.Min = b.Min;
        s.Max = b.Max;
        int layer = c.BuiltLayer;
        s.LayerBit = layer is >= 0 and < 32 ? 1 << layer : 0;
        owners[count++] = c;
    }

    internal void Add(Solid2D c)
    {
        if (c.Registered == this) return;
        c.Registered = this;
        c.ShapeDirty = true;
        _colliders.Add(c);
        _membershipChanged = true;
    }

    internal void Remove(Solid2D c)
    {
        if (c.Registered != this) return;
        c.Registered = null;
        _colliders.Remove(c);
        _membershipChanged = true;
    }

    internal void MarkShapeChanged(Solid2D c) => _shapesChanged = true;

    internal void Add(Body2D b)
    {
        if (_bodies.Contains(b)) return;
        _bodies.Add(b);
        _membershipChanged = true; // colliders under it stop being static
    }

    internal void Remove(Body2D b)
    {
        if (_bodies.Remove(b)) _membershipChanged = true;
    }

    /// <summary>The physics step: bodies apply their pending moves, then the shapes follow.</summary>
    internal void Step(float deltaSeconds)
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Step(deltaSeconds);
        Sync();
    }

    /// <summary>The same query with every prepared shape tested in turn: the reference the grid must agree with.</summary>
    internal bool RaycastBruteForce(Vector2 origin, Vector2 direction, float distance, int layerMask, out RaycastHit2D hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(distance >= 0) || !(len > 0) || !float.IsFinite(len) || layerMask == 0) return false;
        var d = direction / len;
        Sync();
        float best = distance;
        Solid2D owner = null;
        var normal = Vector2.Zero;
        for (int pass = 0; pass < 2; pass++)
        {
            var shapes = pass == 0 ? _static.AsSpan(0, _staticCount) : _dynamic.AsSpan(0, _dynamicCount);
            var points = pass == 0 ? _staticPoints.Span : _dynamicPoints.Span;
            for (int i = 0; i < shapes.Length; i++)
            {
                if ((shapes[i].LayerBit & layerMask) == 0 || !shapes[i].Ray(points, origin, d, best, out float t, out var n)) continue;
                if (owner != null && t >= best) continue;
                best = t;
                normal = n;
                owner = pass == 0 ? _staticOwners[i] : _dynamicOwners[i];
            }
        }
        if (owner == null) return false;
        hit = new RaycastHit2D(origin + d * best, normal, best, distance > 0 ? best / distance : 0f, owner);
        return true;
    }
}
