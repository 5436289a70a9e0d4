using System.Text.Json;
using Builtin.Tests.Support;
using Ember.Engine.Platform;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Framework.Components;
using Ember.Framework.Procedures;
using Microsoft.Extensions.Time.Testing;

namespace Builtin.Tests.launcher;

/// <summary>
/// The real launch scene, a Java layer that answers the SDK's initialisation with a
/// chosen text, and the analytics client posting to an in-memory collector on a fake clock. The maintenance query
/// goes to an access server double only for a maintenance; otherwise to an address nobody serves, whose failure
/// counts the server as open (and keeps clear of the fixed port other test runs on this machine may hold).
/// </summary>
sealed class LaunchProcedureHarness : IAsyncDisposable
{
    const string UnservedHost = "127.0.0.9";

    readonly AccessServerDouble _access;
    readonly string _previousHost;
    readonly System.Globalization.CultureInfo _culture = System.Globalization.CultureInfo.CurrentCulture;

    LaunchProcedureHarness(AccessServerDouble access, string previousHost, string initAnswer, string channel, bool withRuntime, Action<SceneHarness> beforeStart)
    {
        _access = access;
        _previousHost = previousHost;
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
        Scene = SceneHarness.Launch(start: false); // forgets the process-wide state first
        AnalyticsHost.ConfigureOptions = o =>
        {
            o.TimeProvider = Time;
            o.Handler = Collector;
            o.StoreDirectory = Path.Combine(Scene.TempDir, "user", "analytics");
        };
        JavaBridge.Runtime = withRuntime ? Runtime : null;
        Log = new LogCapture();
        beforeStart?.Invoke(Scene);
    }

    public static async Task<LaunchProcedureHarness> StartAsync(string initAnswer, string channel = "chan-1",
        string maintenance = null, bool withRuntime = true, Action<SceneHarness> beforeStart = null)
    {
        string previousHost = ServerDefine.ACCESS_SERVER_IP;
        AccessServerDouble access = null;
        if (maintenance != null)
        {
            access = await AccessServerDouble.StartAsync();
            access.Reply = (200, "{\"code\":0,\"data\":{\"inMaintenance\":true,\"message\":\"" + maintenance + "\"}}");
        }
        else ServerDefine.ACCESS_SERVER_IP = UnservedHost;
        return new LaunchProcedureHarness(access, previousHost, initAnswer, channel, withRuntime, beforeStart);
    }

    public SceneHarness Scene { get; }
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
        Scene.Dispose(); // and the process-wide state with it
        System.Globalization.CultureInfo.CurrentCulture = _culture; // the launch makes it en-GB
        if (_access != null) await _access.DisposeAsync();
        ServerDefine.ACCESS_SERVER_IP = _previousHost;
    }
}
