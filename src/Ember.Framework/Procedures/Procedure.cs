namespace Ember.Framework.Procedures;

/// <summary>
/// A state of the procedure state machine. The machine creates each procedure once, calls
/// <see cref="OnInit"/>, then <see cref="OnEnter"/> when it becomes current, <see cref="OnUpdate"/> every
/// frame while current and <see cref="OnLeave"/> when another takes over. All on the main thread.
/// </summary>
public abstract class Procedure
{
    /// <summary>The component that runs the state machine.</summary>
    public ProcedureComponent Owner { get; internal set; }

    /// <summary>Seconds of scaled frame time since this procedure was entered.</summary>
    public float TimeInState { get; internal set; }

    /// <summary>True while this procedure is the current state.</summary>
    public bool IsCurrent => Owner?.CurrentProcedure == this;

    protected virtual void OnInit() { }

    protected virtual void OnEnter() { }

    /// <param name="elapsedSeconds">The frame's scaled time step.</param>
    /// <param name="realElapsedSeconds">The frame's unscaled time step.</param>
    protected virtual void OnUpdate(float elapsedSeconds, float realElapsedSeconds) { }

    /// <param name="isShutdown">True when the machine itself is going away.</param>
    protected virtual void OnLeave(bool isShutdown) { }

    protected virtual void OnDestroy() { }

    // The machine calls the hooks through these, so that derived classes in any assembly override plain protected members.
    internal void RunInit() => OnInit();
    internal void RunEnter() => OnEnter();
    internal void RunUpdate(float elapsed, float real) => OnUpdate(elapsed, real);
    internal void RunLeave(bool isShutdown) => OnLeave(isShutdown);
    internal void RunDestroy() => OnDestroy();

    /// <summary>Leaves this procedure and enters <typeparamref name="T"/> at once. Only the current procedure may ask.</summary>
    protected void ChangeState<T>() where T : Procedure => ChangeState(typeof(T));

    protected void ChangeState(Type procedureType)
    {
        if (Owner == null) throw new InvalidOperationException($"{GetType().Name} is not part of a procedure state machine");
        if (!IsCurrent) throw new InvalidOperationException($"{GetType().Name} is not the current procedure and cannot change the state");
        Owner.ChangeTo(procedureType);
    }
}
