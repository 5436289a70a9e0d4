using Ember.Framework.Logging;
using Ember.Framework.Procedures;

/// <summary>
/// The version check and resource update. For now it announces itself and holds the boot here: the version
/// file fetch and the resource update are not part of this build yet.
/// </summary>
public class CheckAndUpdateProcedure : Procedure
{
    protected override void OnEnter()
    {
        base.OnEnter();
        FrameworkLog.Info("CheckAndUpdateProcedure entered; the version check is not part of this build, the boot stays here.");
    }
}
