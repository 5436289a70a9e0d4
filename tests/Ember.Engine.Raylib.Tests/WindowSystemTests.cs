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

    static string NativeGet(string name) => Marshal.PtrToStringUTF8(getenv(name));

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern IntPtr getenv(string name);

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern int unsetenv(string name);
}
