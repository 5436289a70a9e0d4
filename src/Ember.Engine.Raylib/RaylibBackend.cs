using System.Numerics;
using Ember.Engine.Backend;
using Ember.Engine.Input;
using Ember.Engine.Logging;
using Ember.Engine.Mathematics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ember.Engine.Raylib;

/// <summary>The desktop window: events and input, frame begin and present, screenshots.</summary>
public sealed class RaylibBackend : IBackend
{
    public RaylibBackend(int width, int height, string title)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        RL.SetTargetFPS(0);              // the engine loop paces frames
    }

    /// <summary>A portrait size of the design aspect that fits the primary monitor (needs no window).</summary>
    public static Int2 DefaultPortraitSize()
    {
        int monitorHeight = 0;
        try { monitorHeight = RL.GetMonitorHeight(RL.GetCurrentMonitor()); } catch { }
        int h = monitorHeight > 0 ? Math.Min(1334, (int)(monitorHeight * 0.85)) : 960;
        return new Int2(h * 750 / 1334, h);
    }

    public string Name => "window";
    public bool HasWindow => true;
    public Int2 ScreenSize => new(RL.GetScreenWidth(), RL.GetScreenHeight());
    public bool CloseRequested => RL.WindowShouldClose();

    public void BeginFrame(InputState input)
    {
        RL.PollInputEvents();
        input.InjectMouseMove(RL.GetMousePosition());
        input.InjectScroll(RL.GetMouseWheelMove());
        for (int b = 0; b < 3; b++) input.InjectMouseButton((Ember.Engine.Input.MouseButton)b, RL.IsMouseButtonDown((Raylib_cs.MouseButton)b));
        foreach (var (key, rk) in KeyMap.All) input.InjectKey(key, RL.IsKeyDown(rk));
        for (int ch = RL.GetCharPressed(); ch != 0; ch = RL.GetCharPressed()) input.InjectText(char.ConvertFromUtf32(ch));
    }

    public void BeginDraw()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
    }

    public void EndDraw(string screenshotPath)
    {
        if (screenshotPath != null) SaveScreen(screenshotPath);
        RL.EndDrawing();
    }

    static void SaveScreen(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(image, full);
        RL.UnloadImage(image);
        if (ok) Log.Info("screenshot saved: " + full);
        else Log.Error("screenshot could not be written: " + full);
    }

    public void Dispose()
    {
        if (RL.IsWindowReady()) RL.CloseWindow();
    }
}
