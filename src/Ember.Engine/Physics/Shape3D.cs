/*
 * Holds one 3D collider as plain world-space data and tests rays against it. PhysicsWorld3D.Sync
 * clears each entry, lets the collider fill in its shape, then sets the bounds and layer bit;
 * queries only read it afterwards. The eye query first rejects shapes by their bounds, with a
 * reciprocal direction computed once per ray, and then runs the exact test chosen by the shape's
 * kind. Callers pass their best distance so far as the limit, so later shapes can only match or
 * shorten it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ember.Engine.Physics;

internal enum ShapeKind3D : byte { None, Box, Sphere, Capsule }

/// <summary>A 3D collider prepared in world space for queries; built on sync, read by any number of queries.</summary>
internal struct Shape3D
{
    public ShapeKind3D Kind;
    /// <summary>
    /// A single bit, 1 &lt;&lt; layer, or 0 when the layer is outside 0 to 31, so that no mask
    /// selects the shape.
    /// </summary>
    public int LayerBit;
    public Vector3 Min, Max;   // world bounds
    public Vector3 A;          // box and sphere centre; capsule segment start
    public Vector3 B;          // capsule segment end
    public float Radius;       // sphere and capsule
    public Vector3 Half;       // box: local half size
    public Matrix4x4 Inverse;  // box: world-to-local linear part

    /// <summary>Exact ray test; <paramref name="d"/> is a unit vector; an origin inside hits at t = 0 with the normal opposite to the ray.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Ray(Vector3 o, Vector3 d, float tMax, out float t, out Vector3 normal)
    {
        switch (Kind)
        {
            case ShapeKind3D.Box: return RayBox(o, d, tMax, out t, out normal);
            case ShapeKind3D.Sphere: return RaySphere(A, Radius, o, d, tMax, out t, out normal);
            case ShapeKind3D.Capsule: return RayCapsule(o, d, tMax, out t, out normal);
            default: t = 0; normal = default; return false;
        }
    }

    readonly bool RayBox(Vector3 o, Vector3 d, float tMax, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var lo = Vector3.TransformNormal(o - A, Inverse);
        // Not renormalised, so slab distances stay in world units. With a box scaled by 2 on x,
        // half size 0.5 and the origin 3 before its centre, lo.X = -1.5 and ld.X = 0.5 give an
        // entry at 1 / 0.5 = 2.
        var ld = Vector3.TransformNormal(d, Inverse);
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        // Unrolled per axis: the vector indexer is a switch, too slow for the inner loop of a ray.
        if (!Slab(lo.X, ld.X, Half.X, 0, ref enter, ref exit, ref axis)
            || !Slab(lo.Y, ld.Y, Half.Y, 1, ref enter, ref exit, ref axis)
            || !Slab(lo.Z, ld.Z, Half.Z, 2, ref enter, ref exit, ref axis)) return false;
        if (enter > exit || exit < 0 || enter > tMax) return false;
        if (enter < 0) { normal = -d; return true; } // starts inside
        t = enter;
        Vector3 n;
        float along;
        // A column of Inverse is the gradient of that local coordinate, so it stays perpendicular
        // to the face under uneven scale; below, it is turned against the ray.
        if (axis == 0) { n = new Vector3(Inverse.M11, Inverse.M21, Inverse.M31); along = ld.X; }
        else if (axis == 1) { n = new Vector3(Inverse.M12, Inverse.M22, Inverse.M32); along = ld.Y; }
        else { n = new Vector3(Inverse.M13, Inverse.M23, Inverse.M33); along = ld.Z; }
        normal = Vector3.Normalize(along > 0 ? -n : n);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Slab(float p, float v, float h, int k, ref float enter, ref float exit, ref int axis)
    {
        // A ray parallel to the faces never crosses them: it misses, or this axis sets no limit.
        // Dividing by zero could yield NaN.
        if (v == 0) return MathF.Abs(p) <= h;
        float r = 1f / v;
        float a = (-h - p) * r, b = (h - p) * r;
        float near = MathF.Min(a, b), far = MathF.Max(a, b);
        if (near > enter) { enter = near; axis = k; }
        if (far < exit) exit = far;
        return true;
    }

    static bool RaySphere(Vector3 c0, float r, Vector3 o, Vector3 d, float tMax, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var m = o - c0;
        // With d of unit length, the hit solves t² + 2bt + c = 0. A sphere of radius 1 centred 5
        // ahead gives b = -5, c = 24, disc = 1 and a hit at 4.
        float b = Vector3.Dot(m, d);
        float c = Vector3.Dot(m, m) - r * r;
        if (c < 0) { normal = -d; return true; }
        if (b > 0) return false;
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

    readonly bool RayCapsule(Vector3 o, Vector3 d, float tMax, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var ba = B - A;
        var oa = o - A;
        float l2 = Vector3.Dot(ba, ba);
        float r2 = Radius * Radius;
        // Nearest point of the segment to the origin, as a fraction; a segment of zero length
        // leaves the sphere around A.
        float s = l2 > 0 ? Math.Clamp(Vector3.Dot(oa, ba) / l2, 0f, 1f) : 0f;
        if (Vector3.DistanceSquared(o, A + ba * s) < r2) { normal = -d; return true; } // starts inside

        // The capsule is the union of its side and its two end spheres; the first entry is the nearest of theirs.
        bool found = false;
        float best = tMax;
        if (l2 > 0)
        {
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
            float qa = l2 - bard * bard;
            // For a ray nearly parallel to the axis qa nears zero and the division would be
            // unstable; the end spheres supply the entry instead.
            if (qa > 1e-12f * l2)
            {
                float qb = l2 * Vector3.Dot(oa, d) - baoa * bard;
                float qc = l2 * Vector3.Dot(oa, oa) - baoa * baoa - r2 * l2;
                float h = qb * qb - qa * qc;
                if (h >= 0)
                {
                    float th = (-qb - MathF.Sqrt(h)) / qa;
                    // Position along the axis scaled by its length, so 0 to l2 spans the segment;
                    // outside that, the end spheres decide.
                    float y = baoa + th * bard;
                    if (th >= 0 && th <= best && y >= 0 && y <= l2)
                    {
                        found = true;
                        best = th;
                        var n = oa + d * th - ba * (y / l2);
                        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -d;
                    }
                }
            }
        }
        // RaySphere accepts a hit equal to its limit, so the strict comparison keeps the earlier
        // normal on a tie.
        if (RaySphere(A, Radius, o, d, best, out float ta, out var na) && (!found || ta < best)) { found = true; best = ta; normal = na; }
        if (l2 > 0 && RaySphere(B, Radius, o, d, best, out float tb, out var nb) && (!found || tb < best)) { found = true; best = tb; normal = nb; }
        t = best;
        return found;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayBounds(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float tMax, out float enter)
    {
        var a = (min - o) * inv;
        var b = (max - o) * inv;
        var lo = Vector3.Min(a, b);
        var hi = Vector3.Max(a, b);
        // Clamped to 0, so bounds wholly behind the origin fail, their exit being negative.
        enter = MathF.Max(MathF.Max(MathF.Max(lo.X, lo.Y), lo.Z), 0f);
        float exit = MathF.Min(MathF.Min(MathF.Min(hi.X, hi.Y), hi.Z), tMax);
        return enter <= exit;
    }

    /// <summary>
    /// A zero component becomes 1e30 rather than infinity, because 0 times infinity in RayBounds
    /// would be NaN.
    /// </summary>
    public static Vector3 SafeInverse(Vector3 d) =>
        new(1f / (d.X == 0 ? 1e-30f : d.X), 1f / (d.Y == 0 ? 1e-30f : d.Y), 1f / (d.Z == 0 ? 1e-30f : d.Z));
}
