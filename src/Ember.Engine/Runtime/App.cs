using System.Diagnostics;
using System.Reflection;
using Ember.Engine.Logging;

namespace Ember.Engine.Runtime;

/// <summary>Application-wide facts and requests: version, build kind, frame rate, quitting, the browser.</summary>
public static class App
{
    static string _version;

    /// <summary>Wanted frames per second; −1 is the platform default (the display's refresh, or 60 headless).</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>True in development builds. Set from the build configuration; the command line may override it.</summary>
    public static bool IsDevelopmentBuild { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>Version string of the installed application (the entry assembly's version unless set).</summary>
    public static string Version
    {
        get => _version ??= ReadEntryVersion();
        set => _version = value;
    }

    public static bool QuitRequested { get; private set; }

    /// <summary>Raised once on the main thread when <see cref="Quit"/> is first called.</summary>
    public static event Action Quitting;

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("application quit requested");
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Replaces how addresses are opened (tests record them instead of starting a browser).</summary>
    public static Func<string, bool> UrlOpener { get; set; }

    /// <summary>Opens an address in the user's browser. Returns false, with a log line, when that is not possible.</summary>
    public static bool OpenUrl(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("OpenUrl: empty address");
            return false;
        }
        if (UrlOpener != null) return UrlOpener(url);
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(url); // one argument: the address cannot add options or commands
            using var p = Process.Start(psi);
            Log.Info("OpenUrl: " + url);
            return p != null;
        }
        catch (Exception e)
        {
            Log.Warning($"OpenUrl: cannot open {url} ({e.Message}); install xdg-utils to open pages in a browser");
            return false;
        }
    }

    internal static void Reset()
    {
        QuitRequested = false;
        Quitting = null;
        TargetFrameRate = -1;
    }

    static string ReadEntryVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return asm?.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
