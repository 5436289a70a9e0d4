using Ember.Engine.Scene;

namespace Ember.Framework.Components;

/// <summary>
/// Base of the framework's components: registers itself in <see cref="FrameworkRegistry"/> when it is
/// created and leaves it when destroyed, so others find it by type without searching the scene.
/// Overrides of <see cref="OnCreate"/> and <see cref="OnDestroyed"/> must call the base first.
/// </summary>
public abstract class FrameworkComponent : Component
{
    protected override void OnCreate()
    {
        base.OnCreate();
        FrameworkRegistry.Register(this);
    }

    protected override void OnDestroyed()
    {
        FrameworkRegistry.Unregister(this);
        base.OnDestroyed();
    }
}
