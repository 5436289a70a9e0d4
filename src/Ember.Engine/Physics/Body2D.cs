using System.Numerics;

using Ember.Engine.Scene;

namespace Ember.Engine.Physics;

/// <summary>
/// A moving body on the physics plane. The colliders on its object and below it become dynamic (kept out of
/// the static grid). Moves asked for with <see cref="MovePosition"/> are applied in the next physics step,
/// after the components' fixed steps. Bodies are not simulated: no forces, gravity or contact response; a
/// non-kinematic body only also drifts by <see cref="Velocity"/> each step. Main thread only.
/// </summary>
public sealed class Body2D : Component
{
    Vector2 _target;
    bool _moveQueued;

    /// <summary>Moved only by the game, never by velocity.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>World units per second, applied each physics step to a non-kinematic body without a queued move.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>World (x, y) of the object; setting it moves the object at once (its z is kept).</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set => Place(value);
    }

    /// <summary>Whether a move waits for the next physics step.</summary>
    public bool HasQueuedMove => _moveQueued;

    /// <summary>Moves the body to the world point (x, y) in the next physics step; a later call before then replaces it.</summary>
    public void MovePosition(Vector2 position)
    {
        _target = position;
        _moveQueued = true;
    }

    internal void Step(float deltaSeconds)
    {
        if (_moveQueued)
        {
            _moveQueued = false;
            Place(_target);
        }
        else if (!IsKinematic && Velocity != Vector2.Zero)
        {
            Place(Position + Velocity * deltaSeconds);
        }
    }

    void Place(Vector2 p)
    {
        var current = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, current.Z);
    }

    protected internal override void OnEnabled() => SceneObject.World.Physics2D.Add(this);

    protected internal override void OnDisabled()
    {
        _moveQueued = false;
        SceneObject.World.Physics2D.Remove(this);
    }
}
