using System.Numerics;

namespace Ember.Engine.Physics;

public sealed partial class PhysicsWorld3D
{
    const int EyeCells = 8;                            // per side of each cube face
    const int EyeBins = 6 * EyeCells * EyeCells;
    const int EyeMaxCandidates = 4096;

    /// <summary>
    /// What a run of rays from one eye shares: the colliders within reach, nearest first, sorted into bins of
    /// direction (the cells of a cube around the eye) by the directions in which each can be seen. From the
    /// second ray of a run on, a ray looks only at the colliders of its own bin and stops at the first whose
    /// nearest point lies beyond its best hit. One per thread; its storage is kept and only grows.
    /// </summary>
    sealed class EyeCache
    {
        public PhysicsWorld3D World, LastWorld;
        public int Version, LastVersion;
        public Vector3 Origin, LastOrigin;
        public int Mask, LastMask;
        public float Reach;
        public int[] Shape = new int[64];
        public float[] Near = new float[64];
        public int[] BinStart = new int[EyeBins + 1];
        public int[] Items = new int[1024];
    }

    [ThreadStatic] static EyeCache _eye;

    bool TryEyeRaycast(Vector3 o, Vector3 d, float distance, int mask, ref float best, ref int bestShape, ref Vector3 normal)
    {
        if (!float.IsFinite(distance)) return false;
        var eye = _eye ??= new EyeCache();
        int version = Rebuilds;
        if (!(eye.World == this && eye.Version == version && eye.Origin == o && eye.Mask == mask && distance <= eye.Reach))
        {
            bool sameEye = eye.World == this && eye.Version == version && eye.Origin == o && eye.Mask == mask;
            bool repeated = eye.LastWorld == this && eye.LastVersion == version && eye.LastOrigin == o && eye.LastMask == mask;
            eye.LastWorld = this;
            eye.LastVersion = version;
            eye.LastOrigin = o;
            eye.LastMask = mask;
            if (!repeated) return false; // a lone ray: not worth gathering for
            float reach = sameEye ? MathF.Max(distance, eye.Reach * 2) : distance;
            if (!BuildEye(eye, o, mask, reach)) return false;
        }

        int bin = EyeBin(d);
        var inv = Shape3D.SafeInverse(d);
        bool found = false;
        var near = eye.Near;
        var shapeOf = eye.Shape;
        var items = eye.Items;
        for (int k = eye.BinStart[bin], end = eye.BinStart[bin + 1]; k < end; k++)
        {
            int c = items[k];
            if (near[c] > best) break; // nearest first: nothing later can come closer (equal: a tie may still win)
            int si = shapeOf[c];
            ref readonly var s = ref _shapes[si];
            if ((s.LayerBit & mask) == 0 || !Shape3D.RayBounds(s.Min, s.Max, o, inv, best, out _)) continue;
            if (!s.Ray(o, d, best, out float t, out var n)) continue;
            if (found && (t > best || (t == best && si >= bestShape))) continue;
            found = true;
            best = t;
            bestShape = si;
            normal = n;
        }
        return true;
    }

