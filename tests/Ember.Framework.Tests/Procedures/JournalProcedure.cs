/*
 * Gives the test procedures a base that logs each lifecycle call under the concrete type's name.
 * Journal is static and must be cleared before a test reads it, while Updates belongs to one
 * instance.
 */
using Ember.Framework.Procedures;

namespace Ember.Framework.Tests.Procedures;

/// <summary>Records what the machine calls, in one shared journal.</summary>
public abstract class JournalProcedure : Procedure
{
    public static readonly List<string> Journal = new();
    public readonly List<(float Elapsed, float Real)> Updates = new();

    protected override void OnInit() => Journal.Add("init " + GetType().Name);
    protected override void OnEnter() => Journal.Add("enter " + GetType().Name);
    protected override void OnLeave(bool isShutdown) => Journal.Add($"leave {GetType().Name}{(isShutdown ? " (shutdown)" : "")}");

    /// <summary>
    /// Records first, so FirstStep finds its third call as Updates.Count == 3 once base returns.
    /// </summary>
    protected override void OnUpdate(float elapsedSeconds, float realElapsedSeconds)
    {
        Updates.Add((elapsedSeconds, realElapsedSeconds));
        Journal.Add("update " + GetType().Name);
    }
}
