using Ember.Engine.Runtime;

namespace Ember.Engine.Navigation;

public sealed partial class NavWorld
{
    readonly List<NavObstacle> _obstacles = new();
    readonly List<(double X0, double X1)> _dirty = new();
    readonly List<NavShape> _removedCarves = new();
    long _lastFrame = -1;

    public IReadOnlyList<NavObstacle> Obstacles => _obstacles;

    internal void AddObstacle(NavObstacle o)
    {
        if (!_obstacles.Contains(o)) _obstacles.Add(o);
    }

    internal void RemoveObstacle(NavObstacle o)
    {
        _obstacles.Remove(o);
        if (o.Carved is { } shape) _removedCarves.Add(shape);
        o.Carved = null;
    }

    /// <summary>
    /// Runs <see cref="Step"/> with the frame's time once per engine frame, however many agents, obstacles or their
    /// users ask for it; whoever reads agents' positions in its frame calls it first to see this frame's moves.
    /// </summary>
    public void StepFrame()
    {
        if (_lastFrame == Clock.Frame) return;
        _lastFrame = Clock.Frame;
        Step(Clock.Delta);
    }

    /// <summary>One navigation step: obstacles measure their movement and re-carve, then agents plan and move.</summary>
    public void Step(float dt)
    {
        foreach (var o in _obstacles) o.MeasureVelocity(dt);
        UpdateCarving();
        StepAgents(dt);
    }

    /// <summary>Cuts the current shapes of the carving obstacles into every surface, rebuilding only the strips that changed.</summary>
    public void UpdateCarving()
    {
        _dirty.Clear();
        double reach = 0;
        foreach (var s in _surfaces) reach = Math.Max(reach, s.AgentRadius);
        foreach (var shape in _removedCarves) AddDirty(shape, reach);
        _removedCarves.Clear();
        foreach (var o in _obstacles)
        {
            NavShape? now = o.Carving && o.IsActiveAndEnabled ? o.WorldShape : null;
            if (now == o.Carved) continue;
            if (o.Carved is { } before) AddDirty(before, reach);
            if (now is { } after) AddDirty(after, reach);
            o.Carved = now;
        }
        if (_dirty.Count == 0) return;
        foreach (var s in _surfaces) s.Carve(CarvePolygons(s), _dirty);
    }

    void RecarveAll(NavSurface s)
    {
        bool any = false;
        foreach (var o in _obstacles) any |= o.Carved != null;
        if (!any) return;
        _dirty.Clear();
        _dirty.Add((double.MinValue, double.MaxValue));
        s.Carve(CarvePolygons(s), _dirty);
    }

    List<NavBlockPolygon> CarvePolygons(NavSurface s)
    {
        var list = new List<NavBlockPolygon>();
        foreach (var o in _obstacles)
            if (o.Carved is { } shape) list.Add(NavBlockPolygon.From(shape, s.AgentRadius));
        return list;
    }

    void AddDirty(in NavShape shape, double reach)
    {
        var p = NavBlockPolygon.From(shape, reach);
        _dirty.Add((p.MinX, p.MaxX));
    }
}
