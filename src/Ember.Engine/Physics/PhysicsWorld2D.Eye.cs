using System.Numerics;

namespace Ember.Engine.Physics;

public sealed partial class PhysicsWorld2D
{
    const int EyeBins = 64;           // over the pseudo-angle's [0, 4)
    const int EyeMaxCandidates = 4096;

    /// <summary>
    /// What a run of rays from one eye shares: the statics within reach, nearest first, sorted into angular
    /// bins by the angle each spans as seen from the eye. Lines of sight cast hundreds of rays from one point,
    /// so from the second ray on a ray looks only at the few statics in its own bin and stops at the first
    /// whose nearest point lies beyond its best hit. One per thread, so that concurrent readers do not meet;
    /// its storage is kept and only grows.
    /// </summary>
    sealed class EyeCache
    {
        public PhysicsWorld2D World, LastWorld;
        public int Version, LastVersion;
        public Vector2 Origin, LastOrigin;
        public int Mask, LastMask;
        public float Reach;
        public int[] Shape = new int[64];
        public float[] Near = new float[64];
        public int[] BinStart = new int[EyeBins + 1];
        public int[] Items = new int[256];
        public int[] FirstBin = new int[64], BinCount = new int[64];
    }

    [ThreadStatic] static EyeCache _eye;

    /// <summary>The static part of a single ray through the eye cache, if this ray's eye repeats; false: use the grid.</summary>
    bool TryEyeRaycast(Vector2 o, Vector2 d, float distance, int mask, ref float best, ref int bestShape, ref Vector2 normal)
    {
        if (!float.IsFinite(distance)) return false;
        var eye = _eye ??= new EyeCache();
        int version = StaticRebuilds;
        if (!(eye.World == this && eye.Version == version && eye.Origin == o && eye.Mask == mask && distance <= eye.Reach))
        {
            bool sameEye = eye.World == this && eye.Version == version && eye.Origin == o && eye.Mask == mask;
            bool repeated = eye.LastWorld == this && eye.LastVersion == version && eye.LastOrigin == o && eye.LastMask == mask;
            eye.LastWorld = this;
            eye.LastVersion = version;
            eye.LastOrigin = o;
            eye.LastMask = mask;
            if (!repeated) return false; // a lone ray: not worth gathering for
            // A longer ray from the same eye than gathered for: gather wider at once, as reaches vary (cells).
            float reach = sameEye ? MathF.Max(distance, eye.Reach * 2) : distance;
            if (!BuildEye(eye, o, mask, reach)) return false;
        }

        int bin = EyeBin(PseudoAngle(d));
        var inv = Shape2D.SafeInverse(d);
        var shapes = _static.AsSpan(0, _staticCount);
        var points = _staticPoints.Span;
        bool found = false;
        var near = eye.Near;
        var shapeOf = eye.Shape;
        var items = eye.Items;
        for (int k = eye.BinStart[bin], end = eye.BinStart[bin + 1]; k < end; k++)
        {
            int c = items[k];
            if (near[c] > best) break; // nearest first: nothing later can come closer (equal: a tie may still win)
            Grid2D.Test(shapes, points, shapeOf[c], o, d, inv, mask, ref found, ref best, ref bestShape, ref normal);
        }
        return true;
    }

    static int EyeBin(float pseudoAngle) => Math.Clamp((int)(pseudoAngle * (EyeBins / 4f)), 0, EyeBins - 1);

    bool BuildEye(EyeCache eye, Vector2 o, int mask, float reach)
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
            if (count == EyeMaxCandidates) return false; // a reach over most of a large world: the grid serves better
            if (count == eye.Shape.Length)
            {
                Array.Resize(ref eye.Shape, count * 2);
                Array.Resize(ref eye.Near, count * 2);
                Array.Resize(ref eye.FirstBin, count * 2);
                Array.Resize(ref eye.BinCount, count * 2);
            }
            eye.Shape[count] = i;
            eye.Near[count++] = near;
        }
        eye.Near.AsSpan(0, count).Sort(eye.Shape.AsSpan(0, count));

        // Bins each candidate covers: those of its corners' angle, one more on each side against rounding.
        var start = eye.BinStart;
        Array.Clear(start);
        int total = 0;
        for (int c = 0; c < count; c++)
        {
            ref readonly var s = ref _static[eye.Shape[c]];
            int first = 0, bins = EyeBins;
            if (eye.Near[c] > 0)
            {
                Vector2 lo = s.Min - o, hi = lo;
                Widen(ref lo, ref hi, new Vector2(s.Max.X, s.Min.Y) - o);
                Widen(ref lo, ref hi, s.Max - o);
                Widen(ref lo, ref hi, new Vector2(s.Min.X, s.Max.Y) - o);
                first = EyeBin(PseudoAngle(lo)) - 1;
                int last = EyeBin(PseudoAngle(hi)) + 1;
                bins = Math.Min(EyeBins, ((last - first) % EyeBins + EyeBins) % EyeBins + 1);
                if (first < 0) first += EyeBins;
            }
            eye.FirstBin[c] = first;
            eye.BinCount[c] = bins;
            for (int b = 0, at = first; b < bins; b++, at = at + 1 == EyeBins ? 0 : at + 1) start[at + 1]++;
            total += bins;
        }
        for (int b = 0; b < EyeBins; b++) start[b + 1] += start[b];
        if (eye.Items.Length < total) eye.Items = new int[Math.Max(total, eye.Items.Length * 2)];
        Span<int> fill = stackalloc int[EyeBins];
        start.AsSpan(0, EyeBins).CopyTo(fill);
        for (int c = 0; c < count; c++) // in nearest-first order, so every bin is sorted too
            for (int b = 0, at = eye.FirstBin[c]; b < eye.BinCount[c]; b++, at = at + 1 == EyeBins ? 0 : at + 1)
                eye.Items[fill[at]++] = c;

        eye.World = this;
        eye.Version = StaticRebuilds;
        eye.Origin = o;
        eye.Mask = mask;
        eye.Reach = reach;
        return true;
    }
}
