using Ember.Engine.Physics;

namespace Ember.Engine.Scene;

public sealed partial class World
{
    PhysicsWorld2D _physics2D;
    PhysicsWorld3D _physics3D;

    /// <summary>The 2D colliders and bodies of this world and their queries; made on first use.</summary>
    public PhysicsWorld2D Physics2D => _physics2D ??= new PhysicsWorld2D();

    /// <summary>The 3D colliders of this world and their queries; made on first use.</summary>
    public PhysicsWorld3D Physics3D => _physics3D ??= new PhysicsWorld3D();

    /// <summary>The physics step, after the components' fixed steps: applies the bodies' moves.</summary>
    internal void RunPhysicsStep(float deltaSeconds)
    {
        try { _physics2D?.Step(deltaSeconds); }
        catch (Exception e) { Ember.Engine.Logging.Log.Exception(e); }
    }
}
