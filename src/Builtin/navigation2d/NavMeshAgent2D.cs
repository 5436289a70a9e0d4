using System.Numerics;
using Ember.Engine.Logging;
using Ember.Engine.Navigation;
using Ember.Engine.Physics;
using Ember.Engine.Scene;

/// <summary>
/// Navigation for a unit of the 2D map. It owns a hidden shadow object with a navigation agent on the 3D plane,
/// forwards settings and queries to it and, while <see cref="enable"/> is set, keeps the unit on the shadow's
/// position every frame (or moves the unit's physics body there every physics step). Operations need the shadow,
/// which the first enabling creates.
/// </summary>
public class NavMeshAgent2D : Component
{
    public float _speed = 3.5f;
    public float _angularSpeed = 120f;
    public float _acceleration = 8f;
    public float _stoppingDistance;
    public bool _autoBraking = true;
    public float _radius = 0.5f;
    public AvoidanceQuality _quality = AvoidanceQuality.None;
    public int _priority = 50;
    public bool _autoRepath = true;

    /// <summary>The shadow's navigation agent.</summary>
    public NavAgent agent;

    /// <summary>The unit's physics body, if the game gives it one; cleared at every initialisation.</summary>
    public Body2D rigidbody2D;

    /// <summary>The unit's own collider, whose size sets the stuck threshold.</summary>
    public Solid2D collider2D;

    /// <summary>Depth written into the unit's position.</summary>
    public float CustomPositionZ;

    /// <summary>Master switch of the per-frame synchronisation.</summary>
    public bool enable;

    SceneObject Shadow => agent.SceneObject;

    public float speed { get => agent.Speed; set { agent.Speed = value; _speed = value; } }
    public float stoppingDistance { get => agent.StoppingDistance; set { agent.StoppingDistance = value; _stoppingDistance = value; } }
    public float radius { get => agent.Radius; set { agent.Radius = value; _radius = value; } }
    public float acceleration { get => agent.Acceleration; set { agent.Acceleration = value; _acceleration = value; } }
    public float angularSpeed { get => agent.AngularSpeed; set { agent.AngularSpeed = value; _angularSpeed = value; } }
    public int avoidancePriority { get => agent.Priority; set { _priority = value; agent.Priority = value; } }

    public bool autoBraking { get => agent.BrakeAtEnd; set => agent.BrakeAtEnd = value; }
    public bool autoRepath { get => agent.ReplanWhenStale; set => agent.ReplanWhenStale = value; }
    public AvoidanceQuality obstacleAvoidanceType { get => agent.Avoidance; set => agent.Avoidance = value; }
    public bool isStopped { get => agent.Halted; set => agent.Halted = value; }

    public bool hasPath => agent.HasPath;
    public bool isOnNavMesh => agent.OnMesh;
    public bool isPathStale => agent.PathStale;
    public bool pathPending => agent.Planning;
    public NavPathStatus pathStatus => agent.PathStatus;
    public float remainingDistance => agent.RemainingDistance;

    public Vector2 destination
    {
        get => NavMeshUtils2D.ProjectTo2D(agent.Destination);
        set => agent.Destination = NavMeshUtils2D.ProjectPointTo3D(value);
    }

    public bool SetDestination(Vector2 v) => agent.MoveTo(NavMeshUtils2D.ProjectPointTo3D(v));

    public Vector2 velocity
    {
        get => NavMeshUtils2D.ProjectTo2D(agent.Velocity);
        set => agent.Velocity = NavMeshUtils2D.ProjectPointTo3D(value);
    }

    /// <summary>The shadow's position on the map.</summary>
    public Vector2 truePosition => NavMeshUtils2D.ProjectTo2D(Shadow.Transform.Position);

    /// <summary>A new record of the shadow agent's current path, projected to 2D.</summary>
    public NavMeshPath2D path
    {
        get
        {
            var p = agent.Path;
            return new NavMeshPath2D { corners = Project(p), status = p.Status, navMeshPath = p };
        }
    }

    /// <summary>Makes the shadow agent follow the record's 3D path; an absent path changes nothing.</summary>
    public bool SetPath(NavMeshPath2D path)
    {
        if (path?.navMeshPath == null) return false;
        return agent.FollowPath(path.navMeshPath);
    }

    /// <summary>Calculates a path to the target into <paramref name="path"/>; on failure its corners and status stay as they were.</summary>
    public bool CalculatePath(Vector2 targetPosition, NavMeshPath2D path)
    {
        path.navMeshPath = new NavPath();
        if (!agent.PlanPath(NavMeshUtils2D.ProjectPointTo3D(targetPosition), path.navMeshPath)) return false;
        path.corners = Project(path.navMeshPath);
        path.status = path.navMeshPath.Status;
        return true;
    }

