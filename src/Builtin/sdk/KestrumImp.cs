/*
 * Writes a log line for an SDK request and passes its arguments unchanged to the
 * KestrumAndroidSupport method that makes the Java call. KestrumSDKApp stores the callback, where
 * an operation has one, before it calls in here, and the answer later reaches that facade. The two
 * id getters differ: they return their text within the call. init hands over the scene object
 * whose name the Java side receives as its listener, which the later answers depend on.
 */
using Ember.Engine.Logging;
using Ember.Engine.Scene;

namespace QvSDKApp;

/// <summary>
/// The per-platform implementation behind both SDK facades: one log line per request, then the request
/// goes to <see cref="KestrumAndroidSupport"/>. Answers never come back through here. Main thread only.
/// </summary>
public class KestrumImp
{
    static KestrumImp _instance;

    /// <summary>
    /// Created on first use and then shared; after Reset the next access builds a new object.
    /// </summary>
    public static KestrumImp Instance => _instance ??= new KestrumImp();

    internal static void Reset() => _instance = null;

    /// <summary>
    /// Looked up for each request and not stored, so a reset of the support object takes effect at
    /// the next request.
    /// </summary>
    static KestrumAndroidSupport Support => KestrumAndroidSupport.getInstance();

    public void init(SceneObject listener)
    {
        // Checked before the log line below, which reads the listener's name.
        if (listener == null)
        {
            Log.Error("set KestrumSDKListener error, listener is null");
            return;
        }
        Log.Info("KestrumImp - init(): listener=" + listener.Name);
        Support.setListener(listener);
    }

    public void login()
    {
        Log.Info("KestrumImp - login");
        // Without a current activity this throws InvalidOperationException to the caller, after
        // the log line is written. init differs: there a missing activity is only logged.
        Support.login();
    }

    public void logout(string gameUserInfoJson)
    {
        Log.Info(string.Format("KestrumImp - logout(): gameUserInfoJson={0}", gameUserInfoJson));
        Support.logout(gameUserInfoJson);
    }

    public void pay(string payType, int payMoney, string productName, string productId, string extra, string gameUserInfoJson)
    {
        // The invariant culture keeps the number's text, such as the minus sign, independent of
        // the device's language settings.
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "KestrumImp - Pay(): payType={0},payMoney={1},productName={2},productId={3},extra={4},gameUserInfoJson={5}",
            payType, payMoney, productName, productId, extra, gameUserInfoJson));
        Support.pay(payType, payMoney, productName, productId, extra, gameUserInfoJson);
    }

    public void getGameServerList()
    {
        Log.Info("KestrumImp - GetGameServerList()");
        Support.getGameServerList();
    }

    public void checkSingleOrder()
    {
        Log.Info("KestrumImp - CheckSingleOrder()");
        Support.checkSingleOrder();
    }

    public void gameRoleLogin(string gameUserInfoJson)
    {
        Log.Info(string.Format("KestrumImp - GameRoleLogin(): gameUserInfoJson={0}", gameUserInfoJson));
        Support.gameRoleLogin(gameUserInfoJson);
    }

    public void submitExtendData(string type, string gameUserInfoJson)
    {
        Log.Info(string.Format("KestrumImp - SubmitExtendData():type={0},gameUserInfoJson={1}", type, gameUserInfoJson));
        Support.submitExtendData(type, gameUserInfoJson);
    }

    public void showAd(string type, string gamepositionsId)
    {
        Log.Info(string.Format("KestrumImp - ShowAd(): type={0},gamepositionsId={1}", type, gamepositionsId));
        Support.showAd(type, gamepositionsId);
    }

    public void jumpLeisureSubject()
    {
        Log.Info("KestrumImp - jumpLeisureSubject(): ");
        Support.jumpLeisureSubject();
    }

    public void showToast(string message)
    {
        Log.Info(string.Format("KestrumImp - showToast():{0}", message));
        Support.showToast(message);
    }

    public void checkSensitiveWord(string word)
    {
        Log.Info(string.Format("KestrumImp - checkSensitiveWord(): word={0}", word));
        Support.checkSensitiveWord(word);
    }

    public string getChannelId()
    {
        Log.Info("KestrumImp - getChannelId()");
        // The Java method's string comes back in the same call, so no callback slot or result
        // message takes part.
        return Support.getChannelId();
    }

    public string getGameId()
    {
        Log.Info("KestrumImp - getGameId()");
        return Support.getGameId();
    }

    public void exit(string gameUserInfoJson)
    {
        Log.Info("KestrumImp - exit");
        Support.exit(gameUserInfoJson);
    }

    public void sdkGameUpdate()
    {
        Log.Info("KestrumImp - sdkGameUpdate()");
        Support.sdkGameUpdate();
    }

    public void openCustomerService(string roleId, string serverId, long payMoneyAll, long payMoneyOne, string data)
    {
        Log.Info("KestrumImp - openCustomerService()");
        Support.openCustomerService(roleId, serverId, payMoneyAll, payMoneyOne, data);
    }

    public void bindingPhone()
    {
        Log.Info("KestrumImp - bindingPhone()");
        Support.bindingPhone();
    }
}
