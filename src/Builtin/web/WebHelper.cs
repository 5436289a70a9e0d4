using System.Text;
using Ember.Framework.Events;
using Ember.Framework.Web;

/// <summary>
/// Posts a record as JSON to one of the game's servers through the framework's web-request component and
/// hands each outcome to the callback that came with it, on the main thread. One instance for the run.
/// </summary>
public class WebHelper
{
    static WebHelper instance;

    WebRequestComponent webRequestComponent;
    readonly Dictionary<int, Action<WebResult>> callbacks = new();

    /// <summary>The helper; made on first use, which must come after the launcher facade has published the framework components.</summary>
    public static WebHelper Instance => instance ?? initlize();

    static WebHelper initlize()
    {
        var helper = new WebHelper();
        instance = helper;
        helper.webRequestComponent = GFBuiltin.WebRequest;
        GFBuiltin.Event.Subscribe(WebRequestSucceeded.EventId, helper.OnWebRequestSuccess);
        GFBuiltin.Event.Subscribe(WebRequestFailed.EventId, helper.OnWebRequestFailure);
        WWWJsonForm.EnsureRegistered();
        return helper;
    }

    /// <summary>Queues the request and returns at once; <paramref name="result"/> is called exactly once, later, with the outcome.</summary>
    public void Post(WebParam param, Action<WebResult> result)
    {
        var form = new WWWJsonForm { JsonStr = param.Data == null ? "" : UtilityBuiltin.Json.ToJson(param.Data) };
        int serialId = webRequestComponent.AddRequest(param.Url, form, null, null, 0);
        callbacks[serialId] = result;
    }

    void OnWebRequestSuccess(object sender, EventRecord e)
    {
        var ev = (WebRequestSucceeded)e;
        Deliver(ev.SerialId, new WebResult { code = WebResult.SUCCESS, response = Encoding.UTF8.GetString(ev.Bytes ?? Array.Empty<byte>()) });
    }

    void OnWebRequestFailure(object sender, EventRecord e)
    {
        var ev = (WebRequestFailed)e;
        Deliver(ev.SerialId, new WebResult { code = WebResult.ERROR_NET, error = ev.ErrorMessage });
    }

    void Deliver(int serialId, WebResult result)
    {
        if (!callbacks.Remove(serialId, out var callback)) return; // another caller's request
        callback?.Invoke(result);
    }

    /// <summary>Requests whose outcome has not arrived yet.</summary>
    internal int PendingCount => callbacks.Count;

    /// <summary>Forgets the helper; the next <see cref="Instance"/> sets up anew (tests start fresh worlds).</summary>
    internal static void Reset() => instance = null;
}
