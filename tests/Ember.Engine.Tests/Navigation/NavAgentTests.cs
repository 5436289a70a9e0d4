/*
 * Checks how navigation agents plan, walk, stop, warp, avoid each other and react to changes of
 * the mesh. Every test gets its own loop and a 20 × 10 surface with a box in the middle, places
 * agents with Agent, and gives them a destination with MoveTo. Nothing is planned or moved until
 * the loop steps, so assertions about paths and positions follow one or more steps. WalkAll steps
 * until the agents are at rest, while tests that need a measure along the way, such as the closest
 * distance, run their own loops of at most 1200 frames.
 */
using System.Numerics;
using Ember.Engine.Navigation;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;

namespace Ember.Engine.Tests.Navigation;

public sealed class NavAgentTests : IDisposable
{
    readonly EngineLoop _loop = Headless.NewLoop();
    readonly NavWorld _nav;

    public NavAgentTests()
    {
        _nav = NavWorld.For(_loop.World);
        // The surface lies in the x–z plane, so the Y of these Vector2 values is the world's z.
        // The agent radius widens the 2 × 2 box by 0.5 on each side, and paths run around that
        // grown shape.
        var s = new NavSurfaceSettings { Min = Vector2.Zero, Max = new Vector2(20, 10), AgentRadius = 0.5f, TileSize = 4 };
        s.Blockers.Add(NavShape.Box(new Vector3(10, 0, 5), new Vector3(2, 1, 2)));
        _nav.AddSurface(s);
    }

    public void Dispose() => _loop.Dispose();

