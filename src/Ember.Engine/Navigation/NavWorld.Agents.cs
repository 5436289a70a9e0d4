/*
 * Advances the navigation agents by one time step. StepAgents fixes the order: paths are
 * replanned, obstacle discs and the neighbour grid are gathered, a velocity is chosen for the
 * whole list, and only then are agents moved and overlaps pushed apart. Steering therefore reads
 * positions and velocities from before the moves, whatever the list order. The grid and neighbour
 * buffers hold indices into the agent list, so that list must not change during a step. Movement
 * is worked out on the horizontal plane and stopped at mesh borders; heights are left alone.
 */
using System.Numerics;

namespace Ember.Engine.Navigation;

public sealed partial class NavWorld
{
    /// <summary>
    /// Distance at which a corner counts as reached, and the least remaining distance worth
    /// steering for when the stopping distance is smaller.
    /// </summary>
    const float ArriveEpsilon = 1e-3f;
    /// <summary>
    /// Seconds looked ahead for contacts; it also sets the neighbour search range and the grid's
    /// cell size.
    /// </summary>
    const float AvoidHorizon = 2f;
    // How far rounding may carry an agent off the mesh or into a wall's border and still have it count as on it.
    const double DriftTolerance = 1e-3;

    readonly List<NavAgent> _agents = new();
    /// <summary>
    /// Shared by successive plans, so a result must be handed to the agent's own route before the
    /// next agent is planned.
    /// </summary>
    readonly NavPath _scratchPath = new();
    // Neighbour grid, rebuilt every step: agent indices bucketed by cell.
    readonly Dictionary<long, List<int>> _grid = new();
    /// <summary>
    /// Emptied buckets wait here, so rebuilding the grid reuses lists instead of allocating new
    /// ones.
    /// </summary>
    readonly Stack<List<int>> _bucketPool = new();
    float _gridCell = 4f;

    public IReadOnlyList<NavAgent> Agents => _agents;

    internal void AddAgent(NavAgent a)
    {
        if (!_agents.Contains(a)) _agents.Add(a);
    }

    internal void RemoveAgent(NavAgent a) => _agents.Remove(a);

    /// <summary>
    /// CollectBlockers and BuildGrid must come before Steer, which reads both. Separate runs last
    /// because Move can create new overlaps.
    /// </summary>
    void StepAgents(float dt)
    {
        if (_agents.Count == 0) return;
        foreach (var a in _agents) Plan(a);
        CollectBlockers();
        BuildGrid();
        for (int i = 0; i < _agents.Count; i++) _agents[i].Planned = Steer(i, dt);
        foreach (var a in _agents) Move(a, dt);
        Separate();
    }

