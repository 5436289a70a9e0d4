/*
 * Gathers formatted log text in memory: each category gets its own Sink, and the sinks append to
 * the one queue of the provider that made them, so Lines mixes categories in order of arrival.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace DevServer.Tests.Support;

/// <summary>A logger provider that keeps every formatted line, for tests that check what the backend logs.</summary>
public sealed class LogLines : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, since a backend can log from several threads while a test reads.
    /// </summary>
    readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Sink(this);

    public void Dispose() { }

    sealed class Sink(LogLines owner) : ILogger
    {
        public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter) =>
            owner._lines.Enqueue(formatter(state, exception));
    }
}
