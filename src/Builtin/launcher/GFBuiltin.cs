using Ember.Engine.Graphics;
using Ember.Engine.Logging;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.Storage;
using Ember.Engine.Templates;
using Ember.Engine.Video;
using Ember.Framework.Components;
using Ember.Framework.Events;
using Ember.Framework.Lifecycle;
using Ember.Framework.Localization;
using Ember.Framework.Logging;
using Ember.Framework.Pooling;
using Ember.Framework.Procedures;
using Ember.Framework.Resources;
using Ember.Framework.Settings;
using Ember.Framework.Web;

/// <summary>
/// The launcher's facade, on the launch scene's root object. At start it publishes the framework
/// components, the builtin views and forms, the root canvas and the user-interface camera as static
/// properties, captures error log lines for the hot-update modules' reporter, and reports the first
/// start-up step. Main thread, except the log capture handler (any thread).
/// </summary>
public partial class GFBuiltin : Component
{
    public const string ANALYTICS_APPID = "7b1c0d92e4a8f5361d9e0c7ab4f28e15";

    /// <summary>Collection endpoint of the analytics service (a deployment setting).</summary>
    public static readonly string ANALYTICS_SERVER = DeploymentSettings.Get("AnalyticsServer", "https://localhost:9203/analytics/sync");

    public static GFBuiltin Instance { get; private set; }

    public static CoreComponent Base { get; private set; }
    public static EventComponent Event { get; private set; }
    public static LocalizationComponent Localization { get; private set; }
    public static ResourceComponent Resource { get; private set; }
    public static SettingsComponent Setting { get; private set; }
    public static WebRequestComponent WebRequest { get; private set; }
    public static ObjectPoolComponent ObjectPool { get; private set; }

    // Kinds this framework does not have (yet): looked up by name, so they stay empty until one exists.
    public static FrameworkComponent Config { get; private set; }
    public static FrameworkComponent DataNode { get; private set; }
    public static FrameworkComponent DataTable { get; private set; }
    public static FrameworkComponent Debugger { get; private set; }
    public static FrameworkComponent Download { get; private set; }
    public static FrameworkComponent Entity { get; private set; }
    public static FrameworkComponent Fsm { get; private set; }
    public static FrameworkComponent FileSystem { get; private set; }
    public static FrameworkComponent Network { get; private set; }
    public static FrameworkComponent Scene { get; private set; }
    public static FrameworkComponent Sound { get; private set; }

    /// <summary>The hot-update module loader; empty until a component of that kind exists.</summary>
    public static HotFixComponent Hotfix { get; private set; }

    /// <summary>Not set by start-up; whoever needs it writes it.</summary>
    public static ProcedureComponent Procedure { get; set; }

    public static BuiltinDataComponent BuiltinData { get; private set; }

    public static ClientRunStatus ClientRunStatus { get; set; }
    public static VersionInfo VersionInfo { get; set; }
    public static string ShareImageId { get; set; }
    public static string ShareImageUrl { get; set; }

    /// <summary>−1 until the loading view finds the server open (0); −1 again from a restart on.</summary>
    public static int ServerStatus = -1;

    /// <summary>The distribution channel id the SDK reports; appended to the version file's base address.</summary>
    public static string LumChannelId = "";

    /// <summary>
    /// The analytics client; empty until the launch procedure starts it. Start-up steps reported before then
    /// are kept and go to the client, in order, when it is set.
    /// </summary>
    public static IGameAnalytics Analytics
    {
        get => s_analytics;
        set
        {
            s_analytics = value;
            if (value == null) return;
            string[] pending;
            lock (s_pendingSteps)
            {
                pending = s_pendingSteps.ToArray();
                s_pendingSteps.Clear();
            }
            foreach (var step in pending) TrackStep(value, step);
        }
    }

    static IGameAnalytics s_analytics;
    static readonly List<string> s_pendingSteps = new();
    const int MaxPendingSteps = 64;

    internal static void ForgetAnalytics()
    {
        s_analytics = null;
        lock (s_pendingSteps) s_pendingSteps.Clear();
    }

    /// <summary>The splash picture; destroyed when the loading view closes.</summary>
    public SceneObject splashView;

    public IClientReport ClientReport { get; set; }
    public Action<string> onSdkLogout { get; set; }
    public Action<string> onSdkAccountChangeEvent { get; set; }
    public Action<string> AndroidReportFunc;

    [ThreadStatic] static bool t_capturing;

    protected override void OnCreate()
    {
        Instance = this;
        Log.Info(App.IsDevelopmentBuild ? "This is a debug build!" : "This is not debug build!");
    }

