using Ember.Engine.Input;
using Ember.Engine.Logging;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Backend;

/// <summary>No window: the same objects live in memory, so logic runs exactly as with a display.</summary>
public class HeadlessBackend : IBackend
{
    public HeadlessBackend(int width = 750, int height = 1334)
    {
        ScreenSize = new Int2(width, height);
        Graphics = new HeadlessGraphicsDevice(() => ScreenSize);
    }

    public string Name => "headless";
    public bool HasWindow => false;
    public Int2 ScreenSize { get; set; }
    public bool CloseRequested { get; set; }

    /// <summary>The in-memory graphics device: what was drawn is in its passes.</summary>
    public HeadlessGraphicsDevice Graphics { get; }

    IGraphicsDevice IBackend.Graphics => Graphics;

    /// <summary>Input a test prepares for the coming frames; the loop reads it as the window's input.</summary>
    public Action<InputState> PendingInput { get; set; }

    public virtual void BeginFrame(InputState input)
    {
        var apply = PendingInput;
        PendingInput = null;
        apply?.Invoke(input);
    }

    public virtual void BeginDraw() { }

    public virtual void EndDraw(string screenshotPath)
    {
        if (screenshotPath != null) Log.Warning($"screenshot {screenshotPath} not written: the headless backend has no pixels");
    }

    public virtual void Dispose() { }
}
