/*
 * Checks how KestrumImp turns each SDK request into a log line and a call on the Android activity.
 * SdkHarness puts a recording Java runtime and activity in place, so a test calls
 * KestrumImp.Instance and then reads the recorded method, arguments and messages. A table drives
 * the plain requests, while the other tests cover the string getters, listener registration and
 * the failure paths. The activity is kept after its first use, so changes to the runtime matter
 * only before that.
 */
using Ember.Engine.Platform;
using Ember.Engine.Scene;
using QvSDKApp;

namespace Builtin.Tests.sdk;

public class AndroidBridgeTests
{
    /// <summary>
    /// One row per request, keyed by operation name: the call, the Java method it must reach, the
    /// exact arguments and the log line. Java names do not follow one pattern, since only some
    /// carry the SDK_ prefix, so each is spelled out. login takes no argument but still sends
    /// "DEFAULT".
    /// </summary>
    static readonly Dictionary<string, (Action<KestrumImp> Call, string Java, JavaValue[] Args, string Logged)> Table = new()
    {
        ["login"] = (i => i.login(), "SDK_Login", ["DEFAULT"], "KestrumImp - login"),
        ["logout"] = (i => i.logout("{\"u\":1}"), "SDK_Logout", ["{\"u\":1}"], "KestrumImp - logout(): gameUserInfoJson={\"u\":1}"),
        ["pay"] = (i => i.pay("alipay", 600, "gems", "p.6", "x", "{}"), "SDK_Pay", ["alipay", 600, "gems", "p.6", "x", "{}"],
            "KestrumImp - Pay(): payType=alipay,payMoney=600,productName=gems,productId=p.6,extra=x,gameUserInfoJson={}"),
        ["getGameServerList"] = (i => i.getGameServerList(), "getGameServerList", [], "KestrumImp - GetGameServerList()"),
        ["checkSingleOrder"] = (i => i.checkSingleOrder(), "checkSingleOrder", [], "KestrumImp - CheckSingleOrder()"),
        ["gameRoleLogin"] = (i => i.gameRoleLogin("r"), "SDK_GameRoleLogin", ["r"], "KestrumImp - GameRoleLogin(): gameUserInfoJson=r"),
        ["submitExtendData"] = (i => i.submitExtendData("t", "u"), "SDK_SubmitExtendData", ["t", "u"], "KestrumImp - SubmitExtendData():type=t,gameUserInfoJson=u"),
        ["showAd"] = (i => i.showAd("video", "g7"), "showAd", ["video", "g7"], "KestrumImp - ShowAd(): type=video,gamepositionsId=g7"),
        ["jumpLeisureSubject"] = (i => i.jumpLeisureSubject(), "jumpLeisureSubject", [], "KestrumImp - jumpLeisureSubject(): "),
        ["showToast"] = (i => i.showToast("hi"), "showToast", ["hi"], "KestrumImp - showToast():hi"),
        ["checkSensitiveWord"] = (i => i.checkSensitiveWord("w"), "checkSensitiveWord", ["w"], "KestrumImp - checkSensitiveWord(): word=w"),
        ["exit"] = (i => i.exit("{\"role\":9}"), "SDK_Exit", ["{\"role\":9}"], "KestrumImp - exit"),
        ["sdkGameUpdate"] = (i => i.sdkGameUpdate(), "sdkGameUpdate", [], "KestrumImp - sdkGameUpdate()"),
        ["openCustomerService"] = (i => i.openCustomerService("r1", "s1", 5_000_000_000L, 7L, "d"), "openCustomerService",
            ["r1", "s1", 5_000_000_000L, 7L, "d"], "KestrumImp - openCustomerService()"),
        ["bindingPhone"] = (i => i.bindingPhone(), "bindingPhone", [], "KestrumImp - bindingPhone()"),
    };

    /// <summary>
    /// Only the key is handed to the theory, which gives each case a readable name; the row with
    /// its delegate is looked up inside the test.
    /// </summary>
    public static TheoryData<string> Operations => new(Table.Keys);

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_logs_its_line_and_calls_its_java_method_with_typed_arguments(string operation)
    {
        using var h = new SdkHarness();
        var (call, java, args, logged) = Table[operation];

        call(KestrumImp.Instance);

        var made = Assert.Single(h.Activity.Calls);
        Assert.Equal(java, made.Method);
        // These requests use the void form of the Java call, since their results come back later
        // as messages to the listener.
        Assert.False(made.ReturnsString);
        Assert.Equal(args, made.Args); // values and Java types: the amounts of pay are an int, of customer service longs
        Assert.Equal(logged, Assert.Single(h.Log.Messages));
    }

