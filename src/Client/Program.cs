using Ember.CommandLine;
using Ember.Engine.Backend;
using Ember.Engine.Logging;
using Client.Platform;
using Ember.Engine.Net;
using Ember.Engine.Platform;
using Ember.Engine.Raylib;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.Storage;
using Ember.Engine.Templates;

namespace Client;

public static class Program
{
    /// <summary>The launch scene, relative to the package data folder.</summary>
    public const string LaunchScene = "Scenes/Launch.scene";

    public static int Main(string[] args)
    {
        StartJitProfile();
        ClientOptions options;
        try { options = ClientOptions.Parse(args); }
        catch (OptionsException e)
        {
            Console.Error.WriteLine($"Client: {e.Message}");
            Console.Error.WriteLine(ClientOptions.Usage);
            return 2;
        }

        var logPath = options.LogPath ?? Path.Combine(AppPaths.UserData, "client.log");
        try { Log.OpenFile(logPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"log file {logPath} cannot be written ({e.Message}); logging to the console only");
        }
        if (AppPaths.UserDataError != null)
            Log.Warning($"user-data folder {AppPaths.UserData} cannot be written ({AppPaths.UserDataError}); settings are kept in memory for this run");
        try { return Run(options); }
        catch (Exception e)
        {
            Log.Exception(e);
            return 1;
        }
        finally { Log.CloseFile(); }
    }

    /// <summary>The folder under the user-data folder where the start-up's record of JIT-compiled methods is kept.</summary>
    public const string JitProfileFolder = "startup";

    // The methods the JIT compiled in the last run are compiled again from the start of this one, on a background
    // thread ahead of their first call: the ahead-of-time code leaves the JIT generic code over our own types and
    // parts of the libraries, most of it wanted by the first frame. The record is rewritten when the process ends;
    // one made by other builds of the assemblies is not used. Without a writable user-data folder there is none.
    static void StartJitProfile()
    {
        var folder = Path.Combine(AppPaths.UserData, JitProfileFolder);
        if (AppPaths.UserDataError != null) return;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile("client.jitprofile");
    }

    // Loads, on the start-up worker, what the main thread would otherwise load in its first frame: the local
    // time zone and the console for the first log line, and the culture data the launcher switches to.
    static void WarmUpFirstFrame()
    {
        _ = DateTime.Now;
        _ = Console.Out;
        // Only a head start: without the culture the launcher meets the same failure in its own time. Its date
        // conventions are read when the first log line after the switch stamps its time.
        try
        {
            var british = System.Globalization.CultureInfo.GetCultureInfo("en-GB");
            _ = british.NumberFormat;
            _ = DateTime.Now.ToString("HH:mm:ss.fff", british);
        }
        catch (System.Globalization.CultureNotFoundException) { }
    }

    static int Run(ClientOptions options)
    {
        foreach (var (key, value) in options.Overrides) DeploymentSettings.Override(key, value);
        // Indexing the types, reading the deployment settings, parsing the launch scene and reading the trusted
        // certificate (which starts the TLS library) run on a worker while the window opens, which takes the
        // system most of the start-up time; the launch scene, whose components make the first requests, waits for it.
        string scenePath = null;
        var firstScene = Task.Run(() =>
        {
            // The launch scene names types of these layers.
            TypeCatalog.Include(typeof(GFBuiltin).Assembly, typeof(Ember.Framework.Components.FrameworkComponent).Assembly);
            // "Scenes/LoadDll.scene" starts the game through the standalone loader instead.
            scenePath = Path.Combine(AppPaths.PackageData, DeploymentSettings.Get("LaunchScene", LaunchScene));
            var scene = SceneFile.LoadFile(scenePath);
            scene.ReadAssetsAhead();
            WarmUpFirstFrame();
            var trusted = DeploymentSettings.Get("TrustedDevCertificate", "");
            if (trusted.Length > 0) CertificateTrust.AddTrustedRootFile(trusted);
            return scene;
        });
        IBackend backend;
        if (options.Headless)
        {
            var headless = new HeadlessBackend(options.Size?.Width ?? 750, options.Size?.Height ?? 1334);
            headless.Graphics.KeepsPasses = false; // records are for tests; a headless run keeps none
            backend = headless;
        }
        else backend = new RaylibBackend(options.Size is { } s ? new Ember.Engine.Mathematics.Int2(s.Width, s.Height) : null, "Ember Client");

        // The SDK's Java calls reach the desktop's stand-in platform layer.
        JavaBridge.Runtime = new DesktopJavaRuntime();

        // The demo runs on a fixed frame step so that its script plays the same on every run; measuring its
        // frame times needs the real clock ("--set DemoFixedStep=0").
        var demoClock = options.Demo && DeploymentSettings.Get("DemoFixedStep", "1") != "0" ? new ManualClock() : null;
        if (options.Demo) DeploymentSettings.Override("Demo", "1");
        using var loop = new EngineLoop(backend, demoClock);
        if (demoClock != null) loop.FrameEnded += () => demoClock.Advance(1 / 60.0);
        Log.Info($"client {App.Version} starting ({backend.Name}, {Screen.Width}x{Screen.Height})");
        void LoadLaunchScene()
        {
            var scene = firstScene?.GetAwaiter().GetResult() ?? SceneFile.LoadFile(scenePath); // a restart reads it afresh
            firstScene = null;
            scene.Load(loop.World);
            var keys = new SceneObject("ClientKeys");
            keys.AddComponent<ClientKeys>();
            keys.KeepAcrossLoads();
        }
        LoadLaunchScene();
        // A framework restart clears every object, then comes back here.
        Ember.Framework.Lifecycle.FrameworkShutdown.RestartHandler = LoadLaunchScene;

        if (options.ScreenshotPath != null)
        {
            // The last frame: the one the frame count ends with, or the one in which the application quits.
            int frame = 0;
            if (options.Frames == 1) loop.RequestScreenshot(options.ScreenshotPath);
            loop.FrameEnded += () => { if (++frame == options.Frames - 1) loop.RequestScreenshot(options.ScreenshotPath); };
            App.Quitting += () => loop.RequestScreenshot(options.ScreenshotPath);
        }
        var stats = FrameStats.Attach(loop);
        loop.Run(options.Frames);
        stats?.Write();
        LocalSettings.Save();
        Log.Info("client stopped");
        return 0;
    }
}
