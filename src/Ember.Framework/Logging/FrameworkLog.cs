using System.Globalization;
using Ember.Engine.Logging;

namespace Ember.Framework.Logging;

/// <summary>
/// The framework's log with five levels, formatting with numbered placeholders ({0}, {1}, ...) in the
/// calling thread's culture. Lines feed the engine log (debug and information as log lines, warning as
/// warnings, error and fatal as errors). Safe from any thread.
/// </summary>
public static class FrameworkLog
{
    /// <summary>Lines below this level are dropped.</summary>
    public static FrameworkLogLevel MinimumLevel { get; set; } = FrameworkLogLevel.Debug;

    public static void Debug(string format, params object[] args) => Write(FrameworkLogLevel.Debug, format, args);
    public static void Info(string format, params object[] args) => Write(FrameworkLogLevel.Info, format, args);
    public static void Warning(string format, params object[] args) => Write(FrameworkLogLevel.Warning, format, args);
    public static void Error(string format, params object[] args) => Write(FrameworkLogLevel.Error, format, args);
    public static void Fatal(string format, params object[] args) => Write(FrameworkLogLevel.Fatal, format, args);

    public static void Write(FrameworkLogLevel level, string format, params object[] args)
    {
        if (level < MinimumLevel) return;
        string text = Format(format, args);
        switch (level)
        {
            case FrameworkLogLevel.Debug:
            case FrameworkLogLevel.Info: Log.Info(text); break;
            case FrameworkLogLevel.Warning: Log.Warning(text); break;
            case FrameworkLogLevel.Fatal: Log.Error("[fatal] " + text); break;
            default: Log.Error(text); break;
        }
    }

    /// <summary>Formats with numbered placeholders; a text without arguments is taken as it is (braces included).</summary>
    public static string Format(string format, params object[] args)
    {
        format ??= "";
        if (args == null || args.Length == 0) return format;
        return string.Format(CultureInfo.CurrentCulture, format, args);
    }
}
