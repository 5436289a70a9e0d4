using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Ember.Engine.Graphics;
using Ember.Engine.Logging;
using Ember.Engine.Scene;

namespace FoW;

/// <summary>
/// Something that sees for a team. Each cycle the team asks it for its view shape; line of sight comes
/// from physics ray casts, as 256 ray fractions or as a grid of visible cells. The shape objects and
/// arrays are the unit's own and reused: a shape stays valid until the unit's next <see cref="GetShape"/>.
/// </summary>
public class FogOfWarUnit : Component
{
    const int RayCount = 256;

    public int team;
    public float brightness = 1f;
    public FogOfWarShapeType shapeType = FogOfWarShapeType.Circle;
    public bool absoluteOffset;
    public Vector2 offset = Vector2.Zero;
    /// <summary>For Box and Texture</summary>
    public Vector2 boxSize = new(5f, 5f);
    /// <summary>For Circle</summary>
    public float circleRadius = 5f;
    /// <summary>For Circle</summary>
    public float innerRadius = 1f;
    /// <summary>For Circle</summary>
    public float angle = 180f;
    /// <summary>For Texture</summary>
    public Texture2D texture;
    /// <summary>For Texture</summary>
    public bool rotateToForward;
    /// <summary>Layers that block sight; none means no line of sight.</summary>
    public int lineOfSightMask;
    public float lineOfSightPenetration;
    public bool cellBased;
    public bool antiFlicker;

    float[] _distances;
    bool[] _visibleCells;
    Transform _transform;
    // The facing last worked out and the world rotation and plane it came from (see Forward).
    Vector2 _forward;
    Quaternion _forwardRotation;
    FogOfWarPlane _forwardPlane;
    bool _forwardKnown;

    FogOfWarShapeCircle _circle;
    FogOfWarShapeEllipse _ellipse;
    FogOfWarShapeBox _box;
    // The worker action for this unit, made once: it draws whatever shape the unit last handed out.
    Action _drawAction;
    FogOfWarDrawer _drawDrawer;
    FogOfWarShape _drawShape;

    static readonly List<FogOfWarUnit> _registeredUnits = new();
    static readonly Vector2[] _rayDirections = RayDirections(RayCount);

    public static List<FogOfWarUnit> registeredUnits => _registeredUnits;

    internal static void RemoveDestroyedUnits() => _registeredUnits.RemoveAll(static u => u.IsDestroyed);

    protected override void OnStart() => _transform = Transform;

    protected override void OnEnabled() => _registeredUnits.Add(this);

    protected override void OnDisabled() => _registeredUnits.Remove(this);

    /// <summary>This cycle's view shape for the fog team, or none for an unknown shape type. Main thread.</summary>
    public FogOfWarShape GetShape(FogOfWar fow, FogOfWarPhysics physics, FogOfWarPlane plane)
    {
        var shape = CreateShape(fow);
        if (shape == null) return null;
        // Stored only on change, for the reason given at Keep.
        float[] rays = null;
        bool[] cells = null;
        // The reach (a square root) only for a unit whose sight something limits: most units see freely.
        if (cellBased) cells = CalculateLineOfSightCells(fow, physics, shape.eyePosition, shape.CalculateMaxLineOfSightDistance());
        else if (lineOfSightMask != 0) rays = CalculateLineOfSight(physics, shape.eyePosition, plane, shape.CalculateMaxLineOfSightDistance());
        if (shape.lineOfSight != rays) shape.lineOfSight = rays;
        if (shape.visibleCells != cells) shape.visibleCells = cells;
        return shape;
    }

    internal Action DrawAction(FogOfWarDrawer drawer, FogOfWarShape shape)
    {
        _drawDrawer = drawer;
        _drawShape = shape;
        return _drawAction ??= () => _drawDrawer.Draw(_drawShape, true);
    }

    FogOfWarShape CreateShape(FogOfWar fow)
    {
        switch (shapeType)
        {
            case FogOfWarShapeType.Circle:
            {
                var c = _circle ??= new FogOfWarShapeCircle();
                FillShape(fow, c);
                Keep(ref c.innerRadius, innerRadius);
                Keep(ref c.angle, angle);
                return c;
            }
            case FogOfWarShapeType.Ellipse:
            {
                var e = _ellipse ??= new FogOfWarShapeEllipse();
                FillShape(fow, e);
                Keep(ref e.innerRadius, innerRadius);
                Keep(ref e.angle, angle);
                return e;
            }
            case FogOfWarShapeType.Box:
            {
                var b = _box ??= new FogOfWarShapeBox();
                if (b.texture != texture) b.texture = texture;
                Keep(ref b.hasTexture, texture != null);
                Keep(ref b.rotateToForward, rotateToForward);
                FillShape(fow, b);
                return b;
            }
            default:
                return null;
        }
    }

