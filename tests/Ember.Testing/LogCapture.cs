/*
 * Subscribes to the engine's log event on construction and unsubscribes on disposal, collecting
 * lines in between. Writers and readers lock the same list.
 */
using Ember.Engine.Logging;

namespace Ember.Testing;

/// <summary>Records every engine log line written while it lives, from any thread.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(string Message, LogKind Kind)> _lines = new();

    public LogCapture() => Log.MessageLoggedAnyThread += OnLine;

    /// <summary>
    /// The copy is made inside the lock, so callers get a snapshot that later lines do not change.
    /// </summary>
    public IReadOnlyList<string> Messages { get { lock (_lines) return _lines.Select(l => l.Message).ToList(); } }

    public IReadOnlyList<string> Errors => Of(LogKind.Error);

    public IReadOnlyList<string> Warnings => Of(LogKind.Warning);

    public IReadOnlyList<string> Of(LogKind kind) { lock (_lines) return _lines.Where(l => l.Kind == kind).Select(l => l.Message).ToList(); }

    public void Dispose() => Log.MessageLoggedAnyThread -= OnLine;

    void OnLine(string message, string stackTrace, LogKind kind)
    {
        lock (_lines) _lines.Add((message, kind));
    }
}
