using System.Numerics;
using Ember.Engine.Scene;

namespace Ember.Engine.Navigation;

/// <summary>
/// An obstacle on the navigation surfaces: a box or an upright capsule around <see cref="Center"/> (in the object's
/// own space, scaled with it). Agents steer around it; a carving obstacle also cuts the mesh, so that paths go
/// around it, and moving it updates the mesh in the next navigation step.
/// </summary>
public sealed class NavObstacle : Component
{
    NavWorld _nav;
    Vector3 _lastPosition;
    bool _hasLast;

    public NavShapeKind Shape = NavShapeKind.Box;

    public Vector3 Center;

    public Vector3 Size = Vector3.One;

    /// <summary>Whether the obstacle cuts the mesh.</summary>
    public bool Carving;

    /// <summary>Movement per second measured over the last navigation step.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The shape in world space: centre and size scaled and turned with the object.</summary>
    public NavShape WorldShape
    {
        get
        {
            var t = Transform;
            var scale = t.LocalScale;
            var rot = t.Rotation;
            var center = t.Position + Vector3.Transform(Center * scale, rot);
            return new NavShape(Shape, center, Vector3.Abs(Size * scale), rot);
        }
    }

    /// <summary>The shape as last cut into the mesh, or null.</summary>
    internal NavShape? Carved;

    protected internal override void OnEnabled()
    {
        _nav = NavWorld.For(SceneObject.World);
        _nav.AddObstacle(this);
        _hasLast = false;
    }

    protected internal override void OnDisabled() => _nav?.RemoveObstacle(this);

    protected internal override void OnFrame() => _nav?.StepFrame();

    internal void MeasureVelocity(float dt)
    {
        var p = Transform.Position;
        Velocity = _hasLast && dt > 0 ? (p - _lastPosition) / dt : Vector3.Zero;
        _lastPosition = p;
        _hasLast = true;
    }
}
