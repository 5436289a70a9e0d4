using Ember.Engine.Backend;
using Ember.Engine.Graphics;
using Ember.Engine.Input;
using Ember.Engine.Logging;
using Ember.Engine.Scene;

namespace Ember.Engine.Runtime;

/// <summary>
/// The frame loop. Each <see cref="Step"/> runs, on the main thread and in this order: work posted to the
/// main thread, input, pending starts, fixed steps (from an accumulator, at most
/// <see cref="MaxFixedStepsPerFrame"/> per frame), frame notifications, routines, rendering with the GUI
/// pass, end-of-frame routines, then the destruction queued during the frame.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    readonly IFrameClock _clock;
    readonly FramePacer _pacer;
    double _fixedAccumulator;
    double _lastRealTime;
    string _screenshotPath;

    /// <summary>The loop that runs now (the last one created).</summary>
    public static EngineLoop Current { get; private set; }

    public EngineLoop(IBackend backend = null, IFrameClock clock = null)
    {
        Backend = backend ?? new HeadlessBackend();
        _clock = clock ?? new StopwatchClock();
        _pacer = new FramePacer(_clock);
        MainThread.Bind();
        MainThread.Clear();
        Clock.Reset();
        App.Reset();
        Inputs.Current = new InputState();
        World = new World();
        World.Current = World;
        Current = this;
        var size = Backend.ScreenSize;
        Screen.SetSize(Math.Max(1, size.X), Math.Max(1, size.Y));
        GraphicsDevice.Current = Backend.Graphics;
        if (Backend.Graphics != null) Renderer = new FrameRenderer(Backend.Graphics);
        _lastRealTime = _clock.Seconds;
    }

    public World World { get; }

    public IBackend Backend { get; }

    /// <summary>What draws each frame: the cameras, screen layers and GUI pass when the backend has a graphics device, else only the GUI pass.</summary>
    public IFrameRenderer Renderer { get; set; } = new GuiOnlyRenderer();

    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Wall-clock seconds from the loop's clock.</summary>
    public double RealSeconds => _clock.Seconds;

    /// <summary>Wall-clock seconds the last frame took to run, from its start to the end of its destruction, pacing excluded.</summary>
    public double LastFrameSeconds { get; private set; }

    /// <summary>Raised at the end of every step, after destruction.</summary>
    public event Action FrameEnded;

    /// <summary>Saves the next finished frame as PNG.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>Runs one frame with <paramref name="deltaSeconds"/> of unscaled time; a manual clock advances by it.</summary>
    public void Step(float deltaSeconds)
    {
        if (deltaSeconds < 0) throw new ArgumentOutOfRangeException(nameof(deltaSeconds));
        if (_clock is ManualClock manual) manual.Advance(deltaSeconds);
        RunFrame(deltaSeconds);
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each.</summary>
    public void Step(int frames, float deltaSeconds)
    {
        for (int i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>
    /// Runs in real time until quit, the window closes or <paramref name="maxFrames"/> frames have run
    /// (a negative count: no limit), pacing to <see cref="App.TargetFrameRate"/>.
    /// </summary>
    public void Run(int maxFrames = -1)
    {
        int frames = 0;
        _lastRealTime = _clock.Seconds;
        bool first = true;
        while (!App.QuitRequested && !Backend.CloseRequested && (maxFrames < 0 || frames < maxFrames))
        {
            double now = _clock.Seconds;
            float dt = first ? 0f : (float)Math.Min(now - _lastRealTime, 0.25); // a long stall is not replayed
            first = false;
            _lastRealTime = now;
            RunFrame(dt);
            frames++;
            Pace(now);
        }
    }

    void Pace(double frameStart)
    {
        if (_clock is ManualClock) return; // it moves only when stepped: nothing to wait for
        int fps = App.TargetFrameRate > 0 ? App.TargetFrameRate : 60;
        _pacer.WaitUntil(frameStart + 1.0 / fps);
    }

    void RunFrame(float dt)
    {
        double started = _clock.Seconds;
        World.Current = World;
        World.Frame = Clock.Frame + 1; // the number of the frame being run, so waits made between steps resume in it
        Clock.UnscaledDelta = dt;
        Clock.Delta = dt * Clock.Scale;
        Clock.SinceStart += Clock.Delta;

        MainThread.Drain();
        var input = Inputs.Current;
        input.BeginFrame();
        Backend.BeginFrame(input);
        var size = Backend.ScreenSize;
        if (size.X > 0 && size.Y > 0) Screen.SetSize(size.X, size.Y);

        World.RunPendingStarts();
        _fixedAccumulator += Clock.Delta;
        int steps = 0;
        while (_fixedAccumulator >= Clock.FixedStep && Clock.FixedStep > 0)
        {
            if (steps == MaxFixedStepsPerFrame) { _fixedAccumulator = 0; break; } // drop what cannot be caught up
            World.RunFixedStep();
            World.RunPhysicsStep(Clock.FixedStep);
            _fixedAccumulator -= Clock.FixedStep;
            steps++;
        }
        World.RunPendingStarts();
        World.RunFrame();
        World.RunRoutines(endOfFrame: false);

        Backend.BeginDraw();
        try { Renderer.Render(World); }
        catch (Exception e) { Log.Exception(e); }
        var shot = _screenshotPath;
        _screenshotPath = null;
        Backend.EndDraw(shot);

        World.RunRoutines(endOfFrame: true);
        World.FlushDestroyed();
        Clock.Frame++;
        LastFrameSeconds = _clock.Seconds - started;
        try { FrameEnded?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void Dispose()
    {
        World.UnloadScene();
        foreach (var root in World.Roots.ToArray()) World.DestroyNow(root);
        if (Backend.Graphics != null && ReferenceEquals(GraphicsDevice.Current, Backend.Graphics)) GraphicsDevice.Current = null;
        Backend.Dispose();
        if (Current == this) Current = null;
    }
}
