/*
 * Builds repeatable input for the navigation benchmarks: surface settings filled with random
 * boxes, and pairs of points on the resulting mesh. The settings must be added to a NavWorld
 * before Queries receives it, because candidates are tested against that world. Each method seeds
 * its own generator, so equal seeds repeat the same draws.
 */
using System.Numerics;
using Ember.Engine.Navigation;

namespace Ember.Benchmarks.Navigation;

/// <summary>The shared benchmark world: 256 × 256 with 400 boxes of 1 to 8 units at random headings, fixed seed.</summary>
static class NavBenchWorld
{
    public const int Size = 256;
    public const int Boxes = 400;

    public static NavSurfaceSettings Settings(int seed = 7)
    {
        var rng = new Random(seed);
        var s = new NavSurfaceSettings { Min = Vector2.Zero, Max = new Vector2(Size, Size), AgentRadius = 0.5f, TileSize = 16 };
        // Arguments are evaluated left to right: x, z, width, depth, heading. Reordering the draws
        // changes the world for the same seed.
        for (int i = 0; i < Boxes; i++)
            s.Blockers.Add(NavShape.Box(
                new Vector3((float)(rng.NextDouble() * Size), 0, (float)(rng.NextDouble() * Size)),
                new Vector3(1 + (float)rng.NextDouble() * 7, 1, 1 + (float)rng.NextDouble() * 7),
                (float)(rng.NextDouble() * 90)));
        return s;
    }

    /// <summary>Random start and end points on the mesh.</summary>
    public static (Vector3 From, Vector3 To)[] Queries(NavWorld nav, int count, int seed = 11)
    {
        var rng = new Random(seed);
        var list = new List<(Vector3, Vector3)>();
        // Loops until enough pairs are accepted, so the world needs walkable area.
        while (list.Count < count)
        {
            var a = new Vector3((float)(rng.NextDouble() * Size), 0, (float)(rng.NextDouble() * Size));
            var b = new Vector3((float)(rng.NextDouble() * Size), 0, (float)(rng.NextDouble() * Size));
            if (!nav.NearestPoint(a, out var ha, 0, NavWorld.AnyArea) || ha.Distance > 0) continue;
            if (!nav.NearestPoint(b, out var hb, 0, NavWorld.AnyArea) || hb.Distance > 0) continue;
            list.Add((a, b));
        }
        return list.ToArray();
    }
}
