using System.Text.Json;
using Builtin.Tests.sdk;
using Builtin.Tests.Support;
using Builtin.Tests.Utility;
using Ember.Engine.Platform;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Framework.Components;
using Ember.Framework.Procedures;
using kestrumsdk;
using Microsoft.Extensions.Time.Testing;
using QvSDKApp;

namespace Builtin.Tests.launcher;

/// <summary>
/// The real launch scene with its access server double, a Java layer that answers the SDK's initialisation with a
/// chosen text, and the analytics client posting to an in-memory collector on a fake clock.
/// </summary>
sealed class LaunchProcedureHarness : IAsyncDisposable
{
    readonly AccessServerDouble _access;
    readonly System.Globalization.CultureInfo _culture = System.Globalization.CultureInfo.CurrentCulture;

    LaunchProcedureHarness(AccessServerDouble access, string initAnswer, string channel, bool withRuntime, Action<LaunchScene> beforeStart)
    {
        _access = access;
        Runtime = new RecordingJavaRuntime();
        Runtime.Activity.StringResults["getChannelIdStr"] = channel;
        InitAnswer = initAnswer;
        Runtime.Activity.Called = call =>
        {
            if (call.Method == "setListenerObjectName" && InitAnswer != null)
            {
                string listener = call.Args[0].AsString(), answer = InitAnswer;
                MainThread.Post(() => World.Current.SendMessage(listener, "initCb", answer));
            }
        };
        AnalyticsHost.ConfigureOptions = o =>
        {
            o.TimeProvider = Time;
            o.Handler = Collector;
            o.StoreDirectory = Path.Combine(Scene.UserData, "analytics");
        };
        Scene = new LaunchScene(start: false);
        GFBuiltin.ForgetAnalyticsForTests();
        KestrumImp.ResetForTests();
        KestrumAndroidSupport.ResetForTests();
        KestrumSDKApp.ResetForTests();
        KestrumSDK.ResetForTests();
        JavaBridge.Runtime = withRuntime ? Runtime : null;
        Log = new LogCapture();
        beforeStart?.Invoke(Scene);
    }

    public static async Task<LaunchProcedureHarness> StartAsync(string initAnswer, string channel = "chan-1",
        string maintenance = null, bool withRuntime = true, Action<LaunchScene> beforeStart = null)
    {
        var access = await AccessServerDouble.StartAsync();
        if (maintenance != null) access.Reply = (200, "{\"code\":0,\"data\":{\"inMaintenance\":true,\"message\":\"" + maintenance + "\"}}");
        return new LaunchProcedureHarness(access, initAnswer, channel, withRuntime, beforeStart);
    }

    public LaunchScene Scene { get; }
    public RecordingJavaRuntime Runtime { get; }
    public FakeTimeProvider Time { get; } = new();
    public CollectorDouble Collector { get; } = new();
    public LogCapture Log { get; }

    /// <summary>What the Java layer answers the SDK's initialisation with; null: no answer.</summary>
    public string InitAnswer { get; set; }

    public ProcedureComponent Procedures => Scene.Loop.World.FindComponent<ProcedureComponent>();
    public LunchProcedure Lunch => Procedures.GetProcedure<LunchProcedure>();
    public Procedure Current => Procedures.CurrentProcedure;

    public void Step(int frames = 1) => Scene.Step(frames);

    public bool StepUntil(Func<bool> done) => Scene.StepUntil(done);

    /// <summary>The start-up steps the collector received, in the order sent.</summary>
    public async Task<List<(string Step, string DistinctId)>> CollectedStepsAsync()
    {
        if (GFBuiltin.Analytics is AnalyticsHost host) Assert.True(await host.Client.FlushAsync());
        return Collector.Events
            .Where(e => e.GetProperty("event").GetString() == "YOU_XI_QI_DONG")
            .Select(e => (e.GetProperty("properties").GetProperty("QI_DONG_JI_NDU").GetString(),
                          e.TryGetProperty("distinctId", out var d) ? d.GetString() : null))
            .ToList();
    }

    public async ValueTask DisposeAsync()
    {
        Log.Dispose();
        Scene.Dispose();
        System.Globalization.CultureInfo.CurrentCulture = _culture; // the launch makes it en-GB
        JavaBridge.Runtime = null;
        AnalyticsHost.ConfigureOptions = null;
        GFBuiltin.ForgetAnalyticsForTests();
        KestrumSDKApp.ResetForTests();
        KestrumImp.ResetForTests();
        KestrumAndroidSupport.ResetForTests();
        await _access.DisposeAsync();
    }
}
