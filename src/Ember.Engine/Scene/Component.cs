using System.Collections;
using Ember.Engine.Routines;

namespace Ember.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. The engine drives each stage and calls the protected hooks,
/// all on the main thread:
/// <list type="bullet">
/// <item><see cref="OnCreate"/> once, when the component is attached to an active object, or when its object first becomes active;</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/> when the component starts or stops being active and enabled;</item>
/// <item><see cref="OnStart"/> once, at the start of the first frame step in which it is active and enabled;</item>
/// <item><see cref="OnFixedStep"/> every fixed step, <see cref="OnFrame"/> every frame, <see cref="OnGui"/> in every GUI pass;</item>
/// <item><see cref="OnDestroyed"/> once, when it is destroyed (only if OnCreate ran).</item>
/// </list>
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool EnabledNotified;
    internal readonly List<Routine> Routines = new();

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; }

    public ComponentState State { get; internal set; }

    public string Name => SceneObject?.Name;

    public Transform Transform => SceneObject.Transform;

    /// <summary>Whether the component wants frames. Changing it raises OnEnabled / OnDisabled when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.World?.RefreshEnabled(this);
        }
    }

    /// <summary>Active in the hierarchy, enabled and not destroyed.</summary>
    public bool IsActiveAndEnabled => State != ComponentState.Destroyed && _enabled && SceneObject is { ActiveInHierarchy: true };

    public bool IsDestroyed => State == ComponentState.Destroyed;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnGui() { }

    /// <summary>
    /// Runs just before <see cref="OnCreate"/> and just after <see cref="OnDestroyed"/> (even when that throws), whatever
    /// the overrides of those do: for a library's base class that must act at these stages (the framework's
    /// registration) without depending on subclasses calling the base. Such a base seals its overrides.
    /// </summary>
    protected internal virtual void BeforeOnCreate() { }

    /// <inheritdoc cref="BeforeOnCreate"/>
    protected internal virtual void AfterOnDestroyed() { }

    internal void RunCreate()
    {
        BeforeOnCreate();
        OnCreate();
    }

    internal void RunDestroyed()
    {
        try { OnDestroyed(); }
        finally { AfterOnDestroyed(); }
    }

    /// <summary>Starts a frame-stepped routine owned by this component; it ends when the component is destroyed.</summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (State == ComponentState.Destroyed) throw new InvalidOperationException($"cannot start a routine on destroyed component {GetType().Name}");
        if (SceneObject is not { ActiveInHierarchy: true })
            throw new InvalidOperationException($"cannot start a routine on {GetType().Name}: object '{Name}' is inactive");
        var routine = new Routine(this, steps);
        Routines.Add(routine);
        routine.Advance(); // runs to its first wait at once
        return routine;
    }

    public void StopRoutine(Routine routine)
    {
        if (routine == null) return;
        routine.Stop();
        Routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines) r.Stop();
        Routines.Clear();
    }

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => SceneObject?.World.QueueDestroy(this);

    /// <summary>Destroys this component at once.</summary>
    public void DestroyNow() => SceneObject?.World.DestroyNow(this);

    public T GetComponent<T>() where T : class => SceneObject?.GetComponent<T>();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
