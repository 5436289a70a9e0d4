/*
 * Casts rays against a list of boxes kept as corner pairs with a layer. Raycast2D narrows the
 * ray's range with Slab, first on X and then on Y, and keeps the nearest entry; Raycast3D drops Z
 * and hands over to it.
 */
using System.Numerics;
using FoW;

namespace Builtin.Tests.fog_of_war;

/// <summary>Axis-aligned box walls on the XY plane with a slab ray test: a small real caster for line-of-sight tests.</summary>
sealed class BoxWalls : IFogOfWarRayCaster
{
    readonly List<(Vector2 Min, Vector2 Max, int Layer)> _boxes = new();

    public int Casts { get; private set; }

    public BoxWalls Add(Vector2 center, Vector2 size, int layer = 0)
    {
        _boxes.Add((center - size / 2, center + size / 2, layer));
        return this;
    }

    public bool Raycast2D(Vector2 origin, Vector2 direction, float distance, int layerMask, out float hitDistance)
    {
        Casts++;
        hitDistance = float.PositiveInfinity;
        foreach (var (min, max, layer) in _boxes)
        {
            if ((layerMask & (1 << layer)) == 0) continue;
            float t0 = 0, t1 = distance;
            if (!Slab(origin.X, direction.X, min.X, max.X, ref t0, ref t1) || !Slab(origin.Y, direction.Y, min.Y, max.Y, ref t0, ref t1)) continue;
            hitDistance = Math.Min(hitDistance, t0);
        }
        return hitDistance <= distance;
    }

    public bool Raycast3D(Vector3 origin, Vector3 direction, float distance, int layerMask, out float hitDistance) =>
        Raycast2D(new Vector2(origin.X, origin.Y), Vector2.Normalize(new Vector2(direction.X, direction.Y) + new Vector2(0, 1e-30f)), distance, layerMask, out hitDistance);

    /// <summary>
    /// Narrows t0..t1 to the part of the ray between min and max, and returns false once nothing is
    /// left. From 10 with direction -1, a slab 4..6 gives 6 and 4, swapped to 4..6. A nearly
    /// parallel ray is not divided; it passes if it starts inside.
    /// </summary>
    static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = Math.Max(t0, a);
        t1 = Math.Min(t1, b);
        return t0 <= t1;
    }
}
