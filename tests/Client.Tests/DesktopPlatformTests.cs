using Client.Platform;
using Ember.Engine.Backend;
using Ember.Engine.Input;
using Ember.Engine.Platform;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.Storage;
using Newtonsoft.Json.Linq;
using QvSDKApp;

namespace Client.Tests;

[Collection(EngineLoopTests.Collection)]
public sealed class DesktopPlatformTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ember-platform").FullName;
    readonly HeadlessBackend _backend = new();
    readonly EngineLoop _loop;
    readonly DesktopJavaRuntime _runtime = new();
    /// <summary>
    /// Filled by OnLog with warnings only; tests use it to show that a message was dropped, or that
    /// none was.
    /// </summary>
    readonly List<string> _warnings = new();

    public DesktopPlatformTests()
    {
        // State left by an earlier test is cleared before this test's values go in. The user-data
        // folder is set before the reload, so that the settings are read from the new folder.
        SceneHarness.ResetProcessState();
        AppPaths.UserData = _dir;
        LocalSettings.Reload();
        DeploymentSettings.Override("ChannelId", "chan-desk");
        DeploymentSettings.Override("GameId", "g-77");
        _loop = new EngineLoop(_backend, new ManualClock());
        JavaBridge.Runtime = _runtime;
        Ember.Engine.Logging.Log.MessageLogged += OnLog;
    }

    void OnLog(string message, string stack, Ember.Engine.Logging.LogKind kind)
    {
        if (kind == Ember.Engine.Logging.LogKind.Warning) _warnings.Add(message);
    }

    /// <summary>
    /// The log event outlives this object, so the handler must come off or it would go on
    /// collecting from later tests. The folder is deleted last, once the loop that may use it is
    /// disposed.
    /// </summary>
    public void Dispose()
    {
        Ember.Engine.Logging.Log.MessageLogged -= OnLog;
        _loop.Dispose();
        SceneHarness.ResetProcessState();
        Directory.Delete(_dir, true);
    }

    void Step(int frames = 1) => _loop.Step(frames, 1 / 60f);

    [Fact]
    public void Init_is_answered_in_a_later_frame_with_a_distinct_id_kept_for_the_device()
    {
        var sdk = KestrumSDKApp.getInstance();
        var answers = new List<string>();
        sdk.init(answers.Add);
        Assert.Empty(answers); // never inside the call
        Step();

        var answer = JObject.Parse(Assert.Single(answers));
        Assert.Equal(0, (int)answer["code"]);
        string id = (string)answer["data"]["distinctId"];
        Assert.False(string.IsNullOrEmpty(id));
        Assert.Equal(KestrumSDKApp.HostObjectName, _runtime.Activity.ListenerObjectName);

        // Reloading drops what is held in memory, so the same id can come back only if the first
        // init saved it.
        LocalSettings.Reload(); // another run of the client on this device
        sdk.init(answers.Add);
        Step();
        Assert.Equal(id, (string)JObject.Parse(answers[1])["data"]["distinctId"]);
    }

    [Fact]
    public void The_ids_come_from_the_deployment_settings()
    {
        var sdk = KestrumSDKApp.getInstance();
        Assert.Equal("chan-desk", sdk.getChannelId());
        Assert.Equal("g-77", sdk.getGameId());
    }

    [Fact]
    public void Login_and_pay_raise_the_mock_windows_after_the_callback_is_stored()
    {
        var sdk = KestrumSDKApp.getInstance();
        sdk.init(_ => { });
        Step();
        var answers = new List<string>();

        sdk.login(answers.Add);
        Step();
        Assert.True(sdk.showLoginPopup);
        sdk.inputText = "abc";
        // No step follows the button press: the answer arrives within PressLogin itself, carrying
        // the typed text as qvOpenId.
        sdk.PressLogin();
        Assert.Equal("abc", (string)JObject.Parse(Assert.Single(answers))["data"]["qvOpenId"]);

        sdk.pay("t", 6, "n", "id", "x", "{}", answers.Add);
        Step();
        Assert.True(sdk.showPayPopup);
        sdk.PressPay(true);
        // The login answer is entry 0 of the shared list, so the payment's answer is entry 1.
        Assert.Equal(0, (int)JObject.Parse(answers[1])["code"]);
    }

    /// <summary>
    /// Only the older facade is initialised here, so the login request has to reach it with no
    /// newer one listening. The empty warning list shows that no message was dropped on the way.
    /// </summary>
    [Fact]
    public void The_older_facade_alone_on_the_listener_gets_the_login_window()
    {
        var older = kestrumsdk.KestrumSDK.getInstance();
        older.init(_ => { });
        Step();

        older.login(_ => { });
        Step();

        Assert.True(older.showLoginPopup);
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// Keyed by operation name so that the theory can pass a plain string for each row and look the
    /// call up here. An entry added here is tested by the theory and also used in the test of
    /// unanswered operations.
    /// </summary>
    static readonly Dictionary<string, Action<KestrumSDKApp, Action<string>>> Answered = new()
    {
        ["logout"] = (s, cb) => s.logout("{}", cb),
        ["getGameServerList"] = (s, cb) => s.getGameServerList(cb),
        ["checkSingleOrder"] = (s, cb) => s.checkSingleOrder(cb),
        ["showAd"] = (s, cb) => s.showAd("video", "p1", cb),
        ["exit"] = (s, cb) => s.exit("{}", cb),
        ["checkSensitiveWord"] = (s, cb) => s.checkSensitiveWord("word", cb),
        ["sdkGameUpdate"] = (s, cb) => s.sdkGameUpdate(cb),
        ["bindingPhone"] = (s, cb) => s.bindingPhone(cb),
    };

    public static TheoryData<string> AnsweredOperations => new(Answered.Keys);

    [Theory]
    [MemberData(nameof(AnsweredOperations))]
    public void The_other_answered_operations_answer_success_once_in_the_next_frame(string operation)
    {
        var sdk = KestrumSDKApp.getInstance();
        sdk.init(_ => { });
        Step();
        var answers = new List<string>();

        Answered[operation](sdk, answers.Add);
        Assert.Empty(answers);
        // Three frames rather than one, so that an answer sent twice would show up as a second
        // entry.
        Step(3);

        Assert.Equal([DesktopActivity.Success], answers);
    }

    [Fact]
    public void Operations_without_an_answer_send_nothing()
    {
        var sdk = KestrumSDKApp.getInstance();
        sdk.init(_ => { });
        Step();
        var answers = new List<string>();
        // Running these first leaves a callback stored for each answered operation. After the
        // clear, a stray answer from the calls below would land in the list and fail the test.
        foreach (var call in Answered.Values) call(sdk, answers.Add);
        Step();
        answers.Clear();

        sdk.gameRoleLogin("{}");
        sdk.submitExtendData("t", "{}");
        sdk.jumpLeisureSubject();
        sdk.showToast("hello");
        sdk.openCustomerService("r", "s", 10L, 20L, "d");
        Step(3);

        Assert.Empty(answers);
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData("SDK_Login", new object[] { 1 })]
    [InlineData("SDK_Login", new object[0])]
    [InlineData("noSuchMethod", new object[0])]
    public void A_call_with_an_unknown_name_or_the_wrong_java_types_fails_like_a_java_call(string method, object[] args)
    {
        // Integers and strings are the only argument types the rows may use; anything else would
        // fail at the cast. The rows cover a wrong type, a missing argument and an unknown method.
        var values = args.Select(a => a is int i ? JavaValue.FromInt(i) : JavaValue.FromString((string)a)).ToArray();
        Assert.Throws<JavaException>(() => _runtime.Activity.Call(method, values));
        Assert.Throws<JavaException>(() => _runtime.Activity.CallString("getChannelIdStr", "extra"));
        Assert.Throws<JavaException>(() => _runtime.Activity.Call("getChannelIdStr")); // it returns a string
    }

    [Fact]
    public void The_debug_keys_report_logout_and_account_change_to_the_subscribers()
    {
        var sdk = KestrumSDKApp.getInstance();
        sdk.init(_ => { });
        new SceneObject("ClientKeys").AddComponent<ClientKeys>();
        Step();
        var got = new List<string>();
        // The prefix tells which event fired and the rest is the message it carried, so "logout
        // logout" proves that the right text reached the right subscriber.
        sdk.onFloatLogoutEvent += t => got.Add("logout " + (string)JObject.Parse(t)["message"]);
        sdk.onFloatAccountChangeEvent += t => got.Add("change " + (string)JObject.Parse(t)["message"]);

        Press(ClientKeys.FloatLogoutKey);
        Press(ClientKeys.FloatAccountChangeKey);
        Step();

        Assert.Equal(["logout logout", "change account change"], got);
    }

    [Fact]
    public void An_answer_before_any_listener_is_dropped_with_a_warning()
    {
        // No facade has called init in this test, so no listener object is registered to receive
        // the message.
        _runtime.Activity.SendFloatLogout();
        Step();

        Assert.Contains(_warnings, w => w.Contains("no listener"));
    }

    /// <summary>
    /// Press and release take one frame each, so a call advances the loop by two frames.
    /// </summary>
    void Press(Key key)
    {
        _backend.PendingInput = i => i.InjectKey(key, true);
        Step();
        _backend.PendingInput = i => i.InjectKey(key, false);
        Step();
    }
}