    void FillShape(FogOfWar fow, FogOfWarShape shape)
    {
        var t = _transform ??= Transform;
        Vector3 p = t.Position;
        if (antiFlicker)
        {
            var q = FogOfWarConversion.SnapWorldPositionToNearestFogPixel(fow, FogOfWarConversion.WorldToFogPlane(p, fow.plane), fow.mapOffset, fow.mapResolution, fow.mapSize);
            // The plane's own height coordinate is kept, so 3D rays on every plane start at the unit's height.
            float h = FogOfWarConversion.WorldToFogPlane3(p, fow.plane).Z;
            Keep(ref shape.eyePosition, FogOfWarConversion.FogPlaneToWorld(q.X, q.Y, h, fow.plane));
        }
        else Keep(ref shape.eyePosition, p);
        Keep(ref shape.brightness, brightness);
        Keep(ref shape.foward, Forward(t, fow.plane));
        Keep(ref shape.absoluteOffset, absoluteOffset);
        Keep(ref shape.offset, offset);
        Keep(ref shape.radius, circleRadius);
        Keep(ref shape.size, boxSize);
    }

    /// <summary>
    /// The facing on the fog plane, worked out again only when the world rotation or the plane changed:
    /// most units turn far less often than the fog redraws them.
    /// </summary>
    Vector2 Forward(Transform t, FogOfWarPlane plane)
    {
        var q = t.Rotation;
        if (!_forwardKnown || _forwardPlane != plane || !SameBits(q, _forwardRotation))
        {
            _forward = FogOfWarConversion.FogPlaneForward(q, plane);
            _forwardRotation = q;
            _forwardPlane = plane;
            _forwardKnown = true;
        }
        return _forward;
    }

    static bool SameBits(Quaternion a, Quaternion b) =>
        Unsafe.As<Quaternion, Vector128<int>>(ref a) == Unsafe.As<Quaternion, Vector128<int>>(ref b);

