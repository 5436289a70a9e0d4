using Ember.Engine.Input;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Backend;

/// <summary>
/// The seam between the engine and what shows it: a desktop window, or nothing (headless).
/// Called only on the main thread, by the engine loop.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }

    /// <summary>True when frames reach a real window.</summary>
    bool HasWindow { get; }

    /// <summary>Drawable size in pixels.</summary>
    Int2 ScreenSize { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>What textures, shaders and passes draw with; null leaves the engine without a frame renderer (only the GUI pass runs).</summary>
    IGraphicsDevice Graphics { get; }

    /// <summary>Polls window events and fills <paramref name="input"/> for the new frame.</summary>
    void BeginFrame(InputState input);

    /// <summary>Starts drawing the frame (after the logic ran).</summary>
    void BeginDraw();

    /// <summary>Ends drawing; with a path, saves the finished frame as PNG first; then presents it.</summary>
    void EndDraw(string screenshotPath);
}
