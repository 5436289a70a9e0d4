using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ember.Engine.Physics;

internal enum ShapeKind2D : byte { None, Box, Circle, Polygon, Edge }

/// <summary>
/// A collider prepared in world space for queries: plain data, so that a ray walks arrays instead of
/// component objects. Built on sync, read by any number of queries.
/// </summary>
internal struct Shape2D
{
    public ShapeKind2D Kind;
    public int LayerBit;
    public Vector2 Min, Max;     // world bounds widened by Slack, so that float tests on them stay conservative
    public float Slack;
    public Vector2 Center;       // box and circle
    public Vector2 Half;         // box: local half size; circle: (radius, radius²)
    public float I11, I12, I21, I22; // box: world-to-local linear part (local = (world - Center) * I)
    public int First, Count;     // polygon and edge: range of world points

    /// <summary>
    /// Exact ray test. <paramref name="d"/> is a unit vector; a hit counts when 0 ≤ t ≤ <paramref name="tMax"/>.
    /// An origin inside a solid shape hits at t = 0 with the normal opposite to the ray.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Ray(ReadOnlySpan<Vector2> points, Vector2 o, Vector2 d, float tMax, out float t, out Vector2 normal)
    {
        switch (Kind)
        {
            case ShapeKind2D.Box: return RayBox(o, d, tMax, out t, out normal);
            case ShapeKind2D.Circle: return RayCircle(o, d, tMax, out t, out normal);
            case ShapeKind2D.Polygon: return RayChain(points.Slice(First, Count), closed: true, o, d, tMax, out t, out normal);
            case ShapeKind2D.Edge: return RayChain(points.Slice(First, Count), closed: false, o, d, tMax, out t, out normal);
            default: t = 0; normal = default; return false;
        }
    }

    readonly bool RayBox(Vector2 o, Vector2 d, float tMax, out float t, out Vector2 normal)
    {
        t = 0; normal = default;
        float wx = o.X - Center.X, wy = o.Y - Center.Y;
        float lox = wx * I11 + wy * I21, loy = wx * I12 + wy * I22;
        float ldx = d.X * I11 + d.Y * I21, ldy = d.X * I12 + d.Y * I22;

        float nearX, farX, nearY, farY;
        if (ldx == 0)
        {
            if (MathF.Abs(lox) > Half.X) return false;
            nearX = float.NegativeInfinity; farX = float.PositiveInfinity;
        }
        else
        {
            float r = 1f / ldx;
            float a = (-Half.X - lox) * r, b = (Half.X - lox) * r;
            nearX = MathF.Min(a, b); farX = MathF.Max(a, b);
        }
        if (ldy == 0)
        {
            if (MathF.Abs(loy) > Half.Y) return false;
            nearY = float.NegativeInfinity; farY = float.PositiveInfinity;
        }
        else
        {
            float r = 1f / ldy;
            float a = (-Half.Y - loy) * r, b = (Half.Y - loy) * r;
            nearY = MathF.Min(a, b); farY = MathF.Max(a, b);
        }
        float enter = MathF.Max(nearX, nearY), exit = MathF.Min(farX, farY);
        if (enter > exit || exit < 0 || enter > tMax) return false;
        if (enter < 0) { normal = -d; return true; } // starts inside
        t = enter;
        // The entered face's normal is the gradient of that local coordinate: a column of I.
        normal = nearX >= nearY
            ? new Vector2(I11, I21) * (ldx > 0 ? -1f : 1f)
            : new Vector2(I12, I22) * (ldy > 0 ? -1f : 1f);
        normal = Vector2.Normalize(normal);
        return true;
    }

    readonly bool RayCircle(Vector2 o, Vector2 d, float tMax, out float t, out Vector2 normal)
    {
        t = 0; normal = default;
        var m = o - Center;
        float b = Vector2.Dot(m, d);
        float c = Vector2.Dot(m, m) - Half.Y;
        if (c < 0) { normal = -d; return true; } // starts inside
        if (b > 0) return false;                 // outside and heading away
        float disc = b * b - c;
        if (disc < 0) return false;
        float hit = MathF.Max(-b - MathF.Sqrt(disc), 0f);
        if (hit > tMax) return false;
        t = hit;
        var n = m + d * hit;
        float len = n.Length();
        normal = len > 0 ? n / len : -d;
        return true;
    }

    static bool RayChain(ReadOnlySpan<Vector2> p, bool closed, Vector2 o, Vector2 d, float tMax, out float t, out Vector2 normal)
    {
        t = 0; normal = default;
        int n = p.Length;
        bool found = false, inside = false;
        float best = tMax;
        int segments = closed ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = p[i];
            var b = p[i + 1 == n ? 0 : i + 1];
            if (closed && (a.Y > o.Y) != (b.Y > o.Y) && o.X < a.X + (o.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y))
                inside = !inside; // crossing count along +x
            var e = b - a;
            float denom = d.X * e.Y - d.Y * e.X;
            if (denom == 0) continue; // parallel: a grazing ray does not hit
            var ao = a - o;
            float th = (ao.X * e.Y - ao.Y * e.X) / denom;
            float s = (ao.X * d.Y - ao.Y * d.X) / denom;
            if (s < 0 || s > 1 || th < 0 || th > best || (found && th == best)) continue;
            found = true;
            best = th;
            normal = new Vector2(e.Y, -e.X);
        }
        if (inside) { t = 0; normal = -d; return true; }
        if (!found) return false;
        t = best;
        normal = Vector2.Normalize(Vector2.Dot(normal, d) > 0 ? -normal : normal);
        return true;
    }

    /// <summary>Conservative slab test of the ray against [min, max]; <paramref name="inv"/> holds 1 / d per axis, never infinite.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayBounds(Vector2 min, Vector2 max, Vector2 o, Vector2 inv, float tMax, out float enter)
    {
        var a = (min - o) * inv;
        var b = (max - o) * inv;
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        enter = MathF.Max(MathF.Max(lo.X, lo.Y), 0f);
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), tMax);
        return enter <= exit;
    }

    /// <summary>The widening of bounds that keeps float tests on them conservative against the exact shape tests.</summary>
    public static float SlackOf(Vector2 min, Vector2 max)
    {
        var m = Vector2.Max(Vector2.Abs(min), Vector2.Abs(max));
        return MathF.Max(m.X, m.Y) * 2e-6f + 1e-5f;
    }

    /// <summary>1 / d per axis, with a zero component replaced by a tiny one so that no slab product is NaN.</summary>
    public static Vector2 SafeInverse(Vector2 d) =>
        new(1f / (d.X == 0 ? 1e-30f : d.X), 1f / (d.Y == 0 ? 1e-30f : d.Y));
}

/// <summary>A growable list of world points that keeps its storage across rebuilds.</summary>
internal sealed class PointBuffer2D
{
    Vector2[] _items = new Vector2[16];

    public int Count { get; private set; }

    public ReadOnlySpan<Vector2> Span => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(Vector2 p)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = p;
    }

    public static Bounds2D BoundsOf(Vector2[] local, Vector2 offset, in Matrix4x4 m)
    {
        if (local.Length == 0)
        {
            var c = Solid2D.ToWorld(m, offset);
            return new Bounds2D(c, c);
        }
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var p in local)
        {
            var w = Solid2D.ToWorld(m, p + offset);
            min = Vector2.Min(min, w);
            max = Vector2.Max(max, w);
        }
        return new Bounds2D(min, max);
    }
}
