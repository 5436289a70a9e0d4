using System.Globalization;
using Ember.Framework.Logging;
using Ember.Framework.Procedures;
using Newtonsoft.Json.Linq;
using QvSDKApp;

/// <summary>
/// The first boot state. It fixes the main thread's culture, asks the SDK to initialise and, on success, starts
/// the analytics client, hooks the SDK's own logout and account-change reports and records the channel and
/// distinct ids. Meanwhile it lets the loading bar creep for a second. Once the SDK is up, the forms and the
/// resource component exist, the loading view is initialised and the server is open, it moves on: to
/// <see cref="LoadHotfixDllProcedure"/> in editor resource mode, else to <see cref="CheckAndUpdateProcedure"/>.
/// Main thread.
/// </summary>
public class LunchProcedure : Procedure
{
    public const string StartupEvent = "YOU_XI_QI_DONG";
    public const string StartupStepProperty = "QI_DONG_JI_NDU";

    bool doInGame;
    bool sdkInited;
    bool getClientRunStatus;
    float time;

    Action<string> _logoutHandler, _accountChangeHandler;

    internal bool DoInGame => doInGame;
    internal bool SdkInited => sdkInited;
    internal bool GotClientRunStatus => getClientRunStatus;
    internal float CreepTime => time;

    public class WebRunstatusParam
    {
        public string applicaionGameVersion;
        public int resourceVersion;
        public string clientType;
    }

    public class RunstatusResult
    {
        public int runStatus;
    }

    public class WebRunstatusResult
    {
        public int code;
        public RunstatusResult data;
    }

    protected override void OnEnter()
    {
        base.OnEnter();
        // Later number and date formatting on this thread, the hot-update modules' too, uses British conventions.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-GB");
        FrameworkLog.Info("Lunch:初始化游戏设置.");
        try
        {
            FrameworkLog.Info("call KestrumSDKApp init");
            KestrumSDKApp.getInstance().init(OnSdkInit);
        }
        catch (Exception e)
        {
            FrameworkLog.Error("Sdk init exception:" + e.Message);
        }
    }

    void OnSdkInit(string result)
    {
        FrameworkLog.Info("SDK init result:" + result);
        JObject answer;
        try
        {
            answer = JObject.Parse(result ?? "");
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return;
        }
        if (answer["code"] is not { Type: JTokenType.Integer } code || code.Value<long>() != 0) return;

        var analytics = StartAnalytics();
        sdkInited = true;

        var sdk = KestrumSDKApp.getInstance();
        _logoutHandler ??= text => GFBuiltin.Instance?.onSdkLogout?.Invoke(text);
        _accountChangeHandler ??= text => GFBuiltin.Instance?.onSdkAccountChangeEvent?.Invoke(text);
        sdk.onFloatLogoutEvent += _logoutHandler;
        sdk.onFloatAccountChangeEvent += _accountChangeHandler;

        var gf = GFBuiltin.Instance;
        if (gf != null)
        {
            gf.AndroidReportFunc = step => analytics.Track(StartupEvent, new Dictionary<string, object> { [StartupStepProperty] = step });
            gf.reportGameLoad("游戏启动");
            gf.reportGameLoad("进入启动加载页");
        }

        try
        {
            GFBuiltin.LumChannelId = sdk.getChannelId();
            if (answer["data"] is not JObject data) throw new InvalidDataException("the SDK init answer carries no \"data\" object");
            string distinctId = data["distinctId"] is { Type: JTokenType.String } id ? (string)id : throw new InvalidDataException("the SDK init answer carries no \"distinctId\" text");
            FrameworkLog.Info("distinctId : " + distinctId + ",LumChannelId:" + GFBuiltin.LumChannelId);
            analytics.Identify(distinctId);
        }
        catch (Exception e)
        {
            FrameworkLog.Error(e.Message);
        }
    }

    /// <summary>
    /// Creates and starts the client the first time; a later successful answer reuses it, since two clients on one
    /// store would send the same events side by side.
    /// </summary>
    static AnalyticsHost StartAnalytics()
    {
        if (GFBuiltin.Analytics is AnalyticsHost { IsDestroyed: false } running) return running;
        var host = AnalyticsHost.Create();
        host.Start(GFBuiltin.ANALYTICS_APPID, GFBuiltin.ANALYTICS_SERVER);
        host.EnableLog(false);
        GFBuiltin.Analytics = host; // steps reported before now are sent first, in order
        return host;
    }

    protected override void OnUpdate(float elapsedSeconds, float realElapsedSeconds)
    {
        base.OnUpdate(elapsedSeconds, realElapsedSeconds);
        var view = GFBuiltin.BuiltinView;
        if (view == null) return;

        if (time < 1f)
        {
            float current = view.GetLoadingProgress();
            if (current < 0.5f) view.ShowLoadingProgress(current + 0.01f);
            time += elapsedSeconds;
        }

        if (GFBuiltin.CommonWaitingForm == null || GFBuiltin.GameNetErrorFrom == null || GFBuiltin.Resource == null || !sdkInited) return;
        GFBuiltin.ClientRunStatus = ClientRunStatus.Normal;
        getClientRunStatus = true;

        if (view.initFinished && GFBuiltin.ServerStatus == 0)
        {
            doInGame = true;
            if (GFBuiltin.Base != null && GFBuiltin.Base.EditorResourceMode) ChangeState<LoadHotfixDllProcedure>();
            else ChangeState<CheckAndUpdateProcedure>();
        }
    }
}
