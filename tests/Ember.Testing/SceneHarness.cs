using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.Storage;
using Ember.Engine.Templates;
using Ember.Framework.Lifecycle;
using Ember.Framework.Pooling;
using Microsoft.Extensions.Time.Testing;

namespace Ember.Testing;

/// <summary>
/// A headless engine loop on a manual clock with fresh process-wide state, a fake time provider for the
/// components that time out, and either a scratch package folder with a root object for components or the
/// client's real launch scene (<see cref="Launch"/>).
/// </summary>
public sealed class SceneHarness : IDisposable
{
    public const float Frame = Headless.Frame;

    public SceneHarness(int width = 750, int height = 1334) : this(width, height, launch: false) { }

    SceneHarness(int width, int height, bool launch)
    {
        ResetProcessState();
        TempDir = Directory.CreateTempSubdirectory("ember-tests").FullName;
        AppPaths.PackageData = launch ? PackageFolder : Path.Combine(TempDir, "package");
        AppPaths.UserData = Path.Combine(TempDir, "user");
        LocalSettings.Reload();
        Loop = Headless.NewLoop(width, height);
        App.Quitting += () => Quits++;
        if (!launch) Root = new SceneObject("Framework");
    }

    /// <summary>The client's launch scene from the repository's package folder; started (three frames) unless told not to.</summary>
    public static SceneHarness Launch(int width = 750, int height = 1334, bool start = true)
    {
        var h = new SceneHarness(width, height, launch: true);
        App.UrlOpener = url => { h.OpenedUrls.Add(url); return true; };
        TypeCatalog.Include(typeof(GFBuiltin).Assembly);
        SceneFile.LoadFile(Path.Combine(PackageFolder, "Scenes", "Launch.scene")).Load(h.Loop.World);
        if (start) h.Step(3); // start-up, the views' open hooks and the loading view's initialisation
        return h;
    }

    /// <summary>The client's package folder in this repository.</summary>
    public static string PackageFolder => Path.Combine(RepositoryRoot, "src", "Client", "PackageData");

    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Ember.sln"))) return dir.FullName;
            throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    public EngineLoop Loop { get; }

    /// <summary>The object framework components go on (null in the launch scene, which brings its own).</summary>
    public SceneObject Root { get; }

    public string TempDir { get; }

    /// <summary>Time for components that take a <see cref="TimeProvider"/>; moves only when a test advances it.</summary>
    public FakeTimeProvider Time { get; } = new();

    public int Quits { get; private set; }
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Attaches a component to the root; <paramref name="configure"/> runs before its creation hook, like template fields.</summary>
    public T Add<T>(Action<T> configure = null) where T : Component => Root.AddComponent(configure);

    // The thread that steps the loop is its main thread: an async test may resume on another one after an await.
    public void Step(int frames = 1)
    {
        MainThread.Bind();
        Loop.Step(frames, Frame);
    }

    /// <summary>Steps until <paramref name="done"/> holds, waiting only for completions from elsewhere (<see cref="Headless.StepUntil"/>).</summary>
    public bool StepUntil(Func<bool> done)
    {
        MainThread.Bind();
        return Headless.StepUntil(Loop, done, Frame);
    }

    public string WriteFile(string relative, string text)
    {
        var path = Path.Combine(TempDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Clears what the engine, the framework and the launcher keep for the whole process.</summary>
    public static void ResetProcessState()
    {
        EngineState.Reset();
        FrameworkState.Reset();
        BuiltinState.Reset();
        RecordPool.StrictChecks = true;
    }

    public void Dispose()
    {
        Loop.Dispose();
        ResetProcessState();
        try { Directory.Delete(TempDir, true); } catch (IOException) { }
    }
}
