using System.Runtime.InteropServices;

namespace Ember.Engine.Raylib;

/// <summary>Settings of the native window system that the window asks for before it opens.</summary>
static class WindowSystem
{
    /// <summary>
    /// Besides its 8-bit framebuffer formats the system's software GL driver lists as many 10-bit ones, which the
    /// window never picks (it asks for 8 bits a channel) but which the window library walks one by one, each
    /// attribute a call: about 30 ms of the window opening under a virtual display. The driver reads its options
    /// from the environment when the window opens; a value the user set stays, and other drivers ignore it.
    /// </summary>
    public static void AskForEightBitFormatsOnly()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = setenv("allow_rgb10_configs", "false", 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // The process environment the native libraries read; the runtime's own copy of it is not theirs.
    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern int setenv(string name, string value, int overwrite);
}