    NavAgent Agent(float x, float z, string name = "agent")
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0, z);
        return o.AddComponent<NavAgent>();
    }

    /// <summary>
    /// Drops the height, so distances are measured on the ground and Y holds the world's z.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Steps frames until every agent has come to rest at the end of its path; returns the frames run.</summary>
    int WalkAll(params NavAgent[] agents)
    {
        for (int frame = 1; frame <= 1200; frame++)
        {
            _loop.Step(Headless.Frame);
            // All three conditions count: an agent that is still planning has no usable distance,
            // and one within its stopping distance may still be moving. The floor of 0.01 lets an
            // agent with a stopping distance of 0 arrive despite rounding.
            if (agents.All(a => !a.Planning && a.RemainingDistance <= Math.Max(a.StoppingDistance, 0.01f) && a.Velocity.Length() < 1e-3f)) return frame;
        }
        throw new Xunit.Sdk.XunitException("agents did not arrive within 20 s");
    }

    [Fact]
    public void Agent_plans_in_the_next_step_walks_round_the_box_and_stops_at_its_destination()
    {
        var a = Agent(2, 5);
        Assert.True(a.MoveTo(new Vector3(18, 0, 5)));
        // MoveTo only files the request. Until the next step there is no path, and the remaining
        // distance is infinite rather than 0, so that a waiting agent does not look as if it had
        // arrived.
        Assert.True(a.Planning);
        Assert.False(a.HasPath);
        Assert.Equal(float.PositiveInfinity, a.RemainingDistance);

        _loop.Step(Headless.Frame);
        Assert.False(a.Planning);
        Assert.True(a.HasPath);
        Assert.Equal(NavPathStatus.Complete, a.PathStatus);
        Assert.Equal(4, a.PathCorners.Count); // start, two grown corners, end
        float planned = a.RemainingDistance;
        // The straight line is 16 long. By way of the corners (8.5, 6.5) and (11.5, 6.5) it is
        // about 6.67 + 3 + 6.67 = 16.34.
        Assert.True(planned > 16 && planned < 17.5f, $"remaining {planned}");

        float closest = float.MaxValue;
        for (int i = 0; i < 1200 && !(a.RemainingDistance < 0.01f && a.Velocity == Vector3.Zero); i++)
        {
            _loop.Step(Headless.Frame);
            var p = Flat(a.Transform.Position);
            // Distance outside the box itself (2 × 2 at (10, 5)): never closer than the radius.
            var d = Vector2.Max(Vector2.Abs(p - new Vector2(10, 5)) - Vector2.One, Vector2.Zero).Length();
            // For example, at (10, 6.5) the offset is (0, 1.5); less the half size of 1 and
            // clamped at 0 that leaves (0, 0.5), a distance of 0.5.
            closest = Math.Min(closest, d);
        }
        Assert.True(closest >= 0.5f - 1e-3f, $"came {closest} close to the box");
        Assert.Equal(18f, a.Transform.Position.X, 2);
        Assert.Equal(5f, a.Transform.Position.Z, 2);
        Assert.True(a.OnMesh);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Agent_stops_its_stopping_distance_short_of_the_destination(bool braking)
    {
        var a = Agent(2, 8);
        a.StoppingDistance = 3;
        a.BrakeAtEnd = braking;
        a.MoveTo(new Vector3(18, 0, 8));
        WalkAll(a);
        // The destination is x 18 and the stopping distance 3, so the agent should rest near 15,
        // with or without braking.
        Assert.InRange(a.Transform.Position.X, 14.9f, 15.05f);
    }

    [Fact]
    public void Warp_off_the_mesh_fails_and_leaves_the_agent_where_it_was()
    {
        var a = Agent(2, 5);
        a.MoveTo(new Vector3(18, 0, 5));
        // The path must exist before the failed warps, so that HasPath below can show that they
        // left it alone.
        _loop.Step(Headless.Frame);
        var before = a.Transform.Position;
        Assert.False(a.Warp(new Vector3(10, 0, 5))); // inside the grown box
        Assert.False(a.Warp(new Vector3(30, 0, 5))); // beyond the surface
        Assert.Equal(before, a.Transform.Position);
        Assert.True(a.HasPath);

        Assert.True(a.Warp(new Vector3(3, 0, 9)));
        Assert.Equal(new Vector3(3, 0, 9), a.Transform.Position);
        // A warp that succeeds drops the path, which began at the old position.
        Assert.False(a.HasPath);
    }

    [Fact]
    public void An_obstacle_that_starts_carving_turns_the_path_around_it()
    {
        var a = Agent(2, 8.5f);
        a.MoveTo(new Vector3(18, 0, 8.5f));
        _loop.Step(Headless.Frame);
        Assert.Equal(2, a.PathCorners.Count); // straight above the box

        var o = new SceneObject("crate");
        o.Transform.Position = new Vector3(6, 0, 8.5f);
        var obstacle = o.AddComponent<NavObstacle>();
        // Half the size plus the agent radius is 0.5 + 0.5 = 1, the distance from the crate's
        // centre that the corners are held to below.
        obstacle.Size = new Vector3(1, 1, 1);
        _loop.Step(Headless.Frame);
        Assert.False(a.PathStale); // not carving: the mesh is as it was
        Assert.Equal(2, a.PathCorners.Count);

        obstacle.Carving = true;
        _loop.Step(Headless.Frame); // carves; the agent sees its path stale and plans again
        _loop.Step(Headless.Frame);
        Assert.True(a.PathCorners.Count > 2);
        // A corner is outside the grown crate when it is at least 1 away from the centre in x or
        // in z; the 1e-3 allows for rounding.
        Assert.All(a.PathCorners, c => Assert.True(Math.Abs(c.X - 6) >= 1 - 1e-3 || Math.Abs(c.Z - 8.5f) >= 1 - 1e-3));
        var path = new NavPath();
        Assert.True(_nav.FindPath(new Vector3(2, 0, 8.5f), new Vector3(18, 0, 8.5f), NavWorld.AnyArea, path));
        // The direct way is exactly 16, so a longer path must have gone round the crate.
        Assert.True(path.Length > 16.01f);

        // Moving it away updates the mesh again.
        o.Transform.Position = new Vector3(6, 0, 1.5f);
        _loop.Step(Headless.Frame);
        Assert.True(_nav.FindPath(new Vector3(2, 0, 8.5f), new Vector3(18, 0, 8.5f), NavWorld.AnyArea, path));
        // Start and end only: the crate's new place no longer touches the line at z 8.5, and the
        // old hole has closed.
        Assert.Equal(2, path.Corners.Count);
    }

    [Fact]
    public void Without_replanning_a_path_the_mesh_changed_under_stays_and_is_stale()
    {
        var a = Agent(2, 8.5f);
        a.ReplanWhenStale = false;
        a.MoveTo(new Vector3(18, 0, 8.5f));
        // A second agent with a short path far from the crate, to show that a change of the mesh
        // makes only the paths near it stale.
        var far = Agent(2, 1.5f, "far");
        far.MoveTo(new Vector3(5, 0, 1.5f));
        _loop.Step(Headless.Frame);

        var o = new SceneObject("crate");
        o.Transform.Position = new Vector3(14, 0, 8.5f);
        var obstacle = o.AddComponent<NavObstacle>();
        obstacle.Carving = true;
        _loop.Step(Headless.Frame);
        // The second step gives the agent the chance to plan again, which it must not take while
        // ReplanWhenStale is false.
        _loop.Step(Headless.Frame);
        Assert.True(a.PathStale);
        Assert.Equal(2, a.PathCorners.Count);
        Assert.False(far.PathStale); // its path lies in strips the crate did not touch
    }

    [Theory]
    [InlineData(50, 50)]
    [InlineData(10, 90)]
    public void Two_agents_crossing_pass_without_overlapping_and_the_less_important_gives_way(int priorityA, int priorityB)
    {
        var a = Agent(2, 8, "a");
        var b = Agent(18, 8, "b");
        foreach (var x in new[] { a, b }) x.Avoidance = AvoidanceQuality.Medium;
        a.Priority = priorityA;
        b.Priority = priorityB;
        a.MoveTo(new Vector3(18, 0, 8));
        b.MoveTo(new Vector3(2, 0, 8));
        // The drift is each agent's greatest sideways distance from the line z = 8 on which both
        // start and end, and so shows who gave way.
        float closest = float.MaxValue, driftA = 0, driftB = 0;
        for (int i = 0; i < 1200; i++)
        {
            _loop.Step(Headless.Frame);
            closest = Math.Min(closest, Vector2.Distance(Flat(a.Transform.Position), Flat(b.Transform.Position)));
            driftA = Math.Max(driftA, Math.Abs(a.Transform.Position.Z - 8));
            driftB = Math.Max(driftB, Math.Abs(b.Transform.Position.Z - 8));
            if (a.RemainingDistance < 0.01f && b.RemainingDistance < 0.01f) break;
        }
        // Two agents touch when their centres are as far apart as the sum of their radii.
        Assert.True(closest >= a.Radius + b.Radius - 1e-3f, $"came {closest} close");
        Assert.Equal(18f, a.Transform.Position.X, 1);
        Assert.Equal(2f, b.Transform.Position.X, 1);
        // The lower number is the more important. With 10 against 90, b has to swerve further;
        // with equal priorities neither side is expected to.
        if (priorityA < priorityB) Assert.True(driftB > driftA, $"b drifted {driftB}, a {driftA}");
    }

    [Fact]
    public void Agents_steer_round_an_obstacle_that_does_not_carve()
    {
        var post = new SceneObject("post");
        post.Transform.Position = new Vector3(8, 0, 8);
        // Carving stays off, so the path still runs straight through the post at (8, 8) and only
        // the avoidance can lead the agent past it.
        var obstacle = post.AddComponent<NavObstacle>();
        obstacle.Shape = NavShapeKind.Capsule;
        obstacle.Size = new Vector3(1, 1, 1);
        var a = Agent(2, 8);
        a.Avoidance = AvoidanceQuality.Good;
        a.MoveTo(new Vector3(18, 0, 8));
        float closest = float.MaxValue;
        for (int i = 0; i < 1200 && a.RemainingDistance > 0.01f; i++)
        {
            _loop.Step(Headless.Frame);
            closest = Math.Min(closest, Vector2.Distance(Flat(a.Transform.Position), new Vector2(8, 8)));
        }
        Assert.Equal(2, a.PathCorners.Count); // the mesh is whole: only steering went round
        Assert.True(closest >= 1 - 1e-3f, $"came {closest} close to the post");
        Assert.Equal(18f, a.Transform.Position.X, 1);
    }

    [Fact]
    public void Stopped_agent_keeps_its_path_and_holds_still()
    {
        var a = Agent(2, 8);
        a.MoveTo(new Vector3(18, 0, 8));
        _loop.Step(10, Headless.Frame);
        a.Halted = true;
        // One step lets the halt take effect before the position is recorded.
        _loop.Step(Headless.Frame);
        var held = a.Transform.Position;
        _loop.Step(10, Headless.Frame);
        Assert.Equal(held, a.Transform.Position);
        Assert.True(a.HasPath);
        a.Halted = false;
        WalkAll(a);
        Assert.Equal(18f, a.Transform.Position.X, 2);
    }

    // The box grown by the radius spans x 8.5..11.5, z 3.5..6.5. Rounding can leave an agent a hair inside it at a
    // corner, on the border of the polygon beside it, with its path running along the grown edge.
    [Theory]
    [InlineData(8.5f, 6.5f - 2e-5f, 18f, 6.5f - 2e-5f)]  // top-left corner, path along the top edge
    [InlineData(11.5f, 6.5f - 2e-5f, 2f, 6.5f - 2e-5f)]  // top-right corner, back along the top edge
    [InlineData(8.5f, 3.5f + 2e-5f, 18f, 3.5f + 2e-5f)]  // bottom-left corner, along the bottom edge
    [InlineData(11.5f - 2e-5f, 3.5f, 13f, 9.5f)]         // bottom-right corner, up past the right edge
    public void Agent_a_hair_inside_a_grown_corner_still_walks_to_its_destination(float x, float z, float toX, float toZ)
    {
        var a = Agent(x, z);
        // The start is 2e-5 inside the blocked area, and the request must still be accepted.
        Assert.True(a.MoveTo(new Vector3(toX, 0, toZ)));
        WalkAll(a);
        Assert.True(Vector2.Distance(Flat(a.Transform.Position), new Vector2(toX, toZ)) < 0.01f, $"ended at {a.Transform.Position}");
    }
    [Fact]
    public void Agent_pushed_a_hair_into_the_grown_edge_it_follows_gets_back_on_and_arrives()
    {
        var a = Agent(2, 6.5f);
        Assert.True(a.MoveTo(new Vector3(18, 0, 6.5f)));
        // Walks along the top edge of the grown box until the agent is about halfway; the frame
        // limit ends the loop if it gets stuck, and the range check below then fails.
        for (int frame = 0; frame < 600 && a.Transform.Position.X < 10; frame++) _loop.Step(Headless.Frame);
        Assert.InRange(a.Transform.Position.X, 10f, 11f);
        // The position is set directly because a successful Warp would drop the path, and the
        // agent has to find its way back while following it.
        a.Transform.Position = new Vector3(a.Transform.Position.X, 0, 6.5f - 2e-5f); // off the mesh, inside the box
        WalkAll(a);
        Assert.True(Vector2.Distance(Flat(a.Transform.Position), new Vector2(18, 6.5f)) < 0.01f, $"ended at {a.Transform.Position}");
    }
}
