using Ember.Engine.Scene;

namespace Ember.Framework.Components;

/// <summary>
/// Base of the framework's components: registers itself in <see cref="FrameworkRegistry"/> just before its
/// OnCreate and leaves it just after its OnDestroyed, so others find it by type without searching the scene.
/// Subclasses override OnCreate and OnDestroyed freely: registration does not depend on them calling the base.
/// </summary>
public abstract class FrameworkComponent : Component
{
    protected sealed override void BeforeOnCreate() => FrameworkRegistry.Register(this);

    protected sealed override void AfterOnDestroyed() => FrameworkRegistry.Unregister(this);
}
