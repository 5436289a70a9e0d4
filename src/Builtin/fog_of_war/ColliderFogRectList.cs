using Ember.Engine.Physics;

namespace FoW;

/// <summary>Rectangles of colliders on one fog team's map, with containment over all of them.</summary>
public class ColliderFogRectList : List<ColliderFogRect>
{
    public ColliderFogRectList(FogOfWar fogOfWar) => this.fogOfWar = fogOfWar;

    /// <summary>The fog team whose map the rectangles are in.</summary>
    public FogOfWar fogOfWar { get; }

    public void Add(Solid3D[] colliders)
    {
        ArgumentNullException.ThrowIfNull(colliders);
        foreach (var c in colliders) Add(new ColliderFogRect(c, fogOfWar));
    }

    public void Add(Solid2D[] colliders)
    {
        ArgumentNullException.ThrowIfNull(colliders);
        foreach (var c in colliders) Add(new ColliderFogRect(c, fogOfWar));
    }

    /// <summary>True when any rectangle contains p.</summary>
    public bool Contains(Vector2i p)
    {
        foreach (var r in this)
            if (r.Contains(p)) return true;
        return false;
    }

    /// <summary>
    /// Removes every rectangle that another entry contains. Of rectangles equal to each other (each containing
    /// the other) the first in the list stays, so a region never vanishes just because it was listed twice.
    /// </summary>
    public void Optimise()
    {
        var keep = new List<ColliderFogRect>(Count);
        for (int i = 0; i < Count; i++)
        {
            var r = this[i];
            bool contained = false;
            for (int j = 0; j < Count && !contained; j++)
            {
                if (j == i) continue;
                var o = this[j];
                if (!o.Contains(r)) continue;
                bool equal = r.Contains(o);
                // An equal one removes only those after it; a strictly larger one removes all it holds.
                contained = !equal || j < i;
            }
            if (!contained) keep.Add(r);
        }
        Clear();
        AddRange(keep);
    }

    public void ExtendToCircleEdge(Vector2i p, int radius)
    {
        foreach (var r in this) r.ExtendToCircleEdge(p, radius);
    }
}
