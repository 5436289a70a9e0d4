/*
 * Checks the facade that game code talks to: how getInstance finds or makes its host object, and
 * how answers return. A request stores its callback in a slot of its own, and the platform later
 * sends a message to the host object by name, which runs the matching method and so the callback.
 * Float events take any number of subscribers instead of one slot. SdkHarness supplies the world
 * and a recording activity, and the tests play the platform by sending the messages themselves.
 */
using Ember.Engine.Scene;
using kestrumsdk;
using QvSDKApp;

namespace Builtin.Tests.sdk;

public class SdkFacadeTests
{
    const string Host = KestrumSDKApp.HostObjectName;

    /// <summary>
    /// Sends a message the way the platform does, by object and method name. True means that a
    /// method took it, not that a callback ran.
    /// </summary>
    static bool Deliver(string method, string message) => World.Current.SendMessage(Host, method, message);

    [Fact]
    public void GetInstance_makes_the_persistent_host_object_once()
    {
        using var h = new SdkHarness();

        var first = KestrumSDKApp.getInstance();

        Assert.Equal(Host, first.SceneObject.Name);
        Assert.True(first.SceneObject.IsKeptAcrossLoads);
        Assert.Same(first, KestrumSDKApp.getInstance());
        Assert.Single(h.Loop.World.FindComponents<KestrumSDKApp>());
        // Counting the roots as well catches a second host object that carries no facade.
        Assert.Single(h.Loop.World.Roots, r => r.Name == Host);
    }

    [Fact]
    public void GetInstance_attaches_to_an_existing_host_object()
    {
        using var h = new SdkHarness();
        var host = new SceneObject(Host);

        var facade = KestrumSDKApp.getInstance();

        Assert.Same(host, facade.SceneObject);
        Assert.Single(h.Loop.World.Roots, r => r.Name == Host);
        Assert.False(host.IsKeptAcrossLoads); // only an object it makes itself is marked
    }

    [Fact]
    public void GetInstance_uses_a_facade_already_placed_in_the_scene()
    {
        using var h = new SdkHarness();
        // The disabled facade is created first, so a search that ignored the enabled state would
        // return it.
        var disabled = new SceneObject("Disabled").AddComponent<KestrumSDKApp>();
        disabled.Enabled = false;
        var placed = new SceneObject("Boot").AddComponent<KestrumSDKApp>();

        Assert.Same(placed, KestrumSDKApp.getInstance()); // the first active one
        Assert.Null(SceneObject.Find(Host));
        Assert.False(placed.SceneObject.IsKeptAcrossLoads);
    }

