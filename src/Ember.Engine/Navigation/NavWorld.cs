using System.Numerics;
using System.Runtime.CompilerServices;
using Ember.Engine.Scene;

namespace Ember.Engine.Navigation;

/// <summary>
/// The navigation service of one world: baked surfaces, the agents that walk them, the obstacles that carve them,
/// and the path, ray-cast and sampling queries. Main thread only.
/// </summary>
public sealed partial class NavWorld
{
    /// <summary>Area mask meaning every area.</summary>
    public const int AnyArea = -1;

    /// <summary>How far off the mesh a path's start may be and still be moved onto it.</summary>
    public const float StartSnapDistance = 0.5f;

    /// <summary>How far an end may be from the mesh and still count as reached.</summary>
    const double EndTolerance = 1e-3;

    static readonly ConditionalWeakTable<World, NavWorld> ByWorld = new();

    readonly List<NavSurface> _surfaces = new();
    readonly NavPathFinder _finder = new();
    readonly List<(double X, double Y)> _corners = new();

    /// <summary>The navigation of <paramref name="world"/>, made on first use.</summary>
    public static NavWorld For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return ByWorld.GetValue(world, static _ => new NavWorld());
    }

    /// <summary>The navigation of the current world, or null when there is none.</summary>
    public static NavWorld Current => World.Current == null ? null : For(World.Current);

    public IReadOnlyList<NavSurface> Surfaces => _surfaces;

    /// <summary>Bakes a surface and adds it to the queries.</summary>
    public NavSurface AddSurface(NavSurfaceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var s = new NavSurface(settings);
        _surfaces.Add(s);
        RecarveAll(s);
        return s;
    }

    public void RemoveSurface(NavSurface surface) => _surfaces.Remove(surface);

    static bool InMask(NavSurface s, int areaMask) => (areaMask & (1 << s.Area)) != 0;

    /// <summary>The surface and polygon under <paramref name="p"/> within <paramref name="vertical"/> of its height.</summary>
    internal bool Locate(Vector3 p, int areaMask, float vertical, out NavSurface surface, out int poly)
    {
        surface = null; poly = -1;
        float bestDy = float.MaxValue;
        foreach (var s in _surfaces)
        {
            if (!InMask(s, areaMask)) continue;
            float dy = MathF.Abs(p.Y - s.Height);
            if (dy > vertical || dy >= bestDy) continue;
            int found = s.Mesh.Locate(p.X, p.Z);
            if (found < 0) continue;
            surface = s; poly = found; bestDy = dy;
        }
        return surface != null;
    }

    /// <summary>The nearest mesh point within <paramref name="maxDistance"/> (distance in 3D).</summary>
    internal bool Nearest(Vector3 p, float maxDistance, int areaMask, int island, NavSurface only, out NavSurface surface, out int poly, out Vector3 point)
    {
        surface = null; poly = -1; point = p;
        double best = double.MaxValue;
        foreach (var s in _surfaces)
        {
            if (only != null && s != only) continue;
            if (!InMask(s, areaMask)) continue;
            double dy = Math.Abs(p.Y - s.Height);
            if (dy > maxDistance) continue;
            double planar = double.IsFinite(maxDistance) ? Math.Sqrt(Math.Max(0, (double)maxDistance * maxDistance - dy * dy)) : double.PositiveInfinity;
            int found = s.Mesh.Nearest(p.X, p.Z, planar, only == s ? island : -1, out double nx, out double ny);
            if (found < 0) continue;
            double d = Math.Sqrt((nx - p.X) * (nx - p.X) + (ny - p.Z) * (ny - p.Z) + dy * dy);
            if (d >= best) continue;
            best = d; surface = s; poly = found; point = new Vector3((float)nx, s.Height, (float)ny);
        }
        return surface != null;
    }

    /// <summary>
    /// Computes the shortest path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>.
    /// Complete when the end is reached; partial when the end is off the mesh or cut off, the path then leading to the
    /// reachable point nearest it; invalid when the start is not on the mesh. Returns false for an invalid path and for
    /// an end that lies on a part of the mesh the start cannot reach.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, int areaMask, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var status = Compute(from, to, areaMask, path, out bool reachable);
        return status != NavPathStatus.Invalid && reachable;
    }

    internal NavPathStatus Compute(Vector3 from, Vector3 to, int areaMask, NavPath path, out bool reachable)
    {
        reachable = false;
        if (!Nearest(from, StartSnapDistance, areaMask, -1, null, out var surface, out int sPoly, out var start))
        {
            path.Clear();
            return NavPathStatus.Invalid;
        }
        var m = surface.Mesh;
        int island = m.Island[sPoly];
        // The end's nearest point anywhere decides reachability; the nearest point the start can reach is where we go.
        Nearest(to, float.PositiveInfinity, areaMask, -1, null, out var anySurface, out int anyPoly, out var anyPoint);
        reachable = anySurface == surface && m.Island[anyPoly] == island;
        int tPoly = anyPoly;
        var end = anyPoint;
        if (!reachable)
        {
            tPoly = m.Nearest(to.X, to.Z, double.PositiveInfinity, island, out double ex, out double ey);
            end = new Vector3((float)ex, surface.Height, (float)ey);
        }
        if (tPoly < 0 || !_finder.Find(m, sPoly, start.X, start.Z, tPoly, end.X, end.Z, _corners))
        {
            path.Clear();
            return NavPathStatus.Invalid;
        }
        bool atEnd = reachable && Math.Abs(end.X - to.X) <= EndTolerance && Math.Abs(end.Z - to.Z) <= EndTolerance;
        var status = atEnd ? NavPathStatus.Complete : NavPathStatus.Partial;
        path.Set(surface, _corners, status);
        return status;
    }

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> to <paramref name="to"/> along the mesh. True when it is
    /// blocked, with the blocking point; false when it arrives (the hit then holds the end). A start off the mesh is
    /// blocked where it stands.
    /// </summary>
    public bool Cast(Vector3 from, Vector3 to, out NavHit hit, int areaMask)
    {
        hit = default;
        if (!Nearest(from, StartSnapDistance, areaMask, -1, null, out var s, out int poly, out var start)
            || Math.Abs(start.X - from.X) > EndTolerance || Math.Abs(start.Z - from.Z) > EndTolerance)
        {
            hit.Position = from;
            hit.Hit = true;
            return true;
        }
        var m = s.Mesh;
        bool blocked = m.Walk(poly, start.X, start.Z, to.X, to.Z, out double hx, out double hy, out double nx, out double ny, out double fraction, out int last);
        float length = MathF.Sqrt((to.X - start.X) * (to.X - start.X) + (to.Z - start.Z) * (to.Z - start.Z));
        hit.Position = new Vector3((float)hx, s.Height, (float)hy);
        hit.Normal = new Vector3((float)nx, 0, (float)ny);
        hit.Distance = (float)(fraction * length);
        hit.Mask = 1 << s.Area;
        hit.Hit = blocked;
        return blocked;
    }

    /// <summary>The mesh point nearest <paramref name="position"/> within <paramref name="maxDistance"/>.</summary>
    public bool NearestPoint(Vector3 position, out NavHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!(maxDistance >= 0)) return false;
        if (!Nearest(position, maxDistance, areaMask, -1, null, out var s, out _, out var point)) return false;
        hit.Position = point;
        hit.Normal = Vector3.UnitY;
        hit.Distance = Vector3.Distance(point, position);
        hit.Mask = 1 << s.Area;
        hit.Hit = true;
        return true;
    }
}
