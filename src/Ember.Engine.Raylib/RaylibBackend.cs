using Ember.Engine.Backend;
using Ember.Engine.Input;
using Ember.Engine.Logging;
using Ember.Engine.Mathematics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ember.Engine.Raylib;

/// <summary>The desktop window: events and input, the GPU graphics device, frame begin and present, screenshots.</summary>
public sealed class RaylibBackend : IBackend
{
    /// <summary>The portrait design size the default window keeps the aspect of.</summary>
    public static readonly Int2 DesignSize = new(750, 1334);

    static readonly Int2 FallbackSize = new(540, 960);

    readonly RaylibGraphicsDevice _graphics;

    public RaylibBackend(int width, int height, string title) : this(new Int2(width, height), title) { }

    /// <summary>Opens the window; a null size picks a portrait window that fits the monitor.</summary>
    public RaylibBackend(Int2? size, string title)
    {
        // Font files are read and parsed while the window system starts up.
        var faces = Task.Run(() => FontAtlas.LoadFaces(FontAtlas.FindFontFiles()));
        WindowSystem.AskForEightBitFormatsOnly();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // The window library can ask the monitor only once the window is up, so a window of unknown size opens at
        // the size that fits the display as the window system gives it, and is sized again when the monitor says
        // otherwise (several monitors side by side).
        Int2 initial;
        using (var display = size == null ? new WindowSystem.DisplayProbe() : null)
        {
            initial = size ?? (display.Height > 0 ? PortraitFitting(display.Height) : FallbackSize);
            RL.InitWindow(initial.X, initial.Y, title ?? "");
        }
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        if (size == null)
        {
            var fit = DefaultPortraitSize();
            if (fit != initial) RL.SetWindowSize(fit.X, fit.Y);
            int monitor = RL.GetCurrentMonitor();
            int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
            if (mw > fit.X && mh > fit.Y) RL.SetWindowPosition((mw - fit.X) / 2, (mh - fit.Y) / 2);
            RL.PollInputEvents(); // takes the resize, so the first frame has the new size
            if (fit != initial)
            {
                // The GL buffers take the window's new size at the next buffer swap: without an empty one here, the
                // first frame would be laid out for the new size but drawn into the opening size's corner.
                RL.ClearBackground(Raylib_cs.Color.Black);
                RL.SwapScreenBuffer();
            }
        }
        RL.SetWindowMinSize(120, 120);
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        RL.SetTargetFPS(0);              // the engine loop paces frames
        _graphics = new RaylibGraphicsDevice(faces.GetAwaiter().GetResult());
    }

    /// <summary>A portrait size of the design aspect that fits the window's monitor; without an open window, a fixed fallback.</summary>
    public static Int2 DefaultPortraitSize()
    {
        int monitorHeight = RL.IsWindowReady() ? RL.GetMonitorHeight(RL.GetCurrentMonitor()) : 0;
        return monitorHeight <= 0 ? FallbackSize : PortraitFitting(monitorHeight);
    }

    /// <summary>The portrait size of the design aspect, at most the design size, that takes 85% of a monitor of that height.</summary>
    internal static Int2 PortraitFitting(int monitorHeight)
    {
        int h = Math.Min(DesignSize.Y, (int)(monitorHeight * 0.85));
        return new Int2(h * DesignSize.X / DesignSize.Y, h);
    }

    /// <summary>Size of the window's monitor in pixels; zero before the window opens.</summary>
    public static Int2 MonitorSize
    {
        get
        {
            if (!RL.IsWindowReady()) return Int2.Zero;
            int m = RL.GetCurrentMonitor();
            return new Int2(RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
        }
    }

    /// <summary>Asks for a new window size; the screen size follows from the next frame on.</summary>
    public void ResizeWindow(Int2 size)
    {
        if (size.X <= 0 || size.Y <= 0) throw new ArgumentOutOfRangeException(nameof(size), "window sizes are positive");
        RL.SetWindowSize(size.X, size.Y);
    }

    public string Name => "window";
    public bool HasWindow => true;
    public Int2 ScreenSize => new(RL.GetScreenWidth(), RL.GetScreenHeight());
    public bool CloseRequested => RL.WindowShouldClose();
    public IGraphicsDevice Graphics => _graphics;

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
        _graphics.ResetScreenState();
        RL.ClearBackground(Raylib_cs.Color.Black);
    }

    public void EndDraw(string screenshotPath)
    {
        _graphics.SetTarget(null);
        if (screenshotPath != null) SaveScreen(screenshotPath);
        RL.EndDrawing();
    }

    static void SaveScreen(string path)
    {
        var full = Path.GetFullPath(path);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or full disk costs the picture, not the frame.
            Log.Error($"screenshot could not be written: {full} ({e.Message})");
            return;
        }
        Rlgl.DrawRenderBatchActive(); // the frame's last draws are still batched
        var image = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(image, full);
        RL.UnloadImage(image);
        if (ok) Log.Info("screenshot saved: " + full);
        else Log.Error("screenshot could not be written: " + full);
    }

    public void Dispose()
    {
        if (!RL.IsWindowReady()) return;
        _graphics.Dispose();
        RL.CloseWindow();
    }
}
