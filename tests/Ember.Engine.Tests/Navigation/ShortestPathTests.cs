/*
 * Scatters random boxes over a square, builds a NavWorld from them, and holds FindPath to a
 * reference that shares none of its code. Grown turns each box into a polygon, Enters and Free
 * decide whether a segment is clear, and Exact searches the corners for the shortest route. The
 * test then checks each path for agreement on reachability, for clear segments and for length.
 * Exact also leaves its route in the static LastExact, which serves only the failure message.
 */
using System.Numerics;
using Ember.Engine.Navigation;

namespace Ember.Engine.Tests.Navigation;

/// <summary>
/// Paths of the mesh against the exact shortest paths of the same worlds, computed here without the mesh: a
/// visibility graph over the corners of the grown boxes, searched with Dijkstra.
/// </summary>
public class ShortestPathTests
{
    /// <summary>
    /// Used both as the surface's AgentRadius and by Grown. The two must stay equal, or the
    /// reference would measure round different obstacles than the mesh.
    /// </summary>
    const float Radius = 0.5f;

    sealed record Box(double X, double Z, double W, double D, double YawDegrees);

    /// <summary>The four corners of a box grown by the radius, in the order they go round.</summary>
    static (double X, double Z)[] Grown(Box b)
    {
        double a = b.YawDegrees * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a);
        // Half sizes plus the radius, so corners stay square rather than rounded: a width of 3
        // gives 1.5 + 0.5 = 2.
        double ex = b.W / 2 + Radius, ez = b.D / 2 + Radius;
        // With half sizes 2 and 1 and a yaw of 90, the corner (2, 1) lands at (1, -2) from the
        // centre.
        var local = new[] { (-ex, -ez), (ex, -ez), (ex, ez), (-ex, ez) };
        // A turn about the vertical axis by a maps (x, z) to (x cos a + z sin a, -x sin a + z cos a).
        return local.Select(p => (b.X + p.Item1 * c + p.Item2 * s, b.Z - p.Item1 * s + p.Item2 * c)).ToArray();
    }

    /// <summary>Whether the segment passes through the inside of the convex polygon (touching its border is allowed).</summary>
    static bool Enters((double X, double Z)[] poly, (double X, double Z) p, (double X, double Z) q, double tolerance)
    {
        // Orientation-independent: clip the segment by each edge's half-plane on the polygon's side.
        double area = 0;
        // Twice the signed area. Only its sign is used, to make the inner side of each edge
        // positive whichever way the corners go round.
        for (int i = 0; i < poly.Length; i++) { var u = poly[i]; var v = poly[(i + 1) % poly.Length]; area += u.X * v.Z - v.X * u.Z; }
        double sign = Math.Sign(area);
        // The part of the segment, as fractions from p to q, that is still inside the edges looked
        // at so far.
        double t0 = 0, t1 = 1;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Length];
            double ex = b.X - a.X, ez = b.Z - a.Z, len = Math.Sqrt(ex * ex + ez * ez);
            // Signed distances of p and q from the edge's line, positive inside, less the
            // tolerance. A positive tolerance therefore shrinks the polygon and a negative one
            // grows it.
            double f0 = sign * (ex * (p.Z - a.Z) - ez * (p.X - a.X)) / len - tolerance;
            double f1 = sign * (ex * (q.Z - a.Z) - ez * (q.X - a.X)) / len - tolerance;
            if (f0 < 0 && f1 < 0) return false;
            // The crossing lies at f0 / (f0 - f1): with f0 = -1 and f1 = 3 it is 0.25, so the part
            // inside starts a quarter of the way along. When q is the end outside, the same
            // formula gives where it stops.
            if (f0 < 0) t0 = Math.Max(t0, f0 / (f0 - f1));
            else if (f1 < 0) t1 = Math.Min(t1, f0 / (f0 - f1));
            if (t1 <= t0) return false;
        }
        // What is left must have real length, so touching a corner does not count as entering.
        return (t1 - t0) * Math.Sqrt((q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z)) > 1e-9;
    }

    /// <summary>
    /// Enters needs a segment, so the point is stretched to 2e-9 along x, just over its 1e-9
    /// threshold. The margin is negated to grow the polygon: a point outside but closer than the
    /// margin counts as inside.
    /// </summary>
    static bool Inside((double X, double Z)[] poly, (double X, double Z) p, double margin) => Enters(poly, (p.X - 1e-9, p.Z), (p.X + 1e-9, p.Z), -margin);

    static bool Free(List<(double X, double Z)[]> polys, (double X, double Z) p, (double X, double Z) q, double tolerance, double size)
    {
        // Checking the two ends is enough for the bounds, since a square is convex and holds the
        // whole segment between them.
        foreach (var pt in new[] { p, q })
            if (pt.X < -tolerance || pt.Z < -tolerance || pt.X > size + tolerance || pt.Z > size + tolerance) return false;
        foreach (var poly in polys) if (Enters(poly, p, q, tolerance)) return false;
        return true;
    }

    /// <summary>
    /// Overwritten only when a search reaches its target, so after an unreachable pair it still
    /// holds an earlier route. It is static, which works because xUnit runs the cases of one class
    /// one after another.
    /// </summary>
    static readonly List<(double X, double Z)> LastExact = new();
    static double Exact(List<(double X, double Z)[]> polys, (double X, double Z) s, (double X, double Z) t, double size)
    {
        // Sized for the start, the target and four corners per box; fewer nodes may be used, since
        // some corners are dropped below.
        var prev = new int[polys.Count * 4 + 2];
        var nodes = new List<(double X, double Z)> { s, t };
        // Node 0 is the start and node 1 the target. Corners out of bounds or inside another box
        // are left out, as no route can turn there.
        foreach (var poly in polys)
            foreach (var c in poly)
                if (c.X >= 0 && c.Z >= 0 && c.X <= size && c.Z <= size && !polys.Any(o => o != poly && Inside(o, c, 1e-9))) nodes.Add(c);
        var dist = Enumerable.Repeat(double.PositiveInfinity, nodes.Count).ToArray();
        var done = new bool[nodes.Count];
        dist[0] = 0;
        for (int round = 0; round < nodes.Count; round++)
        {
            int u = -1;
            for (int i = 0; i < nodes.Count; i++) if (!done[i] && (u < 0 || dist[i] < dist[u])) u = i;
            // The nearest open node is at infinity, so nothing more can be reached.
            if (u < 0 || double.IsInfinity(dist[u])) break;
            // Once the target is the nearest open node its distance is final. The route is read
            // backwards through prev: with prev[1] = 5 and prev[5] = 0 it collects the target,
            // node 5 and the start, then reverses them.
            if (u == 1) { LastExact.Clear(); for (int k = 1; k != 0; k = prev[k]) LastExact.Add(nodes[k]); LastExact.Add(s); LastExact.Reverse(); return dist[1]; }
            done[u] = true;
            for (int v = 0; v < nodes.Count; v++)
            {
                if (done[v]) continue;
                double d = dist[u] + Math.Sqrt((nodes[u].X - nodes[v].X) * (nodes[u].X - nodes[v].X) + (nodes[u].Z - nodes[v].Z) * (nodes[u].Z - nodes[v].Z));
                // The cheap distance test goes first, so Free, which walks all boxes, runs only
                // for links that would shorten a route. The tolerance lets a link run along a
                // box's side.
                if (d < dist[v] && Free(polys, nodes[u], nodes[v], 1e-7, size)) { dist[v] = d; prev[v] = u; }
            }
        }
        return double.PositiveInfinity;
    }

    [Theory]
    [InlineData(1, 64, 40, false)]
    [InlineData(2, 64, 40, true)]
    [InlineData(3, 48, 60, true)]
    public void Paths_are_collision_free_and_within_one_percent_of_the_exact_shortest(int seed, int size, int boxCount, bool turned)
    {
        // A fixed seed repeats the same boxes and points on each run. Adding, removing or
        // reordering draws changes the whole case.
        var rng = new Random(seed);
        var boxes = new List<Box>();
        for (int i = 0; i < boxCount; i++)
            boxes.Add(new Box(rng.NextDouble() * size, rng.NextDouble() * size, 0.5 + rng.NextDouble() * 5, 0.5 + rng.NextDouble() * 5, turned ? rng.NextDouble() * 90 : 0));
        var nav = new NavWorld();
        var settings = new NavSurfaceSettings { Min = Vector2.Zero, Max = new Vector2(size, size), AgentRadius = Radius, TileSize = 8 };
        foreach (var b in boxes)
            settings.Blockers.Add(NavShape.Box(new Vector3((float)b.X, 0, (float)b.Z), new Vector3((float)b.W, 1, (float)b.D), (float)b.YawDegrees));
        nav.AddSurface(settings);
        // The test's own corners come from the same float inputs the mesh saw.
        var polys = settings.Blockers.Select(s => Grown(new Box(s.Center.X, s.Center.Z, s.Size.X, s.Size.Z, boxes[settings.Blockers.IndexOf(s)].YawDegrees))).ToList();

        var path = new NavPath();
        int compared = 0;
        double worst = 0;
        while (compared < 60)
        {
            // Rounded to float first, so the reference measures between the very points FindPath
            // is given.
            var s = ((double)(float)(rng.NextDouble() * size), (double)(float)(rng.NextDouble() * size));
            var t = ((double)(float)(rng.NextDouble() * size), (double)(float)(rng.NextDouble() * size));
            // Points inside a box or within 1e-3 of one are drawn again, because rounding could
            // place them on different sides for the mesh and the reference.
            if (polys.Any(p => Inside(p, s, 1e-3) || Inside(p, t, 1e-3))) continue;
            double exact = Exact(polys, s, t, size);
            bool found = nav.FindPath(new Vector3((float)s.Item1, 0, (float)s.Item2), new Vector3((float)t.Item1, 0, (float)t.Item2), NavWorld.AnyArea, path);
            if (double.IsInfinity(exact))
            {
                // Unreachable pairs are checked but not counted, so 60 pairs with a real route are
                // still compared.
                Assert.False(found, $"path found where none exists: {s} -> {t}");
                continue;
            }
            Assert.True(found, $"no path {s} -> {t}, exact {exact}");
            Assert.Equal(NavPathStatus.Complete, path.Status);
            var corners = path.Corners.Select(c => ((double)c.X, (double)c.Z)).ToList();
            Assert.True(Math.Abs(corners[0].Item1 - s.Item1) < 1e-3 && Math.Abs(corners[0].Item2 - s.Item2) < 1e-3);
            Assert.True(Math.Abs(corners[^1].Item1 - t.Item1) < 1e-3 && Math.Abs(corners[^1].Item2 - t.Item2) < 1e-3);
            double length = 0;
            for (int i = 1; i < corners.Count; i++)
            {
                // A looser tolerance than in the search, since these corners have been through
                // float arithmetic.
                Assert.True(Free(polys, corners[i - 1], corners[i], 1e-4, size), $"segment {i} of {s} -> {t} enters an obstacle");
                length += Math.Sqrt(Math.Pow(corners[i].Item1 - corners[i - 1].Item1, 2) + Math.Pow(corners[i].Item2 - corners[i - 1].Item2, 2));
            }
            // A path shorter than the shortest would mean it cut through something or the
            // reference is wrong; the slack covers rounding.
            Assert.True(length >= exact - 1e-3, $"shorter than the exact shortest path: {length} < {exact} ({s} -> {t})");
            // The fixed 1e-4 matters for very short routes, where one percent is less than the
            // rounding.
            Assert.True(length <= exact * 1.01 + 1e-4, $"{length} is more than 1% over {exact} ({s} -> {t}) ours {string.Join(" ", corners)} exact {string.Join(" ", LastExact)}");
            worst = Math.Max(worst, length / Math.Max(exact, 1e-9));
            compared++;
        }
        Assert.True(worst < 1.01);
    }
}
