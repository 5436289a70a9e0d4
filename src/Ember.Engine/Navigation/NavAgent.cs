using System.Numerics;
using Ember.Engine.Scene;

namespace Ember.Engine.Navigation;

/// <summary>
/// An agent that walks the navigation surfaces: it plans a path to its destination, follows the path's corners
/// every navigation step and steers around other agents by priority. It moves its object's x and z; the height is
/// left as it is. Main thread.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>The navigation the agent walks in, from its first enabling on.</summary>
    public NavWorld Nav { get; private set; }
    internal readonly NavPath Route = new();
    internal int NextCorner;
    internal bool Pending;
    internal Vector3 RequestedDestination;
    internal float Yaw;
    internal Vector3 Planned; // velocity chosen this step, before it is applied
    internal bool Deviated;   // avoidance bent the planned velocity away from the path

    public float Speed = 3.5f;

    /// <summary>Turning speed of the object's heading, degrees per second.</summary>
    public float AngularSpeed = 120f;

    public float Acceleration = 8f;

    /// <summary>The agent stops this far from its destination.</summary>
    public float StoppingDistance;

    /// <summary>Slows down before the destination instead of stopping at full speed.</summary>
    public bool BrakeAtEnd = true;

    public float Radius = 0.5f;

    /// <summary>How far above or below a surface the agent may stand and still be on it.</summary>
    public float Height = 2f;

    public AvoidanceQuality Avoidance = AvoidanceQuality.None;

    /// <summary>0..99; an agent gives way to agents with a lower value and shares the way with equal ones.</summary>
    public int Priority = 50;

    /// <summary>Plans again when the mesh changes under the current path.</summary>
    public bool ReplanWhenStale = true;

    public int AreaMask = NavWorld.AnyArea;

    /// <summary>The agent holds still (and keeps its path) while set.</summary>
    public bool Halted;

    /// <summary>Current velocity; setting it overrides the velocity for the next step.</summary>
    public Vector3 Velocity { get; set; }

    public Vector3 Destination
    {
        get => Pending ? RequestedDestination : Route.Corners.Count > 0 ? Route.Corners[^1] : RequestedDestination;
        set => MoveTo(value);
    }

    public bool HasPath => !Pending && Route.Status != NavPathStatus.Invalid && Route.Corners.Count > 0;

    public bool Planning => Pending;

    /// <summary>The mesh changed under the current path since it was planned.</summary>
    public bool PathStale { get; internal set; }

    public NavPathStatus PathStatus => Route.Status;

    /// <summary>The corners of the current path, from the agent's last corner passed to the end.</summary>
    public IReadOnlyList<Vector3> PathCorners => Route.Corners;

    /// <summary>A copy of the current path: the agent's own position, then the corners still ahead.</summary>
    public NavPath Path
    {
        get
        {
            var copy = new NavPath();
            copy.CopyFrom(Route);
            if (HasPath) copy.ReplaceCorners(RemainingCorners());
            return copy;
        }
    }

    /// <summary>Corners still ahead, starting with the agent's own position.</summary>
    public Vector3[] RemainingCorners()
    {
        if (!HasPath) return Array.Empty<Vector3>();
        var list = new List<Vector3> { Transform.Position };
        for (int i = NextCorner; i < Route.Corners.Count; i++) list.Add(Route.Corners[i]);
        return list.ToArray();
    }

    /// <summary>Path length still ahead; infinite while a path is pending, 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (Pending) return float.PositiveInfinity;
            if (!HasPath) return 0;
            var p = Transform.Position;
            var at = new Vector2(p.X, p.Z);
            float sum = 0;
            for (int i = NextCorner; i < Route.Corners.Count; i++)
            {
                var c = new Vector2(Route.Corners[i].X, Route.Corners[i].Z);
                sum += Vector2.Distance(at, c);
                at = c;
            }
            return sum;
        }
    }

    public bool OnMesh => Nav != null && Nav.Locate(Transform.Position, AreaMask, Height, out _, out _);

    /// <summary>Asks for a path to <paramref name="target"/>; it is planned in the next navigation step.</summary>
    public bool MoveTo(Vector3 target)
    {
        RequestedDestination = target;
        Pending = true;
        return Nav != null;
    }

    /// <summary>Plans a path to <paramref name="target"/> into <paramref name="path"/> without following it.</summary>
    public bool PlanPath(Vector3 target, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        RequireNav();
        return Nav.FindPath(Transform.Position, target, AreaMask, path);
    }

    /// <summary>Follows <paramref name="path"/> from now on; false for an invalid or absent path.</summary>
    public bool FollowPath(NavPath path)
    {
        if (path == null || path.Status == NavPathStatus.Invalid || path.Corners.Count == 0) return false;
        Route.CopyFrom(path);
        RequestedDestination = path.Corners[^1];
        NextCorner = Route.Corners.Count > 1 ? 1 : 0;
        Pending = false;
        PathStale = false;
        return true;
    }

    public void ClearPath()
    {
        Route.Clear();
        NextCorner = 0;
        Pending = false;
        PathStale = false;
    }

    /// <summary>Moves the agent to <paramref name="position"/> at once if that point is on the mesh; the path is dropped.</summary>
    public bool Warp(Vector3 position)
    {
        RequireNav();
        if (!Nav.Locate(position, AreaMask, Height, out _, out _)) return false;
        Transform.Position = position;
        Velocity = Vector3.Zero;
        ClearPath();
        return true;
    }

    void RequireNav()
    {
        if (Nav == null) throw new InvalidOperationException($"agent on '{Name}' is not enabled");
    }

    protected internal override void OnEnabled()
    {
        Nav = NavWorld.For(SceneObject.World);
        Nav.AddAgent(this);
    }

    protected internal override void OnDisabled() => Nav?.RemoveAgent(this);

    protected internal override void OnFrame() => Nav?.StepFrame();
}