    [Fact]
    public void GetInstance_replaces_a_facade_whose_object_was_destroyed()
    {
        using var h = new SdkHarness();
        var first = KestrumSDKApp.getInstance();
        // DestroyNow takes effect without a step, so the next getInstance already meets a dead
        // instance and must not hand it out.
        first.SceneObject.DestroyNow();

        var second = KestrumSDKApp.getInstance();

        Assert.NotSame(first, second);
        Assert.False(second.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Init_registers_the_host_object_as_the_listener()
    {
        using var h = new SdkHarness();
        KestrumSDKApp.getInstance().init(_ => { });

        var call = Assert.Single(h.Activity.Calls);
        Assert.Equal("setListenerObjectName", call.Method);
        // The registered name has to equal the name of the facade's object, since answers are
        // addressed by it; with another name they would reach nobody.
        Assert.Equal(Host, call.Args[0].AsString());
    }

    /// <summary>
    /// Keys are the methods the platform calls, and each value starts the operation that fills the
    /// slot for that method. A new operation with an answer needs one row here to be covered.
    /// </summary>
    static readonly Dictionary<string, Action<KestrumSDKApp, Action<string>>> Answered = new()
    {
        ["initCb"] = (f, cb) => f.init(cb),
        ["loginCb"] = (f, cb) => f.login(cb),
        ["logoutCb"] = (f, cb) => f.logout("{}", cb),
        ["payCb"] = (f, cb) => f.pay("t", 1, "n", "id", "x", "{}", cb),
        ["serverListCb"] = (f, cb) => f.getGameServerList(cb),
        ["checkSingleOrderCb"] = (f, cb) => f.checkSingleOrder(cb),
        ["showAdCb"] = (f, cb) => f.showAd("t", "g", cb),
        ["exitCb"] = (f, cb) => f.exit("{}", cb),
        ["checkSensitiveWordCb"] = (f, cb) => f.checkSensitiveWord("w", cb),
        ["sdkGameUpdateCb"] = (f, cb) => f.sdkGameUpdate(cb),
        ["bindingPhoneCb"] = (f, cb) => f.bindingPhone(cb),
    };

    public static TheoryData<string> ResultMethods => new(Answered.Keys);

    [Theory]
    [MemberData(nameof(ResultMethods))]
    public void Each_answer_message_reaches_the_callback_of_its_own_operation_only(string resultMethod)
    {
        using var h = new SdkHarness();
        var facade = KestrumSDKApp.getInstance();
        var got = new List<(string Slot, string Text)>();
        // All slots are filled before one message is sent, each callback recording its own key, so
        // an answer that went to a wrong or second slot would show in the list.
        foreach (var (cb, call) in Answered) call(facade, text => got.Add((cb, text)));

        Assert.True(Deliver(resultMethod, "{\"code\":0}"));

        Assert.Equal([(resultMethod, "{\"code\":0}")], got);
    }

    [Fact]
    public void A_second_call_replaces_the_slot_and_a_callback_answers_as_often_as_the_platform_does()
    {
        using var h = new SdkHarness();
        var facade = KestrumSDKApp.getInstance();
        var first = new List<string>();
        var second = new List<string>();
        facade.login(first.Add);
        facade.login(second.Add);
        facade.pay("t", 1, "n", "id", "x", "{}", second.Add);

        Deliver("loginCb", "L");
        Deliver("payCb", "P1");
        Deliver("payCb", "P2");

        // The first login callback was overwritten before any answer came, so it is lost without a
        // call.
        Assert.Empty(first);
        // P1 and P2 both arrive because answering does not empty the slot.
        Assert.Equal(["L", "P1", "P2"], second);
    }

    [Fact]
    public void An_answer_for_an_empty_slot_is_dropped()
    {
        using var h = new SdkHarness();
        KestrumSDKApp.getInstance();

        Assert.True(Deliver("exitCb", "{\"code\":0}")); // delivered to the method, which finds no callback
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void Operations_without_an_answer_leave_every_slot_as_it_was()
    {
        using var h = new SdkHarness();
        var facade = KestrumSDKApp.getInstance();
        var got = new List<string>();
        // Each slot is filled first, so that one cleared by a later call would differ from the
        // list taken here.
        foreach (var call in Answered.Values) call(facade, got.Add);
        var before = Slots(facade);

        facade.gameRoleLogin("{}");
        facade.submitExtendData("t", "{}");
        facade.jumpLeisureSubject();
        facade.showToast("hello");
        facade.openCustomerService("r", "s", 1, 2, "d");

        Assert.Equal(before, Slots(facade));
    }

    /// <summary>
    /// Reads the private callback fields by reflection. A slot is recognised by its type
    /// Action&lt;string&gt; and a name ending in "Callback", which keeps out the event fields of
    /// the same type; a new slot must follow both to be compared.
    /// </summary>
    static List<Delegate> Slots(object facade) => facade.GetType()
        .GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)
        .Where(f => f.FieldType == typeof(Action<string>) && f.Name.EndsWith("Callback"))
        .Select(f => (Delegate)f.GetValue(facade)).ToList();

    [Fact]
    public void Float_events_reach_subscribers_in_order_and_unsubscribing_removes_the_latest_subscription()
    {
        using var h = new SdkHarness();
        var facade = KestrumSDKApp.getInstance();
        var calls = new List<string>();
        Action<string> a = t => calls.Add("a:" + t), b = t => calls.Add("b:" + t), never = t => calls.Add("never");

        Assert.True(Deliver("floatLogoutCb", "nobody")); // no subscribers: nothing happens
        facade.onFloatLogoutEvent += a;
        facade.onFloatLogoutEvent += b;
        facade.onFloatLogoutEvent += a;
        facade.onFloatAccountChangeEvent += b;
        Deliver("floatLogoutCb", "1");
        facade.onFloatLogoutEvent -= a;      // the last of the two a's goes
        facade.onFloatLogoutEvent -= never;  // not subscribed: nothing changes
        Deliver("floatLogoutCb", "2");
        Deliver("floatAccountChangeCb", "3");

        // Message 1 runs a, b, a. Once the last a is removed, message 2 runs a, b. Message 3
        // belongs to the other event, where only b subscribed.
        Assert.Equal(["a:1", "b:1", "a:1", "a:2", "b:2", "b:3"], calls);
    }

    [Fact]
    public void Subscriptions_from_many_threads_are_all_kept()
    {
        using var h = new SdkHarness();
        var facade = KestrumSDKApp.getInstance();
        int count = 0;
        // Adding a handler reads the delegate, combines it and writes it back. If that were not
        // atomic, two threads could start from the same value and one handler would be lost,
        // leaving the count under 200.
        Parallel.For(0, 200, _ => facade.onFloatAccountChangeEvent += _ => Interlocked.Increment(ref count));

        Deliver("floatAccountChangeCb", "x");

        Assert.Equal(200, count);
    }

    [Fact]
    public void The_older_facade_keeps_its_object_and_shares_a_host_with_the_new_one()
    {
        using var h = new SdkHarness();
        var placed = new SceneObject("Placed").AddComponent<KestrumSDK>();
        h.Step();
        // The older facade marks its object as kept even when it was placed in the scene, whereas
        // the newer one leaves a placed object unmarked.
        Assert.True(placed.SceneObject.IsKeptAcrossLoads);
        Assert.Same(placed, KestrumSDK.getInstance());

        var app = KestrumSDKApp.getInstance();
        var older = app.SceneObject.AddComponent<KestrumSDK>();
        var got = new List<string>();
        app.login(t => got.Add("app:" + t));
        older.login(t => got.Add("older:" + t));
        Deliver("loginCb", "L");

        // One message to the shared host reaches both components, in the order they were added,
        // and each answers from its own slot.
        Assert.Equal(["app:L", "older:L"], got);
        // GetMethod finds public methods only and gives null for a missing one, so these lines pin
        // which operations the older facade does not offer.
        Assert.Null(typeof(KestrumSDK).GetMethod("bindingPhoneCb"));
        Assert.Null(typeof(KestrumSDK).GetMethod("getGameId"));
        Assert.Null(typeof(KestrumSDK).GetMethod("openCustomerService"));
    }
}
