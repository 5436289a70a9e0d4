using Ember.Engine.Runtime;
using Ember.Engine.Templates;
using Ember.Framework.Components;
using Ember.Framework.Logging;

namespace Ember.Framework.Procedures;

/// <summary>
/// Runs the one procedure state machine. The available procedures and the entrance are named in the
/// scene (type names, full or simple); at its start the component creates and initialises them, and in
/// its first frame it enters the entrance, so every component's start has run before the first
/// procedure does. Then it updates the current procedure every frame. Main thread only.
/// </summary>
public sealed class ProcedureComponent : FrameworkComponent
{
    /// <summary>Type names of the procedures the machine holds.</summary>
    public string[] AvailableProcedureTypeNames = Array.Empty<string>();

    /// <summary>Type name of the procedure entered first; one of <see cref="AvailableProcedureTypeNames"/>.</summary>
    public string EntranceProcedureTypeName;

    readonly Dictionary<Type, Procedure> _procedures = new();
    Procedure _entrance;
    bool _leaving;

    public Procedure CurrentProcedure { get; private set; }

    /// <summary>Seconds since the current procedure was entered.</summary>
    public float CurrentProcedureTime => CurrentProcedure?.TimeInState ?? 0;

    /// <summary>True once the entrance has been entered.</summary>
    public bool IsRunning => CurrentProcedure != null;

    public IReadOnlyCollection<Procedure> Procedures => _procedures.Values;

    public bool HasProcedure<T>() where T : Procedure => _procedures.ContainsKey(typeof(T));

    public T GetProcedure<T>() where T : Procedure => _procedures.GetValueOrDefault(typeof(T)) as T;

    protected override void OnStart()
    {
        if (_procedures.Count == 0) Initialize();
    }

    /// <summary>Creates and initialises the named procedures; <see cref="OnStart"/> does it unless done earlier.</summary>
    public void Initialize()
    {
        if (_procedures.Count > 0) throw new InvalidOperationException("procedures are initialised already");
        foreach (var name in AvailableProcedureTypeNames ?? Array.Empty<string>())
        {
            var type = TypeCatalog.Find(name, typeof(Procedure));
            if (type == null)
            {
                FrameworkLog.Error("Can not find procedure type '{0}'.", name);
                continue;
            }
            if (_procedures.ContainsKey(type)) continue;
            var procedure = (Procedure)Activator.CreateInstance(type, nonPublic: true)!;
            procedure.Owner = this;
            _procedures[type] = procedure;
        }
        foreach (var p in _procedures.Values) p.RunInit();

        var entranceType = TypeCatalog.Find(EntranceProcedureTypeName, typeof(Procedure));
        if (entranceType == null || !_procedures.TryGetValue(entranceType, out _entrance))
            FrameworkLog.Error("Entrance procedure '{0}' is not among the available procedures.", EntranceProcedureTypeName);
    }

    protected override void OnFrame()
    {
        if (CurrentProcedure == null)
        {
            if (_entrance == null) return;
            Enter(_entrance);
        }
        var current = CurrentProcedure;
        current.TimeInState += Clock.Delta;
        current.RunUpdate(Clock.Delta, Clock.UnscaledDelta);
    }

    internal void ChangeTo(Type type)
    {
        if (!_procedures.TryGetValue(type, out var next))
            throw new InvalidOperationException($"procedure {type.Name} is not available in this state machine");
        if (_leaving) throw new InvalidOperationException("a procedure cannot change the state while it is being left");
        var old = CurrentProcedure;
        FrameworkLog.Debug("Procedure change: {0} -> {1}.", old?.GetType().Name, type.Name);
        _leaving = true;
        try { old?.RunLeave(false); }
        finally { _leaving = false; }
        Enter(next);
    }

    void Enter(Procedure p)
    {
        CurrentProcedure = p;
        p.TimeInState = 0;
        p.RunEnter(); // may change the state again at once
    }

    protected override void OnDestroyed()
    {
        var current = CurrentProcedure;
        CurrentProcedure = null;
        try
        {
            current?.RunLeave(true);
            foreach (var p in _procedures.Values) p.RunDestroy();
        }
        finally
        {
            _procedures.Clear();
            base.OnDestroyed();
        }
    }
}
