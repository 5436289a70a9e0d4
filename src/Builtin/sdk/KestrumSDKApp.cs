/*
 * Gives the game a single component through which it reaches the platform SDK. getInstance finds
 * or creates that component, and init then registers its scene object as the receiver of answers,
 * so init belongs before the operations that expect one. An operation fills its callback slot and
 * goes through KestrumImp to the Java side; the matching result method later passes the raw text
 * to whatever the slot holds. The mock windows use the same login and payment slots, so a caller
 * sees no difference in how the answer arrives. They show only while showLoginPopup or
 * showPayPopup is set.
 */
using Ember.Engine.Gui;
using Ember.Engine.Logging;
using Ember.Engine.Mathematics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.Storage;

namespace QvSDKApp;

/// <summary>
/// The one entry to the publisher's platform SDK. Each answered operation keeps its callback in one slot and
/// forwards to <see cref="KestrumImp"/>; the platform answers later by a message to this object's scene object
/// naming a result method (<c>initCb</c>, <c>loginCb</c>, ...), which hands the text to the slot. It routes
/// answers and never reads them. On the desktop it also draws the mock login and payment windows. Main thread.
/// </summary>
public class KestrumSDKApp : Component
{
    public const string HostObjectName = "___QvDontDestroyObj___";

    /// <summary>Settings key of the last account confirmed in the mock login window.</summary>
    public const string OpenIdKey = "QvOpenId";

    static KestrumSDKApp instance;
    static readonly object locker = new();

    /// <summary>
    /// One slot per operation: a new request replaces the callback of an earlier one, even if that
    /// one is still unanswered. Slots are not cleared after an answer, so a repeated message calls
    /// the same callback again.
    /// </summary>
    internal Action<string> initCallback;
    internal Action<string> loginCallback;
    internal Action<string> logoutCallback;
    internal Action<string> payCallback;
    internal Action<string> serverListCallback;
    internal Action<string> checkSingleOrderCallback;
    internal Action<string> showAdCallback;
    internal Action<string> exitCallback;
    internal Action<string> checkSensitiveWordCallback;
    internal Action<string> sdkGameUpdateCallback;
    internal Action<string> bindingPhoneCallback;

    /// <summary>
    /// These two come without a request from the game, so they are events with any number of
    /// subscribers and not slots.
    /// </summary>
    public event Action<string> onFloatLogoutEvent;
    public event Action<string> onFloatAccountChangeEvent;

    public bool showLoginPopup;
    public bool showPayPopup;
    public RectF windowRect;
    public string inputText = "";

    readonly Action<int> _loginWindow, _payWindow;

    public KestrumSDKApp()
    {
        // On a 1920 x 1080 screen this gives x 960 - 480 = 480, y 540 - 180 = 360, width 960 and
        // height 360.
        windowRect = SdkMockWindows.InitialRect(Screen.Width, Screen.Height);
        // Both delegates are made once, so OnGui does not allocate a new one on every pass.
        _loginWindow = DrawLoginWindow;
        _payWindow = DrawPayWindow;
    }

    public static KestrumSDKApp getInstance()
    {
        var live = instance;
        if (IsLive(live)) return live;
        lock (locker)
        {
            // Checked again under the lock, because another caller may have set the instance while
            // this one waited.
            if (!IsLive(instance))
            {
                // An active, enabled component already in the world is adopted first. Without a
                // current world the result is null and the host object is used.
                instance = World.Current?.FindComponents<KestrumSDKApp>().FirstOrDefault(c => c.IsActiveAndEnabled);
                if (instance == null)
                {
                    // An existing host is reused by name; only a newly created one is marked here
                    // to survive scene loads.
                    var host = SceneObject.Find(HostObjectName);
                    if (host == null)
                    {
                        host = new SceneObject(HostObjectName);
                        host.KeepAcrossLoads();
                    }
                    instance = host.AddComponent<KestrumSDKApp>();
                }
            }
            return instance;
        }
    }

    /// <summary>
    /// The static reference can outlive the component or its scene object, so both are tested. A
    /// facade that fails the test is replaced at the next getInstance.
    /// </summary>
    static bool IsLive(KestrumSDKApp facade) => facade != null && !facade.IsDestroyed && facade.SceneObject is { IsDestroyed: false };

    internal static void Reset() => instance = null;

    static KestrumImp Imp => KestrumImp.Instance;

    // ---- operations ----

    public void init(Action<string> callback)
    {
        // The slot is filled before the request is forwarded, here and in the other operations, so
        // an answer that arrives during the call already finds its callback.
        initCallback = callback;
        Imp.init(SceneObject);
    }

    public void login(Action<string> callback)
    {
        loginCallback = callback;
        Imp.login();
    }

    public void logout(string gameUserInfoJson, Action<string> callback)
    {
        logoutCallback = callback;
        Imp.logout(gameUserInfoJson);
    }

    public void pay(string payType, int payMoney, string productName, string productId, string extra, string gameUserInfoJson, Action<string> callback)
    {
        payCallback = callback;
        Imp.pay(payType, payMoney, productName, productId, extra, gameUserInfoJson);
    }

    public void getGameServerList(Action<string> callback)
    {
        serverListCallback = callback;
        Imp.getGameServerList();
    }

    public void checkSingleOrder(Action<string> callback)
    {
        checkSingleOrderCallback = callback;
        Imp.checkSingleOrder();
    }

