/*
 * Pins the integer rectangle arithmetic behind collider fog: containment, moving edges, growing to
 * a circle, pruning a list and turning solids into map rectangles. The first tests build bare
 * rectangles through Rect and need no map. The list tests create a FogHarness, because a list is
 * tied to a fog map and converts world bounds through it. Both edges count as inside throughout,
 * which the expected values below depend on.
 */
using System.Numerics;
using Ember.Engine.Physics;
using Ember.Engine.Scene;
using FoW;

namespace Builtin.Tests.fog_of_war;

public class ColliderFogRectTests
{
    static ColliderFogRect Rect(int x, int y, int w, int h) => new(new Vector2i(x, y), new Vector2i(w, h));

    /// <summary>
    /// The rectangle starts at (2, 3) with size (4, 5), so its high corner is (6, 8) and still
    /// counts as inside. A width of 4 therefore accepts five columns, 2 to 6.
    /// </summary>
    [Theory]
    [InlineData(6, 8, true)]
    [InlineData(2, 3, true)]
    [InlineData(7, 8, false)]
    [InlineData(6, 9, false)]
    [InlineData(1, 5, false)]
    public void A_point_is_contained_with_both_edges_included(int x, int y, bool inside)
    {
        Assert.Equal(inside, Rect(2, 3, 4, 5).Contains(new Vector2i(x, y)));
    }

    [Fact]
    public void Moving_a_low_edge_keeps_the_high_edge()
    {
        var r = Rect(2, 3, 4, 5);
        Assert.Equal(new Vector2(4, 5.5f), r.center);
        // Position and size are what change underneath: lowering xMin from 2 to 0 must widen the
        // size from 4 to 6, or xMax would slide away from 6.
        r.xMin = 0;
        Assert.Equal(new Vector2i(0, 3), r.position);
        Assert.Equal(new Vector2i(6, 5), r.size);
        Assert.Equal(6, r.xMax);
        r.yMin = 5;
        Assert.Equal((5, 3, 8), (r.yMin, r.size.y, r.yMax));
        // High edges work the other way round: position stays at (0, 5) and only the size follows,
        // to 10 - 0 and 6 - 5.
        r.xMax = 10;
        r.yMax = 6;
        Assert.Equal(new Vector2i(10, 1), r.size);
        Assert.Equal(new Vector2i(0, 5), r.position);
    }

    /// <summary>
    /// Tests the circle's bounding square, not its outline. Centre (4, 5) with radius 2 spans 2 to
    /// 6 and 3 to 7, which fits; radius 3 reaches x = 1 and fails.
    /// </summary>
    [Theory]
    [InlineData(4, 5, 2, true)]
    [InlineData(4, 5, 3, false)]
    [InlineData(4, 6, 2, true)]
    [InlineData(3, 5, 2, false)]
    public void A_circle_is_contained_when_its_square_is(int x, int y, int r, bool inside)
    {
        Assert.Equal(inside, Rect(2, 3, 4, 5).ContainsCircle(new Vector2i(x, y), r));
    }

    [Fact]
    public void Rectangles_contain_rectangles_with_touching_edges()
    {
        var outer = Rect(0, 0, 10, 10);
        Assert.True(outer.Contains(Rect(0, 0, 10, 10)));
        // 2 + 8 lands exactly on the outer edge 10 and passes; the width of 9 below reaches 11.
        Assert.True(outer.Contains(Rect(2, 2, 8, 3)));
        Assert.False(outer.Contains(Rect(2, 2, 9, 3)));
        Assert.False(outer.Contains(Rect(-1, 2, 3, 3)));
    }

    [Fact]
    public void Extending_to_a_circle_inside_gives_its_square_and_outside_moves_only_the_far_edges()
    {
        var inside = Rect(0, 0, 10, 10);
        // The centre is inside, so the four edges shrink to centre plus or minus radius: 4 ± 2 and
        // 6 ± 2.
        inside.ExtendToCircleEdge(new Vector2i(4, 6), 2);
        Assert.Equal((2, 4, 6, 8), (inside.xMin, inside.yMin, inside.xMax, inside.yMax));

        // p left of the rectangle: xMin is not below p.x, so only xMax and the y edges move.
        var right = Rect(5, 0, 5, 10);
        right.ExtendToCircleEdge(new Vector2i(2, 5), 1);
        Assert.Equal((5, 4, 3, 6), (right.xMin, right.yMin, right.xMax, right.yMax));
    }

    [Fact]
    public void Optimise_removes_contained_rectangles_and_keeps_the_first_of_equal_ones()
    {
        using var h = new FogHarness();
        var big = Rect(0, 0, 10, 10);
        var inner = Rect(2, 2, 3, 3);
        var a = Rect(20, 20, 4, 4);
        var b = Rect(20, 20, 4, 4);
        var apart = Rect(30, 0, 2, 2);
        var innerTwin = Rect(2, 2, 3, 3);
        // The inner rectangle comes before the big one and its twin after it, so removal has to
        // work whichever way round the pair stands. Survivors keep their relative order.
        var list = new ColliderFogRectList(h.Fog) { inner, big, a, b, apart, innerTwin };

        list.Optimise();

        Assert.Equal([big, a, apart], list);
        Assert.Same(h.Fog, list.fogOfWar);
        // Row 24 is the inclusive high edge of the kept rectangle (20 + 4); column 25 is one past
        // it.
        Assert.True(list.Contains(new Vector2i(21, 24)));
        Assert.False(list.Contains(new Vector2i(25, 24)));
    }

    [Fact]
    public void Colliders_become_rectangles_of_the_map_pixels_they_cover()
    {
        using var h = new FogHarness(); // 64 pixels over 64 world units on plane XY, world (0, 0) at pixel 32
        var box3 = new SceneObject("Box3");
        box3.Transform.Position = new Vector3(-10, 4, 0);
        box3.AddComponent<BoxSolid3D>().Size = new Vector3(4, 6, 2);
        var box2 = new SceneObject("Box2");
        box2.Transform.Position = new Vector3(8, -8, 0);
        box2.AddComponent<BoxSolid2D>().Size = new Vector2(2, 10);

        var list = new ColliderFogRectList(h.Fog);
        list.Add([box3.GetComponent<Solid3D>()]);
        list.Add([box2.GetComponent<Solid2D>()]);

        Assert.Equal(2, list.Count);
        // Position is the low corner of the solid's bounds: (-10, 4) less half of (4, 6) gives
        // (-12, 1), which is pixel (20, 33) at one pixel per unit.
        Assert.Equal(h.Fog.WorldPositionToFogPosition(new Vector3(-12, 1, -1)), list[0].position);
        Assert.Equal(new Vector2i(4, 6), list[0].size);
        Assert.Equal(h.Fog.WorldPositionToFogPosition(new Vector3(7, -13, 0)), list[1].position);
        Assert.Equal(new Vector2i(2, 10), list[1].size);
        Assert.True(list.Contains(h.Fog.WorldPositionToFogPosition(new Vector3(-10, 4, 0))));
        Assert.False(list.Contains(h.Fog.WorldPositionToFogPosition(new Vector3(0, 0, 0))));
    }
}
