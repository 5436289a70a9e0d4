using Client.Platform;
using Ember.Engine.Input;
using Ember.Engine.Logging;
using Ember.Engine.Platform;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.Storage;

namespace Client;

/// <summary>
/// The desktop client's own keys: F12 saves a screenshot, the backquote key shows and hides the log console, F9 and
/// F10 make the stand-in platform report a logout and an account change made in its own interface.
/// </summary>
public sealed class ClientKeys : Component
{
    public const Key ScreenshotKey = Key.F12;
    public const Key ConsoleKey = Key.Backquote;
    public const Key FloatLogoutKey = Key.F9;
    public const Key FloatAccountChangeKey = Key.F10;

    protected override void OnFrame()
    {
        var input = Inputs.Current;
        if (input.WasPressed(ScreenshotKey))
        {
            var path = Path.Combine(AppPaths.UserData, "screenshots", $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            EngineLoop.Current?.RequestScreenshot(path);
        }
        if (input.WasPressed(ConsoleKey))
        {
            var console = World.Current.FindComponent<ConsoleToSceen>(includeInactive: true);
            if (console == null) Log.Warning("no log console in this scene");
            else console.Enabled = !console.Enabled;
        }
        if (input.WasPressed(FloatLogoutKey)) Platform()?.SendFloatLogout();
        if (input.WasPressed(FloatAccountChangeKey)) Platform()?.SendFloatAccountChange();
    }

    static DesktopActivity Platform()
    {
        if (JavaBridge.Runtime is DesktopJavaRuntime runtime) return runtime.Activity;
        Log.Warning("no desktop platform layer in this process");
        return null;
    }
}