    /// <summary>
    /// Drops the height: world z becomes the vector's Y, so a .Y on a flat vector means z.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Marks stale paths and plans pending ones, from wherever the object stands now (others may have moved it).</summary>
    void Plan(NavAgent a)
    {
        var pos = a.Transform.Position;
        var route = a.Route;
        if (!a.Pending && route.Surface != null && route.SurfaceVersion != route.Surface.Version)
        {
            var s = route.Surface;
            float minX = float.MaxValue, maxX = float.MinValue;
            foreach (var c in route.Corners) { minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X); }
            // Surfaces are rebuilt in strips along x, so comparing x ranges is enough. A path
            // spanning x 0 to 30 is untouched by a change from 40 to 56. With no corners the range
            // stays inverted and the test fails.
            if (minX <= s.ChangedX1 && maxX >= s.ChangedX0) a.PathStale = true;
            // Recorded even when the path was not touched, so the same change is not tested again
            // next step.
            route.SurfaceVersion = s.Version;
            if (a.PathStale && a.ReplanWhenStale && route.Corners.Count > 0) a.Pending = true;
        }
        if (!a.Pending) return;
        a.Pending = false;
        Compute(pos, a.RequestedDestination, a.AreaMask, _scratchPath, out _);
        if (_scratchPath.Status == NavPathStatus.Invalid)
        {
            a.Route.Clear();
            a.NextCorner = 0;
            return;
        }
        a.Route.CopyFrom(_scratchPath);
        // Corner 0 is treated as the path's start, so steering begins at corner 1; a path with a
        // single corner aims at that one.
        a.NextCorner = a.Route.Corners.Count > 1 ? 1 : 0;
        a.PathStale = false;
    }

    /// <summary>The velocity the agent wants this step: along its path, braking before the end, then bent around neighbours.</summary>
    Vector3 Steer(int index, float dt)
    {
        var a = _agents[index];
        var pos = Flat(a.Transform.Position);
        Vector2 desired = Vector2.Zero;
        if (!a.Halted && a.HasPath && a.IsActiveAndEnabled)
        {
            var corners = a.Route.Corners;
            while (a.NextCorner < corners.Count - 1 && Vector2.Distance(pos, Flat(corners[a.NextCorner])) <= ArriveEpsilon) a.NextCorner++;
            float remaining = a.RemainingDistance;
            if (remaining > MathF.Max(a.StoppingDistance, ArriveEpsilon))
            {
                var to = Flat(corners[a.NextCorner]) - pos;
                float len = to.Length();
                if (len > 0)
                {
                    float speed = a.Speed;
                    // Highest speed from which the agent can still stop in the distance left, from
                    // v² = 2·a·d: acceleration 8 with 1 unit left allows 4. The check above keeps
                    // the root's argument positive.
                    if (a.BrakeAtEnd) speed = MathF.Min(speed, MathF.Sqrt(2 * MathF.Max(a.Acceleration, 1e-3f) * (remaining - a.StoppingDistance)));
                    desired = to / len * speed;
                }
            }
        }
        var chosen = a.Avoidance != AvoidanceQuality.None && desired != Vector2.Zero ? Avoid(index, pos, desired) : desired;
        // Tells Move that the velocity no longer points at the corner, so it must not snap the
        // step onto it.
        a.Deviated = chosen != desired;
        return new Vector3(chosen.X, 0, chosen.Y);
    }

    /// <summary>
    /// Degrees from the desired direction. The order matters: on equal penalties the earlier
    /// candidate is kept, so straight ahead comes first and the positive turn precedes its mirror.
    /// </summary>
    static readonly float[] AnglesLow = { 0, 30, -30, 60, -60 };
    static readonly float[] AnglesMedium = { 0, 20, -20, 40, -40, 70, -70, 100, -100 };
    static readonly float[] AnglesHigh = { 0, 15, -15, 30, -30, 45, -45, 60, -60, 80, -80, 100, -100, 135, -135 };

    /// <summary>
    /// Picks, among candidate velocities around the desired one, the one that keeps closest to it while not running
    /// into neighbours within the next seconds. An agent gives way fully to more important agents (lower priority
    /// value), half to equals (each assumes the other turns as much) and not at all to less important ones.
    /// </summary>
    Vector2 Avoid(int index, Vector2 pos, Vector2 desired)
    {
        var a = _agents[index];
        var angles = a.Avoidance switch
        {
            AvoidanceQuality.Low => AnglesLow,
            AvoidanceQuality.Medium => AnglesMedium,
            _ => AnglesHigh,
        };
        int speeds = a.Avoidance >= AvoidanceQuality.Good ? 3 : 2;
        float maxSpeed = MathF.Max(desired.Length(), 1e-3f);
        var self = Flat(a.Velocity);
        // Allows for a neighbour closing in as fast as this agent over the whole horizon: radius
        // 0.5 and speed 3 give 1 + 12 = 13.
        float range = a.Radius * 2 + a.Speed * AvoidHorizon * 2;
        // At most 32 neighbours are weighed; in a denser crowd the grid's scan order, not
        // distance, decides which.
        Span<int> near = stackalloc int[32];
        int count = Neighbours(index, pos, range, near);
        if (count == 0 && !BlockerNear(pos, range)) return desired;

        Vector2 best = desired;
        float bestPenalty = float.MaxValue;
        for (int s = 0; s < speeds; s++)
        {
            float factor = s == 0 ? 1f : s == 1 ? 0.5f : 0.2f;
            foreach (var deg in angles)
            {
                float r = deg * MathF.PI / 180f, c = MathF.Cos(r), sn = MathF.Sin(r);
                var cand = new Vector2(desired.X * c - desired.Y * sn, desired.X * sn + desired.Y * c) * factor;
                // Cost of departing from the desired velocity, relative to its length: going
                // straight at half speed costs 0.5, turning 60 degrees at full speed costs 1.
                float penalty = Vector2.Distance(cand, desired) / maxSpeed;
                // Penalties only grow, so a candidate is dropped as soon as it can no longer beat
                // the best.
                for (int k = 0; k < count && penalty < bestPenalty; k++)
                {
                    var o = _agents[near[k]];
                    float w = Yield(a, o);
                    if (w == 0) continue;
                    var ov = Flat(o.Velocity);
                    // With a shared duty the velocity tested is 2·cand − self, so half of the
                    // needed change is enough. From (2, 0), the candidate (2, 0.5) is judged as if
                    // it were (2, 1).
                    var rel = w < 1 ? 2 * cand - self - ov : cand - ov;
                    float ttc = TimeToContact(Flat(o.Transform.Position) - pos, rel, a.Radius + o.Radius);
                    // Sooner contact costs more: at full weight 1 for contact near 2 seconds, 2 at
                    // 1 second, and no more than 40 because the time is floored at 0.05.
                    if (ttc < AvoidHorizon) penalty += w * 2f / MathF.Max(ttc, 0.05f);
                }
                // Obstacles do not give way, so they count at full weight and against the
                // candidate itself.
                foreach (var (bc, br, bv) in _blockers)
                {
                    if (penalty >= bestPenalty) break;
                    float ttc = TimeToContact(bc - pos, cand - bv, a.Radius + br);
                    if (ttc < AvoidHorizon) penalty += 2f / MathF.Max(ttc, 0.05f);
                }
                if (penalty < bestPenalty) { bestPenalty = penalty; best = cand; }
            }
        }
        return best;
    }

    /// <summary>How much <paramref name="a"/> gives way to <paramref name="b"/>: 1, 0.5 or 0.</summary>
    static float Yield(NavAgent a, NavAgent b)
    {
        if (b.Avoidance == AvoidanceQuality.None) return 1f; // b will not turn: a does all of it
        if (a.Priority > b.Priority) return 1f;
        if (a.Priority == b.Priority) return 0.5f;
        return 0f;
    }

    /// <summary>Seconds until two discs <paramref name="radius"/> apart in total touch, the other being at <paramref name="d"/> and this one moving at <paramref name="v"/> relative to it.</summary>
    static float TimeToContact(Vector2 d, Vector2 v, float radius)
    {
        // Solves |d − v·t| = radius for the earlier root. With d = (5, 0), v = (2, 0) and radius
        // 1: c = 24, b = 10, aa = 4, disc = 4, so t = (10 − 2) / 4 = 2.
        float c = Vector2.Dot(d, d) - radius * radius;
        float b = Vector2.Dot(d, v);
        if (c < 0) return b > 0 ? 0 : float.PositiveInfinity; // already touching: only closing in counts
        float aa = Vector2.Dot(v, v);
        // Without relative motion, or when moving apart, there is no contact to come; this also
        // keeps the division below from hitting zero.
        if (aa < 1e-12f || b <= 0) return float.PositiveInfinity;
        float disc = b * b - aa * c;
        if (disc < 0) return float.PositiveInfinity;
        return (b - MathF.Sqrt(disc)) / aa;
    }

    /// <summary>Applies the planned velocity within the acceleration, moves along it and keeps the agent on the mesh.</summary>
    void Move(NavAgent a, float dt)
    {
        if (!a.IsActiveAndEnabled) return;
        var p3 = a.Transform.Position;
        var pos = Flat(p3);
        var want = Flat(a.Planned);
        float current = Flat(a.Velocity).Length();
        float target = want.Length();
        // Acceleration limits only speeding up. Slowing down and changing direction take effect at
        // once, which lets the braking speed from Steer be followed exactly.
        float speed = target > current ? MathF.Min(target, current + a.Acceleration * dt) : target;
        var v = target > 0 ? want / target * speed : Vector2.Zero;
        a.Velocity = new Vector3(v.X, 0, v.Y);
        if (v == Vector2.Zero || dt <= 0) return;
        if (!Locate(p3, a.AreaMask, a.Height, out var surface, out int poly))
        {
            // A hair off the mesh (rounding): back onto it; further off: stays put.
            if (!LocateNear(p3, a.AreaMask, a.Height, out surface, out poly, out var onMesh)) return;
            pos = onMesh;
        }
        var step = v * dt;
        if (a.HasPath && a.NextCorner < a.Route.Corners.Count)
        {
            // Do not overshoot the corner being steered at; the next step turns towards the following one.
            var toCorner = Flat(a.Route.Corners[a.NextCorner]) - pos;
            // A step of 0.05 towards a corner 0.03 away is cut to 0.03 and the rest is given up.
            // The dot product rules out a corner lying behind the step.
            if (!a.Deviated && step.Length() >= toCorner.Length() && Vector2.Dot(step, toCorner) > 0)
            {
                step = toCorner;
                if (a.NextCorner < a.Route.Corners.Count - 1) a.NextCorner++;
            }
        }
        var to = pos + step;
        var m = surface.Mesh;
        if (m.WalkNear(poly, pos.X, pos.Y, to.X, to.Y, DriftTolerance, out double hx, out double hy, out double nx, out double ny, out _, out _))
        {
            // Slide along the wall with what is left of the step.
            var hit = new Vector2((float)hx, (float)hy);
            var n = new Vector2((float)nx, (float)ny);
            var rest = to - hit;
            // Removes the part of the remaining motion along the wall's normal, leaving only
            // motion parallel to the wall.
            var slide = rest - Vector2.Dot(rest, n) * n;
            to = hit + slide;
            // If the slide would end off this mesh, the agent stops at the contact point instead.
            if (m.Locate(to.X, to.Y) < 0) to = hit;
        }
        SetFlat(a, to);
        if (a.AngularSpeed > 0)
        {
            float yaw = MathF.Atan2(v.X, v.Y) * 180f / MathF.PI;
            // Wraps the difference into −180 up to 180 so the turn takes the short way: from −170
            // to 170 gives −20, not 340.
            float diff = ((yaw - a.Yaw) % 360 + 540) % 360 - 180;
            float turn = a.AngularSpeed * dt;
            a.Yaw += Math.Clamp(diff, -turn, turn);
            a.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a.Yaw * MathF.PI / 180f);
        }
    }

    /// <summary>The mesh point within <see cref="DriftTolerance"/> of <paramref name="p"/>, on a surface within <paramref name="vertical"/> of it.</summary>
    bool LocateNear(Vector3 p, int areaMask, float vertical, out NavSurface surface, out int poly, out Vector2 point)
    {
        surface = null; poly = -1; point = Flat(p);
        float bestDy = float.MaxValue;
        foreach (var s in _surfaces)
        {
            if (!InMask(s, areaMask)) continue;
            float dy = MathF.Abs(p.Y - s.Height);
            // Among surfaces within vertical reach, the one closest in height wins; on a tie the
            // earlier one stays.
            if (dy > vertical || dy >= bestDy) continue;
            int found = s.Mesh.Nearest(p.X, p.Z, DriftTolerance, -1, out double nx, out double ny);
            if (found < 0) continue;
            surface = s; poly = found; bestDy = dy; point = new Vector2((float)nx, (float)ny);
        }
        return surface != null;
    }

    static void SetFlat(NavAgent a, Vector2 p)
    {
        var t = a.Transform.Position;
        a.Transform.Position = new Vector3(p.X, t.Y, p.Y);
    }

    /// <summary>Pushes overlapping agents apart, by the same shares as avoidance, and keeps them on the mesh.</summary>
    void Separate()
    {
        // Move has changed positions since the grid was built for steering, so the buckets must be
        // refilled.
        BuildGrid();
        Span<int> near = stackalloc int[32];
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (!a.IsActiveAndEnabled) continue;
            var pa = Flat(a.Transform.Position);
            int count = Neighbours(i, pa, a.Radius * 2 + 1, near);
            for (int k = 0; k < count; k++)
            {
                int j = near[k];
                // A pair is handled once, from its lower index, which moves both agents.
                if (j < i) continue;
                var b = _agents[j];
                var pb = Flat(b.Transform.Position);
                var d = pb - pa;
                float dist = d.Length(), need = a.Radius + b.Radius;
                if (dist >= need) continue;
                // Agents on the same spot have no direction between them, so x is used to get them
                // apart.
                var dir = dist > 1e-6f ? d / dist : new Vector2(1, 0);
                float wa = Yield(a, b), wb = Yield(b, a);
                if (wa + wb == 0) { wa = wb = 0.5f; }
                // With radii 0.5 and a distance of 0.8 the overlap is 0.2: equal priorities move
                // 0.1 each, otherwise the less important agent takes it all, provided both avoid.
                float share = wa / (wa + wb);
                float push = need - dist;
                PushOnMesh(a, pa - dir * push * share);
                PushOnMesh(b, pb + dir * push * (1 - share));
                // Read back because a wall may have cut the push short.
                pa = Flat(a.Transform.Position);
            }
            // Obstacle discs stay put, so the agent alone is moved, out to the point where both
            // just touch.
            foreach (var (c, r, _) in _blockers)
            {
                var d = pa - c;
                float dist = d.Length(), need = a.Radius + r;
                if (dist >= need || dist < 1e-6f) continue;
                PushOnMesh(a, c + d / dist * need);
                pa = Flat(a.Transform.Position);
            }
        }
    }

    readonly List<(Vector2 Center, float Radius, Vector2 Velocity)> _blockers = new();

    /// <summary>Obstacles that do not carve are steered around as discs round their footprint.</summary>
    void CollectBlockers()
    {
        _blockers.Clear();
        foreach (var o in _obstacles)
        {
            if (o.Carving || !o.IsActiveAndEnabled) continue;
            var shape = o.WorldShape;
            // The disc must cover the footprint: half the longer side for a capsule, half the
            // diagonal otherwise, so a 3 by 4 box gets 2.5.
            float r = shape.Kind == NavShapeKind.Capsule
                ? MathF.Max(shape.Size.X, shape.Size.Z) * 0.5f
                : new Vector2(shape.Size.X, shape.Size.Z).Length() * 0.5f;
            _blockers.Add((Flat(shape.Center), r, Flat(o.Velocity)));
        }
    }

    bool BlockerNear(Vector2 pos, float range)
    {
        foreach (var (c, r, _) in _blockers) if (Vector2.Distance(c, pos) <= range + r) return true;
        return false;
    }

    void PushOnMesh(NavAgent a, Vector2 to)
    {
        var p3 = a.Transform.Position;
        // An agent that is off the mesh is not pushed, since the walk needs a starting polygon.
        if (!Locate(p3, a.AreaMask, a.Height, out var s, out int poly)) return;
        var m = s.Mesh;
        if (m.Walk(poly, p3.X, p3.Z, to.X, to.Y, out double hx, out double hy, out _, out _, out _, out _)) to = new Vector2((float)hx, (float)hy);
        SetFlat(a, to);
    }

    void BuildGrid()
    {
        foreach (var list in _grid.Values) { list.Clear(); _bucketPool.Push(list); }
        _grid.Clear();
        float maxR = 0.5f;
        // Sized by the largest and fastest agents, so the search range used by Avoid spans at most
        // two cells in each direction.
        foreach (var a in _agents) maxR = MathF.Max(maxR, a.Radius * 2 + a.Speed * AvoidHorizon);
        _gridCell = maxR;
        for (int i = 0; i < _agents.Count; i++)
        {
            var p = _agents[i].Transform.Position;
            // Floor, unlike a plain cast, keeps cells on both sides of zero apart: −0.5 goes to
            // −1, not 0.
            long key = Key((int)MathF.Floor(p.X / _gridCell), (int)MathF.Floor(p.Z / _gridCell));
            if (!_grid.TryGetValue(key, out var list))
            {
                list = _bucketPool.Count > 0 ? _bucketPool.Pop() : new List<int>();
                _grid[key] = list;
            }
            list.Add(i);
        }
    }

    /// <summary>
    /// The uint cast stops a negative y from sign-extending over the upper half, which holds x, so
    /// different cells get different keys.
    /// </summary>
    static long Key(int x, int y) => ((long)x << 32) ^ (uint)y;

    int Neighbours(int self, Vector2 pos, float range, Span<int> into)
    {
        int count = 0;
        int r = (int)MathF.Ceiling(range / _gridCell);
        int cx = (int)MathF.Floor(pos.X / _gridCell), cy = (int)MathF.Floor(pos.Y / _gridCell);
        for (int y = cy - r; y <= cy + r; y++)
            for (int x = cx - r; x <= cx + r; x++)
            {
                if (!_grid.TryGetValue(Key(x, y), out var list)) continue;
                foreach (int j in list)
                {
                    if (j == self || count == into.Length) continue;
                    var p = _agents[j].Transform.Position;
                    // Cells only narrow the search; the true distance decides. Inactive agents are
                    // in the grid too and are filtered out here.
                    if (Vector2.DistanceSquared(new Vector2(p.X, p.Z), pos) <= range * range && _agents[j].IsActiveAndEnabled) into[count++] = j;
                }
            }
        return count;
    }
}
