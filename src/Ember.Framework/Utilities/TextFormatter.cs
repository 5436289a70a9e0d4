using System.Globalization;

namespace Ember.Framework.Utilities;

/// <summary>Formats texts with numbered placeholders ({0}, {1}, ...) in the calling thread's culture. Safe from any thread.</summary>
public static class TextFormatter
{
    public static string Format(string format, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(format);
        if (args == null || args.Length == 0) return format;
        try { return string.Format(CultureInfo.CurrentCulture, format, args); }
        catch (FormatException e) { throw new FormatException($"format text '{format}' does not fit {args.Length} argument(s): {e.Message}", e); }
    }

    /// <summary>Formats in the invariant culture (file names, protocol texts).</summary>
    public static string FormatInvariant(string format, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(format);
        if (args == null || args.Length == 0) return format;
        return string.Format(CultureInfo.InvariantCulture, format, args);
    }
}
