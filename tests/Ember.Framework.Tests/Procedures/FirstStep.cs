
namespace Ember.Framework.Tests.Procedures;

/// <summary>Moves on to <see cref="SecondStep"/> in its third update.</summary>
public sealed class FirstStep : JournalProcedure
{
    protected override void OnUpdate(float elapsedSeconds, float realElapsedSeconds)
    {
        base.OnUpdate(elapsedSeconds, realElapsedSeconds);
        if (Updates.Count == 3) ChangeState<SecondStep>();
    }
}
