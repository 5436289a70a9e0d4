using System.Buffers;
using System.Numerics;

namespace Ember.Engine.Physics;

public sealed partial class PhysicsWorld2D
{
    const int FanStackLimit = 512;

    /// <summary>
    /// Casts one ray from <paramref name="origin"/> along each of <paramref name="directions"/> for at most
    /// <paramref name="distance"/> against the layers in <paramref name="layerMask"/>, and writes each ray's
    /// hit distance into <paramref name="hitDistances"/> (<see cref="float.PositiveInfinity"/> where it hits
    /// nothing). Each distance equals what <see cref="Raycast"/> gives for that direction, but the statics within
    /// reach are gathered once for the whole fan, nearest first, and each is tried only by the rays inside the
    /// angle it spans: what a line of sight of many rays from one eye wants. Directions given in turning order
    /// (either way round, as a full circle of rays is) find their rays by binary search. Returns how many rays
    /// hit. Allocates nothing.
    /// </summary>
    public int RaycastFan(Vector2 origin, ReadOnlySpan<Vector2> directions, float distance, int layerMask, Span<float> hitDistances)
    {
        int n = directions.Length;
        if (hitDistances.Length < n) throw new ArgumentException("fewer distance slots than directions", nameof(hitDistances));
        hitDistances.Slice(0, n).Fill(float.PositiveInfinity);
        if (n == 0 || !(distance >= 0) || layerMask == 0) return 0;
        Sync();
        float reach = MathF.Min(distance, float.MaxValue);

        float[] rentedBest = null, rentedAngles = null;
        Vector2[] rentedDirs = null;
        bool small = n <= FanStackLimit;
        Span<float> best = small ? stackalloc float[n] : (rentedBest = ArrayPool<float>.Shared.Rent(n)).AsSpan(0, n);
        Span<float> angles = small ? stackalloc float[n] : (rentedAngles = ArrayPool<float>.Shared.Rent(n)).AsSpan(0, n);
        Span<Vector2> dirs = small ? stackalloc Vector2[n] : (rentedDirs = ArrayPool<Vector2>.Shared.Rent(n)).AsSpan(0, n);
        try
        {
            bool allValid = true;
            for (int j = 0; j < n; j++)
            {
                float len = directions[j].Length();
                bool valid = len > 0 && float.IsFinite(len);
                allValid &= valid;
                dirs[j] = valid ? directions[j] / len : Vector2.Zero;
                best[j] = valid ? float.NaN : -1f; // NaN: nothing hit yet; -1: the ray is skipped
                angles[j] = valid ? PseudoAngle(dirs[j]) : 0;
            }
            var order = allValid && n >= 8 ? TurningOrder(angles) : default;
            FanStatics(origin, dirs, reach, layerMask, best, angles, order);
            FanDynamics(origin, dirs, reach, layerMask, best);
            int hits = 0;
            for (int j = 0; j < n; j++)
            {
                if (!(best[j] >= 0)) continue;
                hitDistances[j] = best[j];
                hits++;
            }
            return hits;
        }
        finally
        {
            if (rentedBest != null) ArrayPool<float>.Shared.Return(rentedBest);
            if (rentedAngles != null) ArrayPool<float>.Shared.Return(rentedAngles);
            if (rentedDirs != null) ArrayPool<Vector2>.Shared.Return(rentedDirs);
        }
    }

    /// <summary>How the rays run round: the first ray of the ascending angle order and the step through the array (0: not in turning order).</summary>
    readonly record struct Turning(int Start, int Step);

    /// <summary>A cheap angle: counter-clockwise from +x, monotonic in the true angle, in [0, 4).</summary>
    static float PseudoAngle(Vector2 d)
    {
        float p = d.X / (MathF.Abs(d.X) + MathF.Abs(d.Y));
        return d.Y >= 0 ? 1 - p : 3 + p;
    }

