using System.Numerics;
using Ember.Engine.Scene;

namespace Ember.Engine.Physics;

/// <summary>
/// The 2D colliders and bodies of one <see cref="World"/> and the queries over them. Static colliders are
/// prepared in world space and indexed by a uniform grid that is rebuilt only when a static collider
/// is added, removed, reshaped, moved or changes layer; colliders under a body are tested one by one. Runs of
/// rays from one eye (a line of sight) use the statics gathered around that eye instead of the grid, and
/// <see cref="RaycastFan"/> casts a whole fan at once; all three give the same hits. Queries see every transform change made before them (the world checks one change counter per query, and
/// looks at the colliders again only when it moved). A ray cast allocates nothing.
/// Main thread; after <see cref="SyncTransforms"/>, queries only read, so other threads may run them as long as
/// nothing changes meanwhile.
/// </summary>
public sealed partial class PhysicsWorld2D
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
    /// <paramref name="layerMask"/>. Returns the nearest hit (ties: a static collider before one under a body,
    /// else the one enabled first); a hit exactly at <paramref name="distance"/> counts.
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
        if (!TryEyeRaycast(origin, d, distance, layerMask, ref best, ref bestStatic, ref normal))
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
        s.Slack = Shape2D.SlackOf(b.Min, b.Max);
        s.Min = b.Min - new Vector2(s.Slack);
        s.Max = b.Max + new Vector2(s.Slack);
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
