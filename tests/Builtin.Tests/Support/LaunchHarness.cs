using System.Diagnostics;
using Ember.Engine.Backend;
using Ember.Engine.Logging;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.Storage;
using Ember.Framework.Components;
using Ember.Framework.Pooling;

namespace Builtin.Tests.Support;

/// <summary>A headless engine loop on a manual clock, a framework root object and a scratch package folder.</summary>
sealed class LaunchHarness : IDisposable
{
    public const float Frame = 1 / 60f;

    public LaunchHarness(int width = 750, int height = 1334)
    {
        ResetProcessState();
        TempDir = Directory.CreateTempSubdirectory("ember-builtin").FullName;
        AppPaths.PackageData = Path.Combine(TempDir, "package");
        AppPaths.UserData = Path.Combine(TempDir, "user");
        LocalSettings.Reload();
        Loop = new EngineLoop(new HeadlessBackend(width, height), new ManualClock());
        Framework = new SceneObject("Framework");
    }

    public EngineLoop Loop { get; }
    public SceneObject Framework { get; }
    public string TempDir { get; }

    public T Add<T>(Action<T> configure = null) where T : Component => Framework.AddComponent(configure);

    public void Step(int frames = 1) => Loop.Step(frames, Frame);

    /// <summary>Steps frames, with short sleeps for work on other threads, until <paramref name="done"/> holds or the bound passes.</summary>
    public bool StepUntil(Func<bool> done, double boundSeconds = 20) => StepUntil(Loop, done, boundSeconds);

    /// <summary>Steps <paramref name="loop"/> frame by frame, with short sleeps for work on other threads, until <paramref name="done"/> holds or the bound passes.</summary>
    public static bool StepUntil(EngineLoop loop, Func<bool> done, double boundSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < boundSeconds)
        {
            loop.Step(Frame);
            if (done()) return true;
            Thread.Sleep(5);
        }
        return done();
    }

    /// <summary>Clears what the framework and the launcher keep for the whole process, so that tests start alike.</summary>
    public static void ResetProcessState()
    {
        FrameworkRegistry.Clear();
        RecordPool.ClearAll();
        Log.ClearListeners();
        WebHelper.ResetForTests();
        DeploymentSettings.Reset();
        GFBuiltin.ServerStatus = -1;
        App.UrlOpener = null;
        AppPaths.PackageData = null;
        AppPaths.UserData = null;
        LocalSettings.Reload();
    }

    public void Dispose()
    {
        Loop.Dispose();
        ResetProcessState();
        try { Directory.Delete(TempDir, true); } catch (IOException) { }
    }
}
