using Ember.Engine.Logging;
using Ember.Engine.Platform;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.Storage;
using kestrumsdk;
using Newtonsoft.Json;
using QvSDKApp;

namespace Client.Platform;

/// <summary>
/// The desktop stand-in for the publisher's platform layer (the "current activity"). It takes the SDK's Java
/// methods by name and signature, as the device's layer does, and answers each answered operation later, on
/// the main thread, by a message to the listener object named through <c>setListenerObjectName</c>. Login and
/// payment raise the facade's mock windows, whose buttons answer. A call with an unknown name or the wrong
/// argument types fails as a Java call would.
/// </summary>
public sealed class DesktopActivity : JavaObject
{
    /// <summary>Local settings key of this device's distinct id, made once.</summary>
    public const string DistinctIdKey = "DesktopDistinctId";

    public const string Success = "{\"code\":0,\"message\":\"success\",\"data\":\"\"}";

    const JavaType S = JavaType.String, I = JavaType.Int, L = JavaType.Long;

    sealed record Method(JavaType[] Signature, bool ReturnsString, Func<DesktopActivity, IReadOnlyList<JavaValue>, string> Run);

    static readonly Dictionary<string, Method> Methods = new()
    {
        ["setListenerObjectName"] = new([S], false, (a, args) => a.SetListener(args[0].AsString())),
        ["SDK_Login"] = new([S], false, (a, _) => a.RaiseWindow(login: true)),
        ["SDK_Logout"] = new([S], false, (a, _) => a.Answer("logoutCb", Success)),
        ["SDK_Pay"] = new([S, I, S, S, S, S], false, (a, _) => a.RaiseWindow(login: false)),
        ["getGameServerList"] = new([], false, (a, _) => a.Answer("serverListCb", Success)),
        ["checkSingleOrder"] = new([], false, (a, _) => a.Answer("checkSingleOrderCb", Success)),
        ["SDK_GameRoleLogin"] = new([S], false, (_, _) => null),
        ["SDK_SubmitExtendData"] = new([S, S], false, (_, _) => null),
        ["showAd"] = new([S, S], false, (a, _) => a.Answer("showAdCb", Success)),
        ["jumpLeisureSubject"] = new([], false, (_, _) => null),
        ["showToast"] = new([S], false, (_, args) => { Log.Info("desktop platform toast: " + args[0].AsString()); return null; }),
        ["checkSensitiveWord"] = new([S], false, (a, _) => a.Answer("checkSensitiveWordCb", Success)),
        ["getChannelIdStr"] = new([], true, (_, _) => DeploymentSettings.Get("ChannelId", "")),
        ["getGameId"] = new([], true, (_, _) => DeploymentSettings.Get("GameId", "")),
        ["SDK_Exit"] = new([S], false, (a, _) => a.Answer("exitCb", Success)),
        ["sdkGameUpdate"] = new([], false, (a, _) => a.Answer("sdkGameUpdateCb", Success)),
        ["openCustomerService"] = new([S, S, L, L, S], false, (_, _) => null),
        ["bindingPhone"] = new([], false, (a, _) => a.Answer("bindingPhoneCb", Success)),
    };

    public override string ClassName => "org.ember.client.DesktopActivity";

    /// <summary>The object answers are addressed to; null until the SDK registers it.</summary>
    public string ListenerObjectName { get; private set; }

    protected override string Invoke(string method, bool returnsString, IReadOnlyList<JavaValue> args)
    {
        if (!Methods.TryGetValue(method, out var m)) throw new JavaException($"java.lang.NoSuchMethodError: {ClassName}.{method}");
        if (m.ReturnsString != returnsString || !SameTypes(m.Signature, args))
            throw new JavaException($"java.lang.NoSuchMethodError: {ClassName}.{method}({string.Join(",", args.Select(a => a.Type))}) "
                + (returnsString ? "returning String" : "returning void"));
        return m.Run(this, args);
    }

    static bool SameTypes(JavaType[] signature, IReadOnlyList<JavaValue> args)
    {
        if (signature.Length != args.Count) return false;
        for (int i = 0; i < signature.Length; i++) if (signature[i] != args[i].Type) return false;
        return true;
    }

    /// <summary>This device's distinct id: made on first use and kept in the local settings.</summary>
    public static string DistinctId()
    {
        var id = LocalSettings.GetString(DistinctIdKey);
        if (id.Length > 0) return id;
        id = "desktop-" + Guid.NewGuid().ToString("N");
        LocalSettings.SetString(DistinctIdKey, id);
        LocalSettings.Save();
        return id;
    }

    public static string InitAnswer(string distinctId) =>
        "{\"code\":0,\"message\":\"success\",\"data\":{\"distinctId\":" + JsonConvert.ToString(distinctId) + "}}";

    string SetListener(string name)
    {
        ListenerObjectName = name;
        // Registering the listener is the SDK's initialisation on this platform; it answers through initCb.
        Answer("initCb", InitAnswer(DistinctId()));
        return null;
    }

    /// <summary>Reports a logout made inside the platform's own interface.</summary>
    public void SendFloatLogout() => Answer("floatLogoutCb", "{\"code\":0,\"message\":\"logout\",\"data\":\"\"}");

    /// <summary>Reports an account change made inside the platform's own interface.</summary>
    public void SendFloatAccountChange() => Answer("floatAccountChangeCb", "{\"code\":0,\"message\":\"account change\",\"data\":\"\"}");

    /// <summary>Sends <paramref name="message"/> to the listener's <paramref name="resultMethod"/> in the next frame.</summary>
    string Answer(string resultMethod, string message)
    {
        MainThread.Post(() =>
        {
            var listener = ListenerObjectName;
            if (listener == null)
            {
                Log.Warning($"desktop platform: no listener registered; {resultMethod} not delivered");
                return;
            }
            World.Current?.SendMessage(listener, resultMethod, message);
        });
        return null;
    }

    /// <summary>The mock login or payment window of the facade on the listener object answers in place of the platform's screen.</summary>
    string RaiseWindow(bool login)
    {
        MainThread.Post(() =>
        {
            var host = ListenerObjectName == null ? null : World.Current?.Find(ListenerObjectName);
            var app = host?.GetComponent<KestrumSDKApp>();
            var older = app == null ? host?.GetComponent<KestrumSDK>() : null;
            if (app == null && older == null)
            {
                Log.Warning($"desktop platform: no SDK facade on the listener object; the {(login ? "login" : "payment")} window cannot open");
                return;
            }
            if (app != null)
            {
                if (login) app.showLoginPopup = true;
                else app.showPayPopup = true;
            }
            else
            {
                if (login) older.showLoginPopup = true;
                else older.showPayPopup = true;
            }
        });
        return null;
    }
}
