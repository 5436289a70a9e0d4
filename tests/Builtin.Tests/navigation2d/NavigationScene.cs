using System.Numerics;
using Ember.Engine.Navigation;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;

namespace Builtin.Tests.navigation2d;

/// <summary>
/// A headless world whose navigation surface is the 2D map's rectangle 0..20 × 0..10 seen from above, with a
/// 2 × 2 box at (10, 5) and, optionally, a wall at x = 16 that cuts off the right edge; agent radius 0.5.
/// </summary>
sealed class NavigationScene : IDisposable
{
    public readonly EngineLoop Loop = Headless.NewLoop();
    public readonly NavWorld Nav;

    public NavigationScene(bool wall = false, bool parent = true)
    {
        Nav = NavWorld.For(Loop.World);
        var s = new NavSurfaceSettings { Min = Vector2.Zero, Max = new Vector2(20, 10), AgentRadius = 0.5f, TileSize = 5 };
        s.Blockers.Add(NavShape.Box(new Vector3(10, 0, 5), new Vector3(2, 1, 2)));
        if (wall) s.Blockers.Add(NavShape.Box(new Vector3(16, 0, 5), new Vector3(1, 1, 12)));
        Nav.AddSurface(s);
        if (parent) new SceneObject("NAVIGATION2D_AGENT");
    }

    /// <summary>A unit at (x, y) on the map with a 2D agent, configured before it wakes.</summary>
    public NavMeshAgent2D Unit(float x, float y, Action<NavMeshAgent2D> preset = null, string name = "unit")
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, y, 0);
        return (NavMeshAgent2D)o.AddComponent(typeof(NavMeshAgent2D), c => preset?.Invoke((NavMeshAgent2D)c));
    }

    public void Step(int frames = 1) => Loop.Step(frames, Headless.Frame);

    public void Dispose() => Loop.Dispose();
}
