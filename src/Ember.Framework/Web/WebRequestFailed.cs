using Ember.Framework.Events;

namespace Ember.Framework.Web;

/// <summary>
/// A web request failed: an HTTP status of 400 or more ("HTTP/1.1 404 Not Found"), a connection or
/// file error (its message), an unusable address or body, or "Timeout".
/// </summary>
public sealed class WebRequestFailed : EventRecord
{
    public static readonly int EventId = EventIds.Of<WebRequestFailed>();

    public override int Id => EventId;

    public int SerialId { get; private set; }
    public string Url { get; private set; }
    public string Tag { get; private set; }
    public string ErrorMessage { get; private set; }
    public object UserData { get; private set; }

    public WebRequestFailed Fill(int serialId, string url, string tag, string errorMessage, object userData)
    {
        SerialId = serialId;
        Url = url;
        Tag = tag;
        ErrorMessage = errorMessage;
        UserData = userData;
        return this;
    }

    public override void Clear()
    {
        SerialId = 0;
        Url = Tag = ErrorMessage = null;
        UserData = null;
    }
}