    /// <summary>The cube cell a direction points through: face by the major axis and its sign, then the cell of the two others.</summary>
    static int EyeBin(Vector3 d)
    {
        float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y), az = MathF.Abs(d.Z);
        int face;
        float u, v;
        // The two other axes in turn after the major one: x → (y, z), y → (z, x), z → (x, y).
        if (ax >= ay && ax >= az) { face = d.X < 0 ? 1 : 0; u = d.Y / ax; v = d.Z / ax; }
        else if (ay >= az) { face = d.Y < 0 ? 3 : 2; u = d.Z / ay; v = d.X / ay; }
        else { face = d.Z < 0 ? 5 : 4; u = d.X / az; v = d.Y / az; }
        return (face * EyeCells + Cell(v)) * EyeCells + Cell(u);
    }

    static int Cell(float u) => Math.Clamp((int)MathF.Floor((u + 1) * (EyeCells / 2f)), 0, EyeCells - 1);

    bool BuildEye(EyeCache eye, Vector3 o, int mask, float reach)
    {
        var reachMin = o - new Vector3(reach);
        var reachMax = o + new Vector3(reach);
        int count = 0;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var s = ref _shapes[i];
            if ((s.LayerBit & mask) == 0 || s.Kind == ShapeKind3D.None) continue;
            if (s.Min.X > reachMax.X || s.Max.X < reachMin.X || s.Min.Y > reachMax.Y || s.Max.Y < reachMin.Y
                || s.Min.Z > reachMax.Z || s.Max.Z < reachMin.Z) continue;
            float near = Vector3.Max(Vector3.Max(s.Min - o, o - s.Max), Vector3.Zero).Length();
            if (near > reach) continue;
            if (count == EyeMaxCandidates) return false; // a reach over most of a large world: the tree serves better
            if (count == eye.Shape.Length)
            {
                Array.Resize(ref eye.Shape, count * 2);
                Array.Resize(ref eye.Near, count * 2);
            }
            eye.Shape[count] = i;
            eye.Near[count++] = near;
        }
        eye.Near.AsSpan(0, count).Sort(eye.Shape.AsSpan(0, count));

        // Two passes over the same coverage: count per bin, then fill in nearest-first order.
        var start = eye.BinStart;
        Array.Clear(start);
        for (int c = 0; c < count; c++) Cover(eye, o, c, start, counting: true);
        int total = 0;
        for (int b = 0; b < EyeBins; b++) { int n = start[b + 1]; start[b + 1] = total + n; total += n; }
        if (eye.Items.Length < total) eye.Items = new int[Math.Max(total, eye.Items.Length * 2)];
        Span<int> fill = stackalloc int[EyeBins];
        start.AsSpan(0, EyeBins).CopyTo(fill);
        for (int c = 0; c < count; c++) Cover(eye, o, c, fill, counting: false);

        eye.World = this;
        eye.Version = Rebuilds;
        eye.Origin = o;
        eye.Mask = mask;
        eye.Reach = reach;
        return true;
    }

    /// <summary>
    /// The bins through which candidate <paramref name="c"/> can be seen: on each cube face, the cells between
    /// its corners' projections (a box wholly in front of a face projects within its corners; one that reaches
    /// behind the face's plane may show anywhere on it), one more cell each way against rounding.
    /// Counting, adds one per bin into <paramref name="bins"/> shifted by one; otherwise writes the candidate at
    /// each bin's next free slot, which <paramref name="bins"/> holds.
    /// </summary>
    void Cover(EyeCache eye, Vector3 o, int c, Span<int> bins, bool counting)
    {
        ref readonly var s = ref _shapes[eye.Shape[c]];
        bool everywhere = eye.Near[c] == 0;
        for (int face = 0; face < 6; face++)
        {
            int m = face >> 1, a = (m + 1) % 3, b = (m + 2) % 3;
            float sign = (face & 1) == 0 ? 1f : -1f;
            int u0 = 0, u1 = EyeCells - 1, v0 = 0, v1 = EyeCells - 1;
            if (!everywhere)
            {
                float umin = float.PositiveInfinity, umax = float.NegativeInfinity, vmin = umin, vmax = umax;
                bool front = true, any = false;
                for (int k = 0; k < 8; k++)
                {
                    var p = new Vector3((k & 1) == 0 ? s.Min.X : s.Max.X, (k & 2) == 0 ? s.Min.Y : s.Max.Y, (k & 4) == 0 ? s.Min.Z : s.Max.Z) - o;
                    float depth = sign * p[m];
                    if (depth <= 0) { front = false; continue; }
                    any = true;
                    float u = p[a] / depth, v = p[b] / depth;
                    umin = MathF.Min(umin, u); umax = MathF.Max(umax, u);
                    vmin = MathF.Min(vmin, v); vmax = MathF.Max(vmax, v);
                }
                if (!any) continue; // wholly behind this face's plane
                if (front)
                {
                    if (umin > 1 || umax < -1 || vmin > 1 || vmax < -1) continue;
                    u0 = Math.Max(Cell(umin) - 1, 0); u1 = Math.Min(Cell(umax) + 1, EyeCells - 1);
                    v0 = Math.Max(Cell(vmin) - 1, 0); v1 = Math.Min(Cell(vmax) + 1, EyeCells - 1);
                }
            }
            for (int v = v0; v <= v1; v++)
                for (int u = u0; u <= u1; u++)
                {
                    int bin = (face * EyeCells + v) * EyeCells + u;
                    if (counting) bins[bin + 1]++;
                    else eye.Items[bins[bin]++] = c;
                }
        }
    }
}
