using Ember.Framework.Logging;
using Ember.Framework.Procedures;

/// <summary>
/// Loads the hot-update modules and calls their entry. For now it announces itself and holds the boot here:
/// module loading is not part of this build yet.
/// </summary>
public class LoadHotfixDllProcedure : Procedure
{
    protected override void OnEnter()
    {
        base.OnEnter();
        FrameworkLog.Info("LoadHotfixDllProcedure entered; module loading is not part of this build, the boot stays here.");
    }
}
