/*
 * Checks what is settled before a window opens: a driver option, the display height and the
 * default window size. The environment is read and written through libc, because on Unix .NET's
 * own Environment works on a copy that native code doesn't see. These changes hold for the whole
 * process, so the earlier value is put back in a finally block.
 */
using System.Runtime.InteropServices;

namespace Ember.Engine.Raylib.Tests;

public class WindowSystemTests
{
    const string Option = "allow_rgb10_configs";

    [Theory]
    [InlineData(null, "false")]
    [InlineData("true", "true")]
    public void The_gl_driver_is_asked_for_eight_bit_formats_in_the_native_environment_unless_the_user_chose(string preset, string expected)
    {
        var before = NativeGet(Option);
        try
        {
            if (preset == null) unsetenv(Option);
            else setenv(Option, preset, 1);
            WindowSystem.AskForEightBitFormatsOnly();
            Assert.Equal(expected, NativeGet(Option));
        }
        finally
        {
            if (before == null) unsetenv(Option);
            else setenv(Option, before, 1);
        }
    }

    [Fact]
    public void Without_a_display_the_size_guess_before_the_window_opens_is_none()
    {
        var before = NativeGet("DISPLAY");
        try
        {
            unsetenv("DISPLAY");
            using var probe = new WindowSystem.DisplayProbe();
            Assert.Equal(0, probe.Height);
        }
        finally
        {
            if (before != null) setenv("DISPLAY", before, 1);
        }
    }

    [Theory]
    [InlineData(1600, 750, 1334)] // room for the design size
    [InlineData(1080, 516, 918)]  // 85% of the monitor's height, the design's aspect
    public void The_default_window_is_the_design_size_or_what_fits_the_monitor(int monitorHeight, int width, int height)
    {
        // For 1600, 85% is 1360, which leaves room for 1334. For 1080 it is 918, and 918 × 750 /
        // 1334 gives 516.
        Assert.Equal(new Ember.Engine.Mathematics.Int2(width, height), RaylibBackend.PortraitFitting(monitorHeight));
    }

    /// <summary>
    /// getenv returns a null pointer for an unset variable, which becomes a null string here; the
    /// tests rely on that to restore "not set".
    /// </summary>
    static string NativeGet(string name) => Marshal.PtrToStringUTF8(getenv(name));

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern IntPtr getenv(string name);

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern int unsetenv(string name);
}
