/*
 * Each test builds its own NavWorld holding one flat rectangular surface, adds box or capsule
 * blockers, and checks the resulting mesh or the answers of FindPath, Cast and NearestPoint. The
 * surface bounds are Vector2 values whose Y is the world's Z, while queries take Vector3 points at
 * height 0. Expected numbers are worked out by hand from the blockers grown by the agent radius,
 * so a change to a blocker, a radius or the bounds means working them out again. Blockers go into
 * the settings before AddSurface is called.
 */
using System.Numerics;
using Ember.Engine.Navigation;

namespace Ember.Engine.Tests.Navigation;

public class NavQueryTests
{
    /// <summary>A 20 × 10 surface with a 2 × 2 box at (10, 5); agent radius 0.5, so the grown box spans 8.5..11.5 × 3.5..6.5.</summary>
    static NavWorld OneBox(float tile = 4, int area = 0)
    {
        var nav = new NavWorld();
        var s = new NavSurfaceSettings { Min = Vector2.Zero, Max = new Vector2(20, 10), AgentRadius = 0.5f, TileSize = tile, Area = area };
        s.Blockers.Add(NavShape.Box(new Vector3(10, 0, 5), new Vector3(2, 1, 2)));
        nav.AddSurface(s);
        return nav;
    }

    /// <summary>
    /// Shoelace sum over the ring, halved, with the modulo closing the last corner back to the
    /// first. The sign gives the winding: the unit square (0,0), (1,0), (1,1), (0,1) sums to 2 and
    /// gives +1, and the reverse order gives -1.
    /// </summary>
    static double Area(Vector2[] poly)
    {
        double a = 0;
        for (int i = 0; i < poly.Length; i++) { var p = poly[i]; var q = poly[(i + 1) % poly.Length]; a += p.X * q.Y - q.X * p.Y; }
        return a / 2;
    }

