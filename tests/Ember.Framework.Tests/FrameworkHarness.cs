using System.Diagnostics;
using Ember.Engine.Backend;
using Ember.Engine.Logging;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.Storage;
using Ember.Framework.Components;
using Ember.Framework.Pooling;

namespace Ember.Framework.Tests;

/// <summary>A headless engine loop on a manual clock, a root object for framework components and a scratch folder.</summary>
sealed class FrameworkHarness : IDisposable
{
    public const float Frame = 1 / 60f;

    public FrameworkHarness()
    {
        FrameworkRegistry.Clear();
        RecordPool.ClearAll();
        RecordPool.StrictChecks = true;
        Log.ClearListeners();
        TempDir = Path.Combine(Path.GetTempPath(), "ember-fw-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        AppPaths.PackageData = Path.Combine(TempDir, "package");
        AppPaths.UserData = Path.Combine(TempDir, "user");
        LocalSettings.Reload();
        Loop = new EngineLoop(new HeadlessBackend(750, 1334), new ManualClock());
        Root = new SceneObject("Framework");
    }

    public EngineLoop Loop { get; }
    public SceneObject Root { get; }
    public string TempDir { get; }

    /// <summary>Attaches a component to the root; <paramref name="configure"/> runs before its creation hook, like template fields.</summary>
    public T Add<T>(Action<T> configure = null) where T : Component =>
        Root.AddComponent(configure);

    public void Step(int frames = 1) => Loop.Step(frames, Frame);

    /// <summary>Steps frames, with short sleeps for work on other threads, until <paramref name="done"/> holds or the bound passes.</summary>
    public bool StepUntil(Func<bool> done, double boundSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < boundSeconds)
        {
            Loop.Step(Frame);
            if (done()) return true;
            Thread.Sleep(5);
        }
        return done();
    }

    public string WriteFile(string relative, string text)
    {
        var path = Path.Combine(TempDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        Loop.Dispose();
        FrameworkRegistry.Clear();
        RecordPool.ClearAll();
        Log.ClearListeners();
        LocalSettings.Reload();
        AppPaths.PackageData = null;
        AppPaths.UserData = null;
        try { Directory.Delete(TempDir, true); } catch (IOException) { }
    }
}