    static Turning TurningOrder(ReadOnlySpan<float> angles)
    {
        int n = angles.Length;
        int down = 0, up = 0, lastDown = 0, lastUp = 0;
        for (int j = 0; j < n; j++)
        {
            float a = angles[j], next = angles[j + 1 == n ? 0 : j + 1];
            if (next < a) { down++; lastDown = j + 1 == n ? 0 : j + 1; }
            else if (next > a) { up++; lastUp = j; }
        }
        if (down <= 1) return new Turning(lastDown, 1);  // counter-clockwise, starting after the one wrap
        if (up <= 1) return new Turning(lastUp, -1);     // clockwise: walked backwards from the smallest
        return default;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static int Ray(Turning order, int k, int n)
    {
        int j = order.Start + order.Step * k;
        return j >= n ? j - n : j < 0 ? j + n : j;
    }

    /// <summary>First position in the ascending order whose angle is at least <paramref name="angle"/> (n when none).</summary>
    static int LowerBound(ReadOnlySpan<float> angles, Turning order, float angle)
    {
        int lo = 0, hi = angles.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (angles[Ray(order, mid, angles.Length)] < angle) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    void FanStatics(Vector2 o, ReadOnlySpan<Vector2> dirs, float reach, int mask, Span<float> best, ReadOnlySpan<float> angles, Turning order)
    {
        // Gather the statics within reach with the distance no ray can beat to reach them, nearest first, so that
        // near walls cut the rays short and farther ones are passed over. Only distances are reported, so the
        // order among equal hits does not matter.
        int[] rentedIndex = null;
        float[] rentedNear = null;
        bool small = _staticCount <= 256;
        Span<int> index = small ? stackalloc int[_staticCount] : (rentedIndex = ArrayPool<int>.Shared.Rent(_staticCount)).AsSpan(0, _staticCount);
        Span<float> nearest = small ? stackalloc float[_staticCount] : (rentedNear = ArrayPool<float>.Shared.Rent(_staticCount)).AsSpan(0, _staticCount);
        try
        {
            var reachMin = o - new Vector2(reach);
            var reachMax = o + new Vector2(reach);
            int count = 0;
            for (int i = 0; i < _staticCount; i++)
            {
                ref readonly var s = ref _static[i];
                if ((s.LayerBit & mask) == 0 || s.Kind == ShapeKind2D.None) continue;
                if (s.Min.X > reachMax.X || s.Max.X < reachMin.X || s.Min.Y > reachMax.Y || s.Max.Y < reachMin.Y) continue;
                float near = Vector2.Max(Vector2.Max(s.Min - o, o - s.Max), Vector2.Zero).Length();
                if (near > reach) continue;
                index[count] = i;
                nearest[count++] = near;
            }
            nearest.Slice(0, count).Sort(index.Slice(0, count));

            var points = _staticPoints.Span;
            int n = dirs.Length;
            for (int c = 0; c < count; c++)
            {
                ref readonly var s = ref _static[index[c]];
                float near = nearest[c];
                if (near == 0)
                {
                    for (int j = 0; j < n; j++) FanTest(in s, points, o, dirs[j], reach, ref best[j]);
                    continue;
                }
                // The eye is outside the box, so its corners span an angle below 180°: the rays that can meet the
                // shape lie between the two outermost corners. The cross products are signed distances of those
                // corners from a ray's line, so the bounds' slack serves as the tolerance.
                Vector2 lo = s.Min - o, hi = lo;
                Widen(ref lo, ref hi, new Vector2(s.Max.X, s.Min.Y) - o);
                Widen(ref lo, ref hi, s.Max - o);
                Widen(ref lo, ref hi, new Vector2(s.Min.X, s.Max.Y) - o);
                float tolerance = s.Slack;
                if (order.Step == 0)
                {
                    for (int j = 0; j < n; j++)
                        if (Inside(lo, hi, dirs[j], tolerance) && !(near > best[j])) FanTest(in s, points, o, dirs[j], reach, ref best[j]);
                    continue;
                }
                // In turning order the rays inside the angle are one run: find where it starts, walk it both ways.
                int k0 = LowerBound(angles, order, PseudoAngle(lo));
                if (k0 == n) k0 = 0;
                int walked = 0;
                for (int k = k0; walked < n; k = k + 1 == n ? 0 : k + 1, walked++)
                {
                    int j = Ray(order, k, n);
                    if (!Inside(lo, hi, dirs[j], tolerance)) break;
                    if (!(near > best[j])) FanTest(in s, points, o, dirs[j], reach, ref best[j]);
                }
                for (int k = k0 == 0 ? n - 1 : k0 - 1; walked < n; k = k == 0 ? n - 1 : k - 1, walked++)
                {
                    int j = Ray(order, k, n);
                    if (!Inside(lo, hi, dirs[j], tolerance)) break;
                    if (!(near > best[j])) FanTest(in s, points, o, dirs[j], reach, ref best[j]);
                }
            }
        }
        finally
        {
            if (rentedIndex != null) ArrayPool<int>.Shared.Return(rentedIndex);
            if (rentedNear != null) ArrayPool<float>.Shared.Return(rentedNear);
        }
    }

    static bool Inside(Vector2 lo, Vector2 hi, Vector2 d, float tolerance) =>
        Cross(lo, d) >= -tolerance && Cross(d, hi) >= -tolerance;

    void FanDynamics(Vector2 o, ReadOnlySpan<Vector2> dirs, float reach, int mask, Span<float> best)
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
                float limit = best[j] >= 0 ? best[j] : reach;
                if ((s.LayerBit & mask) == 0 || !Shape2D.RayBounds(s.Min, s.Max, o, inv, limit, out _)) continue;
                FanTest(in s, points, o, d, reach, ref best[j]);
            }
        }
    }

    /// <summary>Lowers the ray's best distance (NaN until its first hit; negative: a skipped ray) on a nearer hit.</summary>
    static void FanTest(in Shape2D s, ReadOnlySpan<Vector2> points, Vector2 o, Vector2 d, float reach, ref float best)
    {
        if (best < 0) return;
        float limit = best >= 0 ? best : reach;
        if (!s.Ray(points, o, d, limit, out float t, out _)) return;
        if (best >= 0 && t >= best) return;
        best = t;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Keeps in <paramref name="lo"/> the most clockwise and in <paramref name="hi"/> the most counter-clockwise corner.</summary>
    static void Widen(ref Vector2 lo, ref Vector2 hi, Vector2 corner)
    {
        if (Cross(lo, corner) < 0) lo = corner;
        if (Cross(hi, corner) > 0) hi = corner;
    }
}
