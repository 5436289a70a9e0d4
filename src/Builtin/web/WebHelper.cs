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
    EventComponent eventComponent;
    readonly Dictionary<int, Action<WebResult>> callbacks = new();

    /// <summary>
    /// The helper of the live framework components. After a restart it binds anew (requests of the old run
    /// are forgotten with it). Before the launcher facade has published the components it throws, and
    /// nothing is kept.
    /// </summary>
    public static WebHelper Instance
    {
        get
        {
            var web = GFBuiltin.WebRequest;
            var bus = GFBuiltin.Event;
            var current = instance;
            if (current != null && current.webRequestComponent == web && current.eventComponent == bus && !web.IsDestroyed && !bus.IsDestroyed)
                return current;
            return initlize(web, bus);
        }
    }

    static WebHelper initlize(WebRequestComponent web, EventComponent bus)
    {
        if (web == null || web.IsDestroyed || bus == null || bus.IsDestroyed)
            throw new InvalidOperationException("the web helper needs the framework's web-request component and event bus; use it once the launcher has started");
        instance?.Unbind();
        var helper = new WebHelper { webRequestComponent = web, eventComponent = bus };
        bus.Subscribe(WebRequestSucceeded.EventId, helper.OnWebRequestSuccess);
        bus.Subscribe(WebRequestFailed.EventId, helper.OnWebRequestFailure);
        WWWJsonForm.EnsureRegistered();
        instance = helper; // only once it is complete
        return helper;
    }

    void Unbind()
    {
        if (!eventComponent.IsDestroyed)
        {
            eventComponent.Unsubscribe(WebRequestSucceeded.EventId, OnWebRequestSuccess);
            eventComponent.Unsubscribe(WebRequestFailed.EventId, OnWebRequestFailure);
        }
        callbacks.Clear();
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
