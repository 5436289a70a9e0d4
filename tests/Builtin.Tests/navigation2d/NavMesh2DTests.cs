/*
 * Checks point sampling and ray casts of NavMesh2D against the NavigationScene map, whose walkable
 * area starts at x = 0 and has a box in the middle.
 */
using System.Numerics;

namespace Builtin.Tests.navigation2d;

public class NavMesh2DTests
{
    [Theory]
    [InlineData(-0.05f, 0f, true)]   // within the 0.1 always added
    [InlineData(-0.15f, 0f, false)]
    [InlineData(-0.15f, 0.1f, true)]
    public void Sampling_with_a_distance_still_searches_a_tenth_further(float x, float maxDistance, bool found)
    {
        using var scene = new NavigationScene();
        // The reach is maxDistance + 0.1: a point 0.15 outside the edge is missed with 0 but found
        // with 0.1, which reaches 0.2.
        Assert.Equal(found, NavMesh2D.SamplePosition(new Vector2(x, 3), out var hit, maxDistance, NavMesh2D.AllAreas));
        if (found)
        {
            Assert.Equal(new Vector2(0, 3), hit.position);
            Assert.Equal(-x, hit.distance, 4);
            Assert.True(hit.hit);
            Assert.Equal(1, hit.mask);
        }
        else Assert.Equal(default, hit);
    }

    [Fact]
    public void Ray_cast_projects_the_blocking_point_and_leaves_a_clear_cast_all_zero()
    {
        using var scene = new NavigationScene();
        Assert.True(NavMesh2D.Raycast(new Vector2(2, 5), new Vector2(18, 5), out var hit, NavMesh2D.AllAreas));
        // The box starts at x = 9 and grows by the agent radius 0.5, so the ray from x = 2 stops
        // at 8.5 after 6.5.
        Assert.Equal(8.5f, hit.position.X, 4);
        Assert.Equal(5f, hit.position.Y, 4);
        Assert.Equal(new Vector2(-1, 0), hit.normal);
        Assert.Equal(6.5f, hit.distance, 4);
        Assert.True(hit.hit);

        Assert.False(NavMesh2D.Raycast(new Vector2(2, 9), new Vector2(18, 9), out hit, NavMesh2D.AllAreas));
        Assert.Equal(default, hit);
    }
}