    /// <summary>
    /// This request and the next have no callback parameter and so no slot.
    /// </summary>
    public void gameRoleLogin(string gameUserInfoJson) => Imp.gameRoleLogin(gameUserInfoJson);

    public void submitExtendData(string type, string gameUserInfoJson) => Imp.submitExtendData(type, gameUserInfoJson);

    public void showAd(string type, string gamepositionsId, Action<string> callback)
    {
        showAdCallback = callback;
        Imp.showAd(type, gamepositionsId);
    }

    public void exit(string gameUserInfoJson, Action<string> callback)
    {
        exitCallback = callback;
        Imp.exit(gameUserInfoJson);
    }

    public void jumpLeisureSubject() => Imp.jumpLeisureSubject();

    public string getChannelId() => Imp.getChannelId();

    public string getGameId() => Imp.getGameId();

    public void showToast(string message) => Imp.showToast(message);

    public void checkSensitiveWord(string word, Action<string> callback)
    {
        checkSensitiveWordCallback = callback;
        Imp.checkSensitiveWord(word);
    }

    public void sdkGameUpdate(Action<string> callback)
    {
        sdkGameUpdateCallback = callback;
        Imp.sdkGameUpdate();
    }

    public void openCustomerService(string roleId, string serverId, long payMoneyAll, long payMoneyOne, string data) =>
        Imp.openCustomerService(roleId, serverId, payMoneyAll, payMoneyOne, data);

    public void bindingPhone(Action<string> callback)
    {
        bindingPhoneCallback = callback;
        Imp.bindingPhone();
    }

    // ---- result methods: the platform layer names these in its messages ----

    public void initCb(string message) => initCallback?.Invoke(message);
    /// <summary>
    /// The method name is part of the contract with the platform's messages, so renaming one breaks
    /// its answer. With an empty slot the message is dropped.
    /// </summary>
    public void loginCb(string message) => loginCallback?.Invoke(message);
    public void logoutCb(string message) => logoutCallback?.Invoke(message);
    public void payCb(string message) => payCallback?.Invoke(message);
    public void serverListCb(string message) => serverListCallback?.Invoke(message);
    public void checkSingleOrderCb(string message) => checkSingleOrderCallback?.Invoke(message);
    public void showAdCb(string message) => showAdCallback?.Invoke(message);
    public void exitCb(string message) => exitCallback?.Invoke(message);
    public void checkSensitiveWordCb(string message) => checkSensitiveWordCallback?.Invoke(message);
    public void sdkGameUpdateCb(string message) => sdkGameUpdateCallback?.Invoke(message);
    public void bindingPhoneCb(string message) => bindingPhoneCallback?.Invoke(message);
    public void floatLogoutCb(string message) => onFloatLogoutEvent?.Invoke(message);
    public void floatAccountChangeCb(string message) => onFloatAccountChangeEvent?.Invoke(message);

    // ---- the mock windows ----

    protected override void OnGui()
    {
        // Login takes precedence when both flags are set. The windows share one id and one
        // rectangle, and storing the returned rectangle carries any change to it into the next
        // pass.
        if (showLoginPopup) windowRect = Immediate.Window(SdkMockWindows.WindowId, windowRect, _loginWindow, "");
        else if (showPayPopup) windowRect = Immediate.Window(SdkMockWindows.WindowId, windowRect, _payWindow, "");
    }

    void DrawLoginWindow(int id)
    {
        // The typed text is written back to inputText on every pass. With no button pressed,
        // neither case runs.
        switch (SdkMockWindows.LoginContents(ref inputText))
        {
            case SdkMockWindows.Pressed.First: PressLogin(); break;
            case SdkMockWindows.Pressed.Second: PressLoginCancel(); break;
        }
    }

    void DrawPayWindow(int id)
    {
        switch (SdkMockWindows.PayContents())
        {
            case SdkMockWindows.Pressed.First: PressPay(true); break;
            case SdkMockWindows.Pressed.Second: PressPay(false); break;
        }
    }

    internal void PressLogin()
    {
        // An empty account leaves the window open and the callback uncalled, so the user can try
        // again.
        if (string.IsNullOrEmpty(inputText))
        {
            Log.Info("账号不能为空");
            return;
        }
        Log.Info("输入的文本是: " + inputText);
        // Closed before the callback runs, so a callback that sets the flag again reopens the
        // window.
        showLoginPopup = false;
        // For the account abc the data part is {"qvOpenId":"abc"}; quotes and backslashes in the
        // account are escaped.
        string answer = SdkMockWindows.LoginAnswer(inputText);
        loginCallback?.Invoke(answer);
        // Saved after the callback, which would therefore still read the previous account under
        // this key.
        LocalSettings.SetString(OpenIdKey, inputText);
        LocalSettings.Save();
    }

    internal void PressLoginCancel()
    {
        showLoginPopup = false;
        loginCallback?.Invoke(SdkMockWindows.CancelAnswer);
    }

    internal void PressPay(bool success)
    {
        showPayPopup = false;
        // A failed payment sends the same code 1 text as a cancelled login, so the callback cannot
        // tell failing from cancelling.
        payCallback?.Invoke(success ? SdkMockWindows.PaySuccessAnswer : SdkMockWindows.CancelAnswer);
    }
}
