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

    /// <summary>
    /// Asks the X display the window will open on for its height, over a connection of its own before the window
    /// library is up; <see cref="Height"/> is 0 without one (no display, another window system). Several monitors
    /// side by side make one display, so this is a guess the window checks with its monitor once it is open.
    /// Dispose it once the window is open: a display server that loses its last client starts afresh, and one
    /// started for this program alone would refuse the window meanwhile.
    /// </summary>
    public sealed class DisplayProbe : IDisposable
    {
        IntPtr _display;

        public DisplayProbe()
        {
            if (!OperatingSystem.IsLinux()) return;
            try
            {
                _display = XOpenDisplay(null);
                if (_display != IntPtr.Zero) Height = XDisplayHeight(_display, XDefaultScreen(_display));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _display = IntPtr.Zero; }
        }

        public int Height { get; }

        public void Dispose()
        {
            if (_display != IntPtr.Zero) _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    const string X11 = "libX11.so.6";

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern IntPtr XOpenDisplay(string name);

    [DllImport(X11)]
    static extern int XDefaultScreen(IntPtr display);

    [DllImport(X11)]
    static extern int XDisplayHeight(IntPtr display, int screen);

    [DllImport(X11)]
    static extern int XCloseDisplay(IntPtr display);

    // The process environment the native libraries read; the runtime's own copy of it is not theirs.
    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern int setenv(string name, string value, int overwrite);
}
