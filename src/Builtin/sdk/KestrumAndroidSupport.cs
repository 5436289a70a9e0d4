using Ember.Engine.Logging;
using Ember.Engine.Platform;
using Ember.Engine.Scene;

namespace QvSDKApp;

/// <summary>
/// Calls the publisher SDK's Java methods on the current activity, by name, through the engine's Java bridge.
/// The activity is read once, when the first request creates this object. Main thread only.
/// </summary>
public class KestrumAndroidSupport
{
    static KestrumAndroidSupport instance;

    readonly JavaObject ao;

    KestrumAndroidSupport()
    {
        var player = new JavaClass(JavaBridge.PlayerClass);
        ao = player.GetStaticObject(JavaBridge.CurrentActivityField);
    }

    public static KestrumAndroidSupport getInstance() => instance ??= new KestrumAndroidSupport();

    /// <summary>Forgets the instance, so that the next request reads the activity again.</summary>
    internal static void Reset() => instance = null;

    // Every request but the listener's presumes the activity: without one it fails to its caller.
    JavaObject Activity => ao ?? throw new InvalidOperationException("current activity is null");

    public void setListener(SceneObject listener)
    {
        if (listener == null)
        {
            Log.Error("set KestrumSDKListener error, listener is null");
            return;
        }
        string name = listener.Name;
        if (ao == null)
        {
            Log.Error("setListener error, current activity is null");
            return;
        }
        ao.Call("setListenerObjectName", name);
    }

    public void login() => Activity.Call("SDK_Login", "DEFAULT");

    public void logout(string gameUserInfoJson) => Activity.Call("SDK_Logout", gameUserInfoJson);

    public void pay(string payType, int payMoney, string productName, string productId, string extra, string gameUserInfoJson) =>
        Activity.Call("SDK_Pay", payType, payMoney, productName, productId, extra, gameUserInfoJson);

    public void getGameServerList() => Activity.Call("getGameServerList");

    public void checkSingleOrder() => Activity.Call("checkSingleOrder");

    public void gameRoleLogin(string gameUserInfoJson) => Activity.Call("SDK_GameRoleLogin", gameUserInfoJson);

    public void submitExtendData(string type, string gameUserInfoJson) => Activity.Call("SDK_SubmitExtendData", type, gameUserInfoJson);

    public void showAd(string type, string gamepositionsId) => Activity.Call("showAd", type, gamepositionsId);

    public void jumpLeisureSubject() => Activity.Call("jumpLeisureSubject");

    public void showToast(string message) => Activity.Call("showToast", message);

    public void checkSensitiveWord(string word) => Activity.Call("checkSensitiveWord", word);

    public string getChannelId() => Activity.CallString("getChannelIdStr");

    public string getGameId() => Activity.CallString("getGameId");

    public void exit(string gameUserInfoJson) => Activity.Call("SDK_Exit", gameUserInfoJson);

    public void sdkGameUpdate() => Activity.Call("sdkGameUpdate");

    public void openCustomerService(string roleId, string serverId, long payMoneyAll, long payMoneyOne, string data) =>
        Activity.Call("openCustomerService", roleId, serverId, payMoneyAll, payMoneyOne, data);

    public void bindingPhone() => Activity.Call("bindingPhone");
}
