using System.Diagnostics;
using Ember.Engine.Runtime;

namespace Ember.Engine.Logging;

/// <summary>
/// The engine log. Lines go to the console and the log file, then to two notifications:
/// <see cref="MessageLogged"/> only for lines written on the main thread (called on it), and
/// <see cref="MessageLoggedAnyThread"/> for every line, called on the thread that wrote it.
/// </summary>
public static class Log
{
    static readonly object _sinkLock = new();
    static StreamWriter _file;
    [ThreadStatic] static int _dispatchDepth;

    /// <summary>Lines logged on the main thread; raised on the main thread.</summary>
    public static event LogHandler MessageLogged;

    /// <summary>Every line, from any thread; raised on the logging thread, so handlers must be thread-safe.</summary>
    public static event LogHandler MessageLoggedAnyThread;

    /// <summary>Also write lines to standard output. On by default.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static string FilePath { get; private set; }

    public static void Info(object message) => Write(LogKind.Log, Text(message), CaptureStack(false));
    public static void Warning(object message) => Write(LogKind.Warning, Text(message), CaptureStack(false));
    public static void Error(object message) => Write(LogKind.Error, Text(message), CaptureStack(true));

    public static void Assert(bool condition, object message = null)
    {
        if (!condition) Write(LogKind.Assert, Text(message ?? "Assertion failed"), CaptureStack(true));
    }

    public static void Exception(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Write(LogKind.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? CaptureStack(true));
    }

    /// <summary>Writes one line with an explicit stack trace; the way other layers forward their own lines.</summary>
    public static void Write(LogKind kind, string message, string stackTrace)
    {
        message ??= "";
        stackTrace ??= "";
        WriteSinks(kind, message);

        // A handler that logs must not recurse without bound.
        if (_dispatchDepth > 8) return;
        _dispatchDepth++;
        try
        {
            Raise(MessageLoggedAnyThread, message, stackTrace, kind);
            if (MainThread.IsCurrent) Raise(MessageLogged, message, stackTrace, kind);
        }
        finally { _dispatchDepth--; }
    }

    /// <summary>Opens (appending) the log file; lines written before this went to the console only.</summary>
    public static void OpenFile(string path)
    {
        lock (_sinkLock)
        {
            var previous = _file;
            _file = null;
            FilePath = null;
            try { previous?.Dispose(); } catch (IOException) { }
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (_sinkLock)
        {
            try { _file?.Dispose(); } catch (IOException) { } // nothing is buffered: lines are flushed as written
            _file = null;
            FilePath = null;
        }
    }

    /// <summary>Removes every listener. Tests and engine shutdown use it.</summary>
    public static void ClearListeners()
    {
        MessageLogged = null;
        MessageLoggedAnyThread = null;
    }

    static void Raise(LogHandler handler, string message, string stackTrace, LogKind kind)
    {
        if (handler == null) return;
        foreach (LogHandler h in handler.GetInvocationList())
        {
            try { h(message, stackTrace, kind); }
            catch (System.Exception e) { WriteSinks(LogKind.Error, "log listener failed: " + e.Message); }
        }
    }

    static void WriteSinks(LogKind kind, string message)
    {
        string line = $"{DateTime.Now:HH:mm:ss.fff} [{Tag(kind)}] {message}";
        lock (_sinkLock)
        {
            if (WriteToConsole) Console.Out.WriteLine(line);
            if (_file == null) return;
            try { _file.WriteLine(line); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A full disk must not fail the code that logged: the console goes on alone.
                Console.Out.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [warn] log file {FilePath} cannot be written any more ({e.Message}); logging to the console only");
                try { _file.Dispose(); } catch (Exception) { }
                _file = null;
            }
        }
    }

    static string Tag(LogKind kind) => kind switch
    {
        LogKind.Log => "info",
        LogKind.Warning => "warn",
        LogKind.Error => "error",
        LogKind.Assert => "assert",
        _ => "exception",
    };

    static string Text(object message) => message?.ToString() ?? "Null";

    // Stack traces are costly; only error kinds carry one, like the callers of the capture handlers expect.
    static string CaptureStack(bool wanted) => wanted ? new StackTrace(2, false).ToString() : "";
}