    /// <summary>
    /// Stores <paramref name="value"/> unless the field holds the same bits already. The workers that drew
    /// the shape last cycle keep its lines in their caches; a store, even of the same value, takes each line
    /// back from them and stalls the main thread on it, while a unit that has not moved changes nothing.
    /// </summary>
    static void Keep<T>(ref T field, T value) where T : unmanaged
    {
        // The sizes of the shape's fields compare as one or two integers; the branches fold per type.
        bool same;
        if (Unsafe.SizeOf<T>() == 1) same = Unsafe.As<T, byte>(ref field) == Unsafe.As<T, byte>(ref value);
        else if (Unsafe.SizeOf<T>() == 4) same = Unsafe.As<T, int>(ref field) == Unsafe.As<T, int>(ref value);
        else if (Unsafe.SizeOf<T>() == 8) same = Unsafe.As<T, long>(ref field) == Unsafe.As<T, long>(ref value);
        else if (Unsafe.SizeOf<T>() == 12)
            same = Unsafe.As<T, long>(ref field) == Unsafe.As<T, long>(ref value)
                && Unsafe.Add(ref Unsafe.As<T, int>(ref field), 2) == Unsafe.Add(ref Unsafe.As<T, int>(ref value), 2);
        else same = MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in field)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));
        if (!same) field = value;
    }

    /// <summary>Ray fractions around the eye, or none when nothing limits the view (empty mask, no hit, or the YZ plane with 3D physics).</summary>
    public float[] CalculateLineOfSight(FogOfWarPhysics physicsmode, Vector3 eyepos, FogOfWarPlane plane, float distance)
    {
        if (lineOfSightMask == 0) return null;
        _distances ??= new float[RayCount];
        bool blocked;
        if (physicsmode == FogOfWarPhysics.Physics2D)
            blocked = CalculateLineOfSight2D(new Vector2(eyepos.X, eyepos.Y), distance, lineOfSightPenetration, lineOfSightMask, _distances);
        else if (plane == FogOfWarPlane.XZ)
            blocked = CalculateLineOfSight3D(eyepos, distance, lineOfSightPenetration, lineOfSightMask, _distances, Vector3.UnitY, Vector3.UnitZ);
        else if (plane == FogOfWarPlane.XY)
            blocked = CalculateLineOfSight3D(eyepos, distance, lineOfSightPenetration, lineOfSightMask, _distances, -Vector3.UnitZ, Vector3.UnitY);
        else return null;
        return blocked ? _distances : null;
    }

    static Vector2[] RayDirections(int n)
    {
        var dirs = new Vector2[n];
        float step = 360f / n;
        for (int i = 0; i < n; i++)
        {
            float theta = step * i * 0.0174532924f;
            dirs[i] = new Vector2(MathF.Sin(theta), MathF.Cos(theta));
        }
        return dirs;
    }

    static Vector2 RayDirection(int i, int n)
    {
        if (n == RayCount) return _rayDirections[i];
        float theta = 360f / n * i * 0.0174532924f;
        return new Vector2(MathF.Sin(theta), MathF.Cos(theta));
    }

    static bool CalculateLineOfSight2D(Vector2 eye, float radius, float penetration, int layermask, float[] distances)
    {
        int n = distances.Length;
        if (n < 1) return false;
        var caster = FogOfWarRayCasts.caster;
        if (caster == null)
        {
            Array.Fill(distances, 1f);
            return false;
        }
        bool blocked = false;
        if (n == RayCount)
        {
            // Hit distances land in the array itself and are turned into fractions in place.
            caster.RaycastFan2D(eye, _rayDirections, radius, layermask, distances);
            for (int i = 0; i < n; i++)
            {
                float hit = distances[i];
                if (hit <= radius)
                {
                    float v = (hit + penetration) / radius;
                    distances[i] = v;
                    if (v < 1f) blocked = true;
                }
                else distances[i] = 1f;
            }
            return blocked;
        }
        for (int i = 0; i < n; i++)
        {
            if (caster.Raycast2D(eye, RayDirection(i, n), radius, layermask, out float hit))
            {
                float v = (hit + penetration) / radius;
                distances[i] = v;
                if (v < 1f) blocked = true;
            }
            else distances[i] = 1f;
        }
        return blocked;
    }

    /// <summary>The same sweep with 3D rays: θ turns <paramref name="forward"/> about <paramref name="up"/> (XZ: (sin θ, 0, cos θ); XY: (sin θ, cos θ, 0)).</summary>
    static bool CalculateLineOfSight3D(Vector3 eye, float radius, float penetration, int layermask, float[] distances, Vector3 up, Vector3 forward)
    {
        int n = distances.Length;
        if (n < 1) return false;
        var caster = FogOfWarRayCasts.caster;
        var right = Vector3.Cross(forward, up);
        bool blocked = false;
        for (int i = 0; i < n; i++)
        {
            var d2 = RayDirection(i, n);
            // Clockwise from forward seen from above: sin θ along the right-hand axis.
            var dir = forward * d2.Y + right * d2.X;
            if (caster != null && caster.Raycast3D(eye, dir, radius, layermask, out float hit))
            {
                float v = (hit + penetration) / radius;
                distances[i] = v;
                if (v < 1f) blocked = true;
            }
            else distances[i] = 1f;
        }
        return blocked;
    }

    /// <summary>A grid of visible cells around the unit's pixel (2D physics only); the eye-position argument is not used.</summary>
    public bool[] CalculateLineOfSightCells(FogOfWar fow, FogOfWarPhysics physicsmode, Vector3 eyepos, float distance)
    {
        if (physicsmode == FogOfWarPhysics.Physics3D)
        {
            Log.Warning("Physics3D is not supported with cells!");
            return null;
        }
        int r = FogOfWarDrawerSoftware.Round(distance);
        int n = 2 * r + 1;
        if (n < 1) return null;
        if (_visibleCells == null || _visibleCells.Length != n * n) _visibleCells = new bool[n * n];

        var t = _transform ??= Transform;
        var pos = t.Position;
        var e = FogOfWarConversion.SnapWorldPositionToNearestFogPixel(fow, new Vector2(pos.X, pos.Y), fow.mapOffset, fow.mapResolution, fow.mapSize);
        float gx = 1.1f * fow.mapResolution.x / fow.mapSize, gy = 1.1f * fow.mapResolution.y / fow.mapSize;
        float wx = fow.mapSize / fow.mapResolution.x, wy = fow.mapSize / fow.mapResolution.y;
        var caster = FogOfWarRayCasts.caster;
        for (int y = -r; y <= r; y++)
        {
            for (int x = -r; x <= r; x++)
            {
                var o = new Vector2((x + Sign(x) * gx * -0.5f) * wx, (y + Sign(y) * gy * -0.5f) * wy);
                float len = MathF.Sqrt(o.X * o.X + o.Y * o.Y);
                bool visible;
                if (len > distance) visible = false;
                else
                {
                    var dir = len > 0.00001f ? new Vector2(o.X / len, o.Y / len) : Vector2.Zero;
                    visible = caster == null || !caster.Raycast2D(e, dir, MathF.Max(len - lineOfSightPenetration, 0.00001f), lineOfSightMask, out _);
                }
                _visibleCells[(y + r) * n + (x + r)] = visible;
            }
        }
        return _visibleCells;
    }

    static float Sign(float v)
    {
        if (MathF.Abs(v) < MathF.Max(1e-6f * MathF.Abs(v), float.Epsilon * 8f)) return 0f;
        return v > 0f ? 1f : -1f;
    }
}