    [Fact]
    public void The_amounts_travel_as_java_int_and_java_long()
    {
        using var h = new SdkHarness();
        KestrumImp.Instance.pay("a", 1, "b", "c", "d", "e");
        // The literals 1 and 2 are ints in C# and widen to the long parameters, so the recorded
        // type follows the method's signature and not the value passed.
        KestrumImp.Instance.openCustomerService("a", "b", 1, 2, "c");

        Assert.Equal([JavaType.String, JavaType.Int, JavaType.String, JavaType.String, JavaType.String, JavaType.String], h.Activity.Calls[0].Types);
        Assert.Equal([JavaType.String, JavaType.String, JavaType.Long, JavaType.Long, JavaType.String], h.Activity.Calls[1].Types);
    }

    [Theory]
    [InlineData("getChannelIdStr", "chan-7")]
    [InlineData("getChannelIdStr", "")]
    [InlineData("getGameId", "10001")]
    public void The_id_getters_return_the_java_string_unchanged(string java, string value)
    {
        using var h = new SdkHarness();
        h.Activity.StringResults[java] = value;

        // getChannelId reaches a Java method of another name, getChannelIdStr, while getGameId
        // keeps its name.
        string got = java == "getGameId" ? KestrumImp.Instance.getGameId() : KestrumImp.Instance.getChannelId();

        // The empty string is one of the cases: it must come back as it is, not be replaced by a
        // default.
        Assert.Equal(value, got);
        var made = Assert.Single(h.Activity.Calls);
        Assert.Equal(java, made.Method);
        Assert.True(made.ReturnsString);
        Assert.Empty(made.Args);
    }

    [Fact]
    public void Init_registers_the_listener_name_every_time_it_is_called()
    {
        using var h = new SdkHarness();
        var listener = new SceneObject("___QvDontDestroyObj___");

        KestrumImp.Instance.init(listener);
        KestrumImp.Instance.init(listener);

        Assert.All(h.Activity.Calls, c =>
        {
            Assert.Equal("setListenerObjectName", c.Method);
            Assert.Equal([(JavaValue)"___QvDontDestroyObj___"], c.Args);
        });
        // Assert.All also passes on an empty list, so this count is what proves that both calls
        // went out and that the second was not skipped as a repeat.
        Assert.Equal(2, h.Activity.Calls.Count);
        Assert.Contains(h.Log.Messages, m => m.Contains("___QvDontDestroyObj___"));
    }

    [Fact]
    public void Without_a_current_activity_init_logs_once_and_returns_and_a_later_request_fails()
    {
        using var h = new SdkHarness(withActivity: false);

        KestrumImp.Instance.init(new SceneObject("listener"));

        Assert.Equal(["setListener error, current activity is null"], h.Log.Errors);
        // Unlike init, which logs and returns, a plain request lets the exception out to its
        // caller. The test does not fix the exception's type.
        Assert.ThrowsAny<Exception>(() => KestrumImp.Instance.login());
        // Still only the line from init: the failed login adds no error of its own.
        Assert.Single(h.Log.Errors);
    }

    [Fact]
    public void An_absent_listener_is_refused_before_the_support_class_exists()
    {
        using var h = new SdkHarness();
        JavaBridge.Runtime = null; // creating the support class now would fail: it must not be created

        KestrumImp.Instance.init(null);

        Assert.Equal(["set KestrumSDKListener error, listener is null"], h.Log.Errors);
        Assert.Empty(h.Activity.Calls);
    }

    [Fact]
    public void The_activity_is_read_once_and_errors_of_the_java_call_reach_the_caller()
    {
        using var h = new SdkHarness();
        KestrumImp.Instance.login();
        var first = h.Runtime.Activity;
        // Swapping the activity after the first request shows whether it is looked up again; later
        // calls must still land on the first one.
        h.Runtime.Activity = new RecordingJavaObject("other");
        first.Failing.Add("showToast");

        KestrumImp.Instance.showAd("a", "b");
        Assert.Throws<JavaException>(() => KestrumImp.Instance.showToast("x"));

        // The recorder lists the failing showToast too, so the call did reach Java before its
        // exception came back.
        Assert.Equal(["SDK_Login", "showAd", "showToast"], first.Calls.Select(c => c.Method));
        Assert.Empty(h.Runtime.Activity.Calls);
    }

    [Fact]
    public void Without_a_java_runtime_the_first_request_raises_to_its_caller()
    {
        using var h = new SdkHarness();
        // Cleared after the harness has set it and before the first request, because the support
        // class is only created on demand.
        JavaBridge.Runtime = null;

        // A real listener gets past the null check, so init goes on to create the support class,
        // and that failure is not turned into a log line.
        Assert.Throws<JavaException>(() => KestrumImp.Instance.init(new SceneObject("listener")));
    }
}