    public void ResetPath() => agent.ClearPath();

    /// <summary>Warps the shadow to the point; only if that succeeds does the unit move there too.</summary>
    public bool Warp(Vector2 v)
    {
        if (!agent.Warp(NavMeshUtils2D.ProjectPointTo3D(v))) return false;
        Transform.Position = new Vector3(v.X, v.Y, 0f);
        return true;
    }

    /// <summary>Places the shadow at the point without touching its path.</summary>
    public void SetAgentPostion(Vector2 pos) => Shadow.Transform.Position = NavMeshUtils2D.ProjectObjectTo3D(pos);

    public void Shutdown() => Shadow.SetActive(false);

    public void open() => Shadow.SetActive(true);

    public bool IsEnable
    {
        get => enable && agent != null && agent.SceneObject.ActiveInHierarchy && agent.IsActiveAndEnabled && agent.OnMesh;
        set
        {
            enable = value;
            agent.Enabled = value;
        }
    }

    static Vector2[] Project(NavPath p)
    {
        var corners = new Vector2[p.Corners.Count];
        for (int i = 0; i < corners.Length; i++) corners[i] = NavMeshUtils2D.ProjectTo2D(p.Corners[i]);
        return corners;
    }

    /// <summary>Creates the shadow: a hidden cylinder under "NAVIGATION2D_AGENT" with a navigation agent set up from the fields.</summary>
    public void Initlize()
    {
        var shadow = Primitives.CreateCylinder(SceneObject.Name);
        var parent = SceneObject.Find("NAVIGATION2D_AGENT");
        if (parent != null) shadow.SetParent(parent);
        else Log.Error("场景不存在NAVIGATION2D_AGENT对象");
        var p = Transform.Position;
        shadow.Transform.Position = NavMeshUtils2D.ProjectObjectTo3D(new Vector2(p.X, p.Y));
        agent = shadow.AddComponent<NavAgent>();
        rigidbody2D = null;
        collider2D = GetComponent<Solid2D>();
        // The shadow only carries the agent: it neither draws nor collides.
        shadow.GetComponent<Ember.Engine.Graphics.MeshRenderer>()?.DestroyNow();
        shadow.GetComponent<Solid3D>()?.DestroyNow();
        agent.Speed = _speed;
        agent.AngularSpeed = _angularSpeed;
        agent.Acceleration = _acceleration;
        agent.StoppingDistance = _stoppingDistance;
        agent.BrakeAtEnd = _autoBraking;
        agent.Radius = _radius;
        agent.Avoidance = _quality;
        agent.Priority = _priority;
        agent.ReplanWhenStale = _autoRepath;
    }

    protected override void OnEnabled()
    {
        if (agent == null) Initlize();
        agent.Enabled = true;
    }

    protected override void OnDisabled()
    {
        if (agent != null) agent.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (agent != null && !agent.SceneObject.IsDestroyed) agent.SceneObject.Destroy();
    }

    protected override void OnFrame()
    {
        if (!enable || agent == null) return;
        agent.Nav?.StepFrame(); // the shadow moves first, so that the unit shows where it is this frame
        var shadow = Shadow.Transform.Position;
        if (rigidbody2D == null || rigidbody2D.IsKinematic)
            Transform.Position = new Vector3(shadow.X, shadow.Z, CustomPositionZ);
        if (IsStuck())
        {
            agent.ClearPath();
            var p = Transform.Position;
            Shadow.Transform.Position = new Vector3(p.X, NavMesh2D.ProjectedObjectY, p.Y);
        }
    }

    protected override void OnFixedStep()
    {
        if (!enable || agent == null || rigidbody2D == null || rigidbody2D.IsKinematic) return;
        var shadow = Shadow.Transform.Position;
        rigidbody2D.MovePosition(new Vector2(shadow.X, shadow.Z));
    }

    /// <summary>Whether the unit is farther from its shadow than twice its collider's larger half-extent (2 without a collider).</summary>
    public bool IsStuck()
    {
        float threshold = 2f;
        if (collider2D != null)
        {
            var e = collider2D.Bounds.Extents;
            threshold = 2f * MathF.Max(e.X, e.Y);
        }
        var p = Transform.Position;
        var s = Shadow.Transform.Position;
        return Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(s.X, s.Z)) > threshold;
    }
}
