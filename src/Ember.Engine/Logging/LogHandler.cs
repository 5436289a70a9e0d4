
namespace Ember.Engine.Logging;

/// <summary>Handler of a log line: message, stack trace (empty when none), kind.</summary>
public delegate void LogHandler(string message, string stackTrace, LogKind kind);
