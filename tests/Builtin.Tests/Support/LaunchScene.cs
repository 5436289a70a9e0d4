/*
 * Starts the client's launch scene without a window, so that tests can step it frame by frame and
 * look at the result. The constructor resets process-wide state, sets the folders, builds the
 * engine loop and loads the scene into its world; Step and StepUntil then advance it. As paths and
 * hooks are shared by the whole process, only one instance may live at a time, and it must be
 * disposed before the next.
 */
using Ember.Engine.Backend;
using Ember.Engine.Logging;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.Storage;
using Ember.Engine.Templates;
using Ember.Framework.Components;
using Ember.Framework.Pooling;

namespace Builtin.Tests.Support;

/// <summary>The client's real launch scene, loaded headless from the repository's package folder.</summary>
sealed class LaunchScene : IDisposable
{
    public const float Frame = 1 / 60f;

    public LaunchScene(int width = 750, int height = 1334, bool start = true)
    {
        // Must come first, as it sets both folders to null; the settings are reloaded once the new
        // folders are set.
        LaunchHarness.ResetProcessState();
        UserData = Directory.CreateTempSubdirectory("ember-launch").FullName;
        AppPaths.PackageData = PackageFolder;
        AppPaths.UserData = UserData;
        LocalSettings.Reload();
        Quits = 0;
        Loop = new EngineLoop(new HeadlessBackend(width, height), new ManualClock());
        App.Quitting += () => Quits++;
        // Records the address and reports success, so no browser opens during a test.
        App.UrlOpener = url => { OpenedUrls.Add(url); return true; };
        TypeCatalog.Include(typeof(GFBuiltin).Assembly);
        SceneFile.LoadFile(Path.Combine(PackageFolder, "Scenes", "Launch.scene")).Load(Loop.World);
        if (start) Step(3); // start-up, the views' open hooks and the loading view's initialisation
    }

    public static string PackageFolder
    {
        get
        {
            // Climbs from the test binaries' folder to the one holding the solution file, so the
            // build output's depth does not matter.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Ember.sln"))) return Path.Combine(dir.FullName, "src", "Client", "PackageData");
            throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    public EngineLoop Loop { get; }
    public string UserData { get; }
    public int Quits { get; private set; }
    public List<string> OpenedUrls { get; } = new();

    public void Step(int frames = 1) => Loop.Step(frames, Frame);

    public bool StepUntil(Func<bool> done, double boundSeconds = 20) => LaunchHarness.StepUntil(Loop, done, boundSeconds);

    public void Dispose()
    {
        Loop.Dispose();
        LaunchHarness.ResetProcessState();
        try { Directory.Delete(UserData, true); } catch (IOException) { }
    }
}