    /// <summary>
    /// The tile sizes cover a surface cut into many tiles, a tile as long as the whole surface, and
    /// one of 3 that divides neither 20 nor 10, this last with boxes turned by 30 degrees.
    /// </summary>
    [Theory]
    [InlineData(4f, 0f)]
    [InlineData(20f, 0f)]
    [InlineData(3f, 30f)]
    public void Mesh_covers_the_free_ground_with_convex_polygons_that_share_whole_edges(float tile, float yaw)
    {
        var nav = new NavWorld();
        var s = new NavSurfaceSettings { Min = Vector2.Zero, Max = new Vector2(20, 10), AgentRadius = 0.5f, TileSize = tile };
        s.Blockers.Add(NavShape.Box(new Vector3(10, 0, 5), new Vector3(2, 1, 2), yaw));
        s.Blockers.Add(NavShape.Box(new Vector3(4, 0, 3), new Vector3(1, 1, 3), yaw));
        var surface = nav.AddSurface(s);
        double area = 0;
        foreach (var poly in surface.Polygons())
        {
            Assert.True(Area(poly) > 0, "polygons wind counter-clockwise");
            for (int i = 0; i < poly.Length; i++)
            {
                var a = poly[i]; var b = poly[(i + 1) % poly.Length]; var c = poly[(i + 2) % poly.Length];
                // Cross product of two successive edges: negative means a right turn, a dent in a
                // counter-clockwise polygon. Corners in a straight line give zero and pass, and
                // the small slack absorbs float rounding.
                Assert.True((b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X) >= -1e-4, "polygons are convex");
            }
            area += Area(poly);
        }
        // Grown boxes of 3 × 3 and 2 × 4, apart from each other and inside the bounds.
        Assert.Equal(200 - 9 - 8, area, 2);

        var m = surface.Mesh;
        // PolyStart holds offsets into the flat edge arrays: the edges of p run from PolyStart[p]
        // up to, not including, PolyStart[p + 1], so it needs one entry more than there are
        // polygons.
        for (int p = 0; p < m.PolyCount; p++)
            for (int i = m.PolyStart[p]; i < m.PolyStart[p + 1]; i++)
            {
                // A negative neighbour marks an edge with no polygon across it, so there is no
                // link to follow back.
                int nb = m.EdgeNeighbor[i];
                if (nb < 0) continue;
                // EdgeBack counts from the neighbour's own first edge, so the neighbour's offset
                // is added to index the flat array. The edge found there must lead back to p.
                int back = m.PolyStart[nb] + m.EdgeBack[i];
                Assert.Equal(p, m.EdgeNeighbor[back]);
            }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_surface_is_one_open_field_and_a_covered_one_has_no_mesh(bool covered)
    {
        var nav = new NavWorld();
        var s = new NavSurfaceSettings { Min = Vector2.Zero, Max = new Vector2(20, 10), TileSize = 3 };
        // The 30 × 30 box spans -5..25 × -10..20, past the bounds on each side, so no ground is
        // left.
        if (covered) s.Blockers.Add(NavShape.Box(new Vector3(10, 0, 5), new Vector3(30, 1, 30)));
        var surface = nav.AddSurface(s);
        var path = new NavPath();
        bool found = nav.FindPath(new Vector3(1, 0, 1), new Vector3(19, 0, 9), NavWorld.AnyArea, path);
        Assert.Equal(!covered, found);
        Assert.Equal(covered ? 0 : 1, surface.PolygonCount); // the strips merge back into one rectangle
        if (!covered) Assert.Equal(2, path.Corners.Count);
        else Assert.Equal(NavPathStatus.Invalid, path.Status);
        // A reach of 100 is longer than the surface, so a failure here can only come from there
        // being no mesh, not from the distance limit.
        Assert.Equal(!covered, nav.NearestPoint(new Vector3(5, 0, 5), out _, 100, NavWorld.AnyArea));
    }

    [Fact]
    public void Path_hugs_the_grown_corners_of_a_box_in_its_way()
    {
        var nav = OneBox();
        var path = new NavPath();
        // The straight line at z 4 runs through the grown box. Its side at z 3.5 is 0.5 away and
        // the one at 6.5 is 2.5 away, so the shortest way bends round the two corners at 3.5.
        Assert.True(nav.FindPath(new Vector3(2, 0, 4), new Vector3(18, 0, 4), NavWorld.AnyArea, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(new[] { new Vector3(2, 0, 4), new Vector3(8.5f, 0, 3.5f), new Vector3(11.5f, 0, 3.5f), new Vector3(18, 0, 4) }, path.Corners);
    }

    [Fact]
    public void Path_round_a_capsule_keeps_the_clearance_from_its_circle()
    {
        var nav = new NavWorld();
        var s = new NavSurfaceSettings { Min = Vector2.Zero, Max = new Vector2(20, 10), AgentRadius = 0.5f };
        s.Blockers.Add(NavShape.Capsule(new Vector3(10, 0, 5), 1.5f));
        nav.AddSurface(s);
        var path = new NavPath();
        Assert.True(nav.FindPath(new Vector3(2, 0, 5), new Vector3(18, 0, 5), NavWorld.AnyArea, path));
        var c = path.Corners;
        Assert.True(c.Count > 2);
        for (int i = 1; i < c.Count; i++)
        {
            var a = new Vector2(c[i - 1].X, c[i - 1].Z);
            var b = new Vector2(c[i].X, c[i].Z);
            // Finds the point of the segment nearest the centre by projecting the centre onto it;
            // the clamp keeps that point between the two corners. The clearance of 2 is the
            // capsule's 1.5 plus the agent's 0.5.
            float t = Math.Clamp(Vector2.Dot(new Vector2(10, 5) - a, b - a) / (b - a).LengthSquared(), 0, 1);
            Assert.True(Vector2.Distance(a + t * (b - a), new Vector2(10, 5)) >= 2 - 1e-3, $"segment {i} passes within 2 of the centre");
        }
        // Round a circle of radius 2 the path is 2 × (sqrt(8² - 2²) + 2 asin(2/8))) ≈ 16.5; the polygon standing in adds a little.
        Assert.InRange(path.Length, 16.5f, 16.5f * 1.035f);
    }

    [Fact]
    public void Ray_cast_stops_at_the_grown_face_with_its_normal_and_passes_beside_it()
    {
        var nav = OneBox();
        // The ray starts at x 2 and meets the grown face at 8.5, which gives the distance 6.5.
        // Area 0 shows up in the hit as mask 1 << 0.
        Assert.True(nav.Cast(new Vector3(2, 0, 5), new Vector3(18, 0, 5), out var hit, NavWorld.AnyArea));
        Assert.True(hit.Hit);
        Assert.Equal(8.5f, hit.Position.X, 4);
        Assert.Equal(5f, hit.Position.Z, 4);
        Assert.Equal(new Vector3(-1, 0, 0), hit.Normal);
        Assert.Equal(6.5f, hit.Distance, 4);
        Assert.Equal(1, hit.Mask);

        // At z 8 the ray passes above the grown box, which ends at 6.5. A miss still reports a
        // distance, the full 16 of the cast.
        Assert.False(nav.Cast(new Vector3(2, 0, 8), new Vector3(18, 0, 8), out hit, NavWorld.AnyArea));
        Assert.False(hit.Hit);
        Assert.Equal(16f, hit.Distance, 4);
    }

    [Theory]
    [InlineData(10f, 5.2f, 2f, true, 10f, 6.5f)]   // inside the grown box: out through the nearest side
    [InlineData(10f, 5.2f, 1f, false, 0f, 0f)]    // the side is 1.3 away
    [InlineData(-1f, 5f, 1.5f, true, 0f, 5f)]     // beside the bounds
    [InlineData(3f, 3f, 0f, true, 3f, 3f)]        // on the mesh: itself, even with no distance allowed
    public void Sampling_finds_the_nearest_mesh_point_within_the_distance(float x, float z, float max, bool found, float ex, float ez)
    {
        var nav = OneBox();
        Assert.Equal(found, nav.NearestPoint(new Vector3(x, 0, z), out var hit, max, NavWorld.AnyArea));
        // When nothing is within reach only the return value is checked; the expected coordinates
        // of that case are placeholders.
        if (!found) return;
        Assert.Equal(ex, hit.Position.X, 4);
        Assert.Equal(ez, hit.Position.Z, 4);
        Assert.Equal(Vector2.Distance(new Vector2(x, z), new Vector2(ex, ez)), hit.Distance, 4);
    }

    [Fact]
    public void Area_masks_leave_out_surfaces_of_other_areas()
    {
        var nav = OneBox(area: 3);
        var path = new NavPath();
        // A mask holds one bit per area, so ~(1 << 3) allows every area but 3, and the mask 1
        // further down allows area 0 alone. Both leave out the only surface.
        Assert.False(nav.NearestPoint(new Vector3(3, 0, 3), out _, 1, ~(1 << 3)));
        Assert.True(nav.NearestPoint(new Vector3(3, 0, 3), out var hit, 1, 1 << 3));
        Assert.Equal(1 << 3, hit.Mask);
        Assert.False(nav.FindPath(new Vector3(3, 0, 3), new Vector3(15, 0, 3), 1, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
    }

    [Fact]
    public void A_walled_off_end_is_unreachable_and_an_end_off_the_mesh_is_reached_partially()
    {
        var nav = new NavWorld();
        var s = new NavSurfaceSettings { Min = Vector2.Zero, Max = new Vector2(20, 10), AgentRadius = 0.5f };
        // Grown by 0.5 the wall spans x 9..11 and z -1.5..11.5, so it cuts the full depth of the
        // surface.
        s.Blockers.Add(NavShape.Box(new Vector3(10, 0, 5), new Vector3(1, 1, 12))); // a wall across the surface
        nav.AddSurface(s);
        var path = new NavPath();

        // The return value and the status answer different questions. An end on the mesh but cut
        // off returns false, yet the path is still filled as Partial up to the wall's near face.
        Assert.False(nav.FindPath(new Vector3(2, 0, 5), new Vector3(18, 0, 5), NavWorld.AnyArea, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.Equal(9f, path.Corners[^1].X, 4); // as close as the near side gets

        // An end 4 units outside the bounds returns true, but the path is Partial because it stops
        // at the nearest mesh point, z 10.
        Assert.True(nav.FindPath(new Vector3(2, 0, 5), new Vector3(2, 0, 14), NavWorld.AnyArea, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.Equal(new Vector3(2, 0, 10), path.Corners[^1]);

        // Here the start lies inside the wall, 1 unit from the nearest ground, and that leaves no
        // path at all. The same NavPath is reused, so its status must be overwritten by each call.
        Assert.False(nav.FindPath(new Vector3(10, 0, 5), new Vector3(2, 0, 5), NavWorld.AnyArea, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
    }
}
