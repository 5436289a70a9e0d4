namespace Ember.Engine.Logging;

/// <summary>Kind of a log line. The numbers and names are part of the contract with log listeners.</summary>
public enum LogKind
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
