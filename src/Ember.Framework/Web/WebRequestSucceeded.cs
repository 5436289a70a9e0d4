/*
 * Carries the outcome of one finished web request as a mutable event record: Fill overwrites the
 * whole payload in one call and returns the same instance, and Clear empties it so that the
 * instance can be filled again.
 */
using Ember.Framework.Events;

namespace Ember.Framework.Web;

/// <summary>A web request completed with a status below 400 and its whole body received.</summary>
public sealed class WebRequestSucceeded : EventRecord
{
    public static readonly int EventId = EventIds.Of<WebRequestSucceeded>();

    public override int Id => EventId;

    public int SerialId { get; private set; }
    public string Url { get; private set; }
    public string Tag { get; private set; }

    /// <summary>The whole response body.</summary>
    public byte[] Bytes { get; private set; }

    public object UserData { get; private set; }

    public WebRequestSucceeded Fill(int serialId, string url, string tag, byte[] bytes, object userData)
    {
        SerialId = serialId;
        Url = url;
        Tag = tag;
        Bytes = bytes;
        UserData = userData;
        return this;
    }

    public override void Clear()
    {
        SerialId = 0;
        Url = Tag = null;
        // Dropping the reference keeps an emptied record from holding a large response body in
        // memory.
        Bytes = null;
        UserData = null;
    }
}
