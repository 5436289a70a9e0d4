using System.Numerics;
using Ember.Engine.Scene;

namespace Ember.Engine.Physics;

/// <summary>
/// The 3D colliders of one <see cref="World"/> and the ray casts over them. Colliders are prepared in world
/// space and indexed by a bounding-volume tree, rebuilt when a collider is added, removed, reshaped, moved or
/// changes layer; runs of rays from one eye use the colliders gathered around it instead. Queries see every transform change made before them; a ray cast allocates nothing.
/// Main thread; after <see cref="SyncTransforms"/>, queries only read.
/// </summary>
public sealed partial class PhysicsWorld3D
{
    readonly List<Solid3D> _colliders = new();
    readonly Bvh3D _tree = new();
    Shape3D[] _shapes = new Shape3D[8];
    Solid3D[] _owners = new Solid3D[8];
    int _count;
    bool _changed = true;
    int _seenPoseVersion;

    public int ColliderCount => _colliders.Count;

    /// <summary>How often the tree has been built.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (normalised; zero hits
    /// nothing) for at most <paramref name="distance"/> world units against the layers in <paramref name="layerMask"/>.
    /// Returns the nearest hit (ties: the collider enabled first); a hit exactly at <paramref name="distance"/> counts.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float distance, int layerMask, out RaycastHit3D hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(distance >= 0) || !(len > 0) || !float.IsFinite(len) || layerMask == 0) return false;
        var d = direction / len;
        Sync();
        float best = MathF.Min(distance, float.MaxValue);
        int bestShape = -1;
        var normal = Vector3.Zero;
        if (!TryEyeRaycast(origin, d, distance, layerMask, ref best, ref bestShape, ref normal))
            _tree.Raycast(_shapes.AsSpan(0, _count), origin, d, layerMask, ref best, ref bestShape, ref normal);
        if (bestShape < 0) return false;
        hit = new RaycastHit3D(origin + d * best, normal, best, _owners[bestShape]);
        return true;
    }

    public void SyncTransforms() => Sync();

    void Sync()
    {
        int version = Volatile.Read(ref Transform.PoseVersion);
        if (version == _seenPoseVersion && !_changed) return;
        _seenPoseVersion = version;
        bool rebuild = _changed;
        foreach (var c in _colliders)
        {
            var m = c.Transform.WorldMatrix;
            int layer = c.SceneObject.Layer;
            if (!c.ShapeDirty && m == c.BuiltMatrix && layer == c.BuiltLayer) continue;
            c.BuiltMatrix = m;
            c.BuiltLayer = layer;
            c.ShapeDirty = false;
            rebuild = true;
        }
        _changed = false;
        if (!rebuild) return;
        _count = 0;
        foreach (var c in _colliders)
        {
            if (_count == _shapes.Length)
            {
                Array.Resize(ref _shapes, _count * 2);
                Array.Resize(ref _owners, _count * 2);
            }
            ref var s = ref _shapes[_count];
            s = default;
            var m = c.BuiltMatrix;
            c.Build(in m, ref s);
            var b = c.ComputeBounds(in m);
            s.Min = b.Min;
            s.Max = b.Max;
            s.LayerBit = c.BuiltLayer is >= 0 and < 32 ? 1 << c.BuiltLayer : 0;
            _owners[_count++] = c;
        }
        _tree.Build(_shapes.AsSpan(0, _count));
        Rebuilds++;
    }

    internal void Add(Solid3D c)
    {
        if (c.Registered == this) return;
        c.Registered = this;
        c.ShapeDirty = true;
        _colliders.Add(c);
        _changed = true;
    }

    internal void Remove(Solid3D c)
    {
        if (c.Registered != this) return;
        c.Registered = null;
        _colliders.Remove(c);
        _changed = true;
    }

    internal void MarkShapeChanged() => _changed = true;

    /// <summary>The same query with every prepared shape tested in turn: the reference the tree must agree with.</summary>
    internal bool RaycastBruteForce(Vector3 origin, Vector3 direction, float distance, int layerMask, out RaycastHit3D hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(distance >= 0) || !(len > 0) || !float.IsFinite(len) || layerMask == 0) return false;
        var d = direction / len;
        Sync();
        float best = distance;
        Solid3D owner = null;
        var normal = Vector3.Zero;
        for (int i = 0; i < _count; i++)
        {
            if ((_shapes[i].LayerBit & layerMask) == 0 || !_shapes[i].Ray(origin, d, best, out float t, out var n)) continue;
            if (owner != null && t >= best) continue;
            best = t;
            normal = n;
            owner = _owners[i];
        }
        if (owner == null) return false;
        hit = new RaycastHit3D(origin + d * best, normal, best, owner);
        return true;
    }
}