    protected override void OnStart()
    {
        Base = FrameworkRegistry.Get<CoreComponent>();
        Config = ByName("ConfigComponent");
        DataNode = ByName("DataNodeComponent");
        DataTable = ByName("DataTableComponent");
        Debugger = ByName("DebuggerComponent");
        Download = ByName("DownloadComponent");
        Entity = ByName("EntityComponent");
        Event = FrameworkRegistry.Get<EventComponent>();
        Fsm = ByName("FsmComponent");
        Localization = FrameworkRegistry.Get<LocalizationComponent>();
        Network = ByName("NetworkComponent");
        Resource = FrameworkRegistry.Get<ResourceComponent>();
        FileSystem = ByName("FileSystemComponent");
        Scene = ByName("SceneComponent");
        Setting = FrameworkRegistry.Get<SettingsComponent>();
        Sound = ByName("SoundComponent");
        PublishFormManager();
        WebRequest = FrameworkRegistry.Get<WebRequestComponent>();
        PublishBuiltinView();

        PublishForms();

        Hotfix = FrameworkRegistry.Get<HotFixComponent>();
        ObjectPool = FrameworkRegistry.Get<ObjectPoolComponent>();

        PublishCanvasAndCamera();

        Log.MessageLogged += OnLogMessage;
        Log.MessageLoggedAnyThread += OnLogMessage;

        reportGameLoad("游戏启动");
        App.TargetFrameRate = -1;
    }

    protected override void OnDestroyed()
    {
        Log.MessageLogged -= OnLogMessage;
        Log.MessageLoggedAnyThread -= OnLogMessage;
        if (Instance == this) Instance = null;
    }

    partial void PublishFormManager();
    partial void PublishBuiltinView();
    partial void PublishForms();
    partial void PublishCanvasAndCamera();

    static FrameworkComponent ByName(string typeName)
    {
        var type = TypeCatalog.Find(typeName, typeof(FrameworkComponent));
        return type == null ? null : FrameworkRegistry.Get(type);
    }

    /// <summary>Reports one start-up step to the analytics client (event "YOU_XI_QI_DONG", property "QI_DONG_JI_NDU").</summary>
    public void reportGameLoad(string step)
    {
        var analytics = Analytics;
        if (analytics == null)
        {
            lock (s_pendingSteps)
                if (s_pendingSteps.Count < MaxPendingSteps) s_pendingSteps.Add(step);
            FrameworkLog.Debug("analytics not started; start-up step kept until it starts: {0}", step);
            return;
        }
        TrackStep(analytics, step);
    }

    static void TrackStep(IGameAnalytics analytics, string step) =>
        analytics.Track("YOU_XI_QI_DONG", new Dictionary<string, object> { ["QI_DONG_JI_NDU"] = step });

    /// <summary>
    /// The log capture: error, assertion and exception lines go to the framework's error log and to the
    /// installed reporter. Runs on whichever thread logged; a line it writes itself is not captured again.
    /// </summary>
    void OnLogMessage(string message, string stackTrace, LogKind type)
    {
        if (type is not (LogKind.Error or LogKind.Assert or LogKind.Exception)) return;
        if (t_capturing) return;
        t_capturing = true;
        try
        {
            string report = BuildReport(message, stackTrace, type);
            FrameworkLog.Error(report);
            ClientReport?.sendReport(1, report);
        }
        catch (Exception)
        {
            // The capture never fails the code that logged.
        }
        finally { t_capturing = false; }
    }

    internal static string BuildReport(string message, string stackTrace, LogKind type)
    {
        string name = type.ToString();
        if (message != null && stackTrace != null) return "GameCaptureLogThread1[" + name + "]:" + message + "-----" + stackTrace;
        if (message != null) return "GameCaptureLogThread2[" + name + "]:" + message;
        if (stackTrace != null) return "GameCaptureLogThread3[" + name + "]:" + stackTrace;
        return "";
    }

    /// <summary>Plays a video on <paramref name="camera"/>: <paramref name="ready"/> when prepared, <paramref name="finished"/> after the end (the player is destroyed first).</summary>
    public void PlayVideo(string path, Camera camera, Action finished, Action ready)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(finished);
        ArgumentNullException.ThrowIfNull(ready);
        var player = camera.SceneObject.AddComponent<VideoPlayer>(p => p.PlayOnCreate = false);
        Log.Info("PlayVideo:" + path);
        Log.Info("videoPlayer:" + player);
        player.Target = VideoTarget.CameraNearPlane;
        player.Fit = VideoFit.FitHeight;
        player.TargetCameraAlpha = 1.0f;
        player.TargetCamera = camera;
        player.Source = path;
        player.Loop = false;
        player.Prepared += _ => ready();
        player.EndReached += p =>
        {
            p.DestroyNow();
            finished();
        };
        player.Play();
    }

    public static void Shutdown(ShutdownKind type)
    {
        if (type == ShutdownKind.Restart) ServerStatus = -1; // the next launch waits for its own check
        FrameworkShutdown.Shutdown(type);
    }
}
