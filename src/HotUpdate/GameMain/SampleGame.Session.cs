using System.Text.Json;
using Ember.Engine.Logging;
using Ember.Engine.Runtime;
using QvSDKApp;

/// <summary>Login, purchases, the backend watch and the toasts.</summary>
public sealed partial class SampleGame
{
    /// <summary>How often the game asks the access server whether it is there.</summary>
    public const float NetworkCheckSeconds = 5f;
    public const float ToastSeconds = 3f;
    public const string NetworkErrorText = "网络连接失败，请检查网络后重试";

    public readonly List<(string Text, float Until)> Toasts = new();
    public string Account { get; private set; } = "";
    public bool Purchasing { get; private set; }
    public bool BackendDown { get; private set; }

    int _loginFrames;
    bool _loginAsked;
    float _sinceNetworkCheck = NetworkCheckSeconds;
    bool _networkCheckPending;

    static KestrumSDKApp Sdk => KestrumSDKApp.getInstance();

    /// <summary>True while a mock window of the platform is open: clicks belong to it then.</summary>
    public static bool PlatformWindowOpen => Sdk.showLoginPopup || Sdk.showPayPopup;

    void BeginLogin()
    {
        _loginAsked = true;
        Sdk.login(OnLogin);
    }

    void LoginFrame()
    {
        if (!_loginAsked) return;
        // The demo types its account into the login window once the window shows, and confirms it.
        if (Demo && Sdk.showLoginPopup && ++_loginFrames == 20)
        {
            Sdk.inputText = Data.demo.account;
            Sdk.showLoginPopup = false;
            Sdk.loginCb(JsonSerializer.Serialize(new { code = 0, message = "success", data = new { qvOpenId = Data.demo.account } }));
        }
    }

    int _payFrames;

    /// <summary>The demo answers the payment window with success a moment after it shows.</summary>
    void DemoConfirmPayment()
    {
        if (!Sdk.showPayPopup) { _payFrames = 0; return; }
        if (++_payFrames != 20) return;
        Sdk.showPayPopup = false;
        Sdk.payCb(JsonSerializer.Serialize(new { code = 0, message = "success", data = "" }));
    }

    void OnLogin(string answer)
    {
        int code = AnswerCode(answer, out var data);
        if (code != 0)
        {
            Log.Info($"SampleGame: login answered {code}; asking again");
            Toast("请登录");
            BeginLogin();
            return;
        }
        Account = data.ValueKind == JsonValueKind.Object && data.TryGetProperty("qvOpenId", out var id) ? id.GetString() ?? "" : "";
        LoggedIn = true;
        Log.Info($"SampleGame: logged in as {UtilityBuiltin.Valuer.HideChars(Account)}");
        Toast($"欢迎, {Account}");
    }

    /// <summary>The SDK answer's "code" (−1 for an unreadable answer) and its "data".</summary>
    static int AnswerCode(string answer, out JsonElement data)
    {
        data = default;
        try
        {
            using var doc = JsonDocument.Parse(answer ?? "");
            var root = doc.RootElement;
            if (root.TryGetProperty("data", out var d)) data = d.Clone();
            return root.TryGetProperty("code", out var c) && c.TryGetInt32(out int code) ? code : -1;
        }
        catch (JsonException) { return -1; }
    }

    /// <summary>The shop button: the waiting panel around the platform's payment window; coins on success.</summary>
    public void Buy()
    {
        if (Purchasing) return;
        if (BackendDown)
        {
            GFBuiltin.GameNetErrorFrom?.Show(NetworkErrorText);
            return;
        }
        Purchasing = true;
        var shop = Data.shop;
        GFBuiltin.CommonWaitingForm?.Show("支付中…", true, "pay");
        var user = JsonSerializer.Serialize(new { account = Account });
        Sdk.pay(shop.payType, shop.price, shop.productName, shop.productId, "", user, OnPaid);
    }

    void OnPaid(string answer)
    {
        Purchasing = false;
        GFBuiltin.CommonWaitingForm?.Hide(false);
        if (AnswerCode(answer, out _) == 0)
        {
            Coins += Data.shop.coins;
            Log.Info($"SampleGame: purchase of {Data.shop.productId} paid, coins now {Coins}");
            Toast($"购买成功 +{UtilityBuiltin.Valuer.ToCoins(Data.shop.coins)}");
        }
        else Toast("支付未完成");
    }

    /// <summary>Asks the access server now and then; the network-error form shows while it does not answer.</summary>
    void NetworkFrame()
    {
        _sinceNetworkCheck += Clock.UnscaledDelta;
        if (_networkCheckPending || _sinceNetworkCheck < NetworkCheckSeconds) return;
        _sinceNetworkCheck = 0;
        _networkCheckPending = true;
        WebHelper.Instance.Post(new WebParam(BuiltinView.ParseUrl("AccessServer/user/server/maintenance/get")), r =>
        {
            _networkCheckPending = false;
            bool down = r.code == WebResult.ERROR_NET;
            if (down && !BackendDown)
            {
                Log.Warning("SampleGame: the access server does not answer");
                GFBuiltin.GameNetErrorFrom?.Show(NetworkErrorText);
            }
            else if (!down && BackendDown) GFBuiltin.GameNetErrorFrom?.Hide();
            BackendDown = down;
        });
    }

    public void Toast(string text)
    {
        Toasts.Add((text, (float)Clock.SinceStart + ToastSeconds));
        if (PlatformServices) Sdk.showToast(text);
    }
}
