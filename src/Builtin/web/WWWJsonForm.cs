using System.Text;
using Ember.Framework.Web;

/// <summary>
/// A post body carrying a JSON text. The framework's web-request agent sends a body of exactly this type
/// as a POST with "Content-Type" "application/json;charset=utf-8" and the UTF-8 bytes of <see cref="JsonStr"/>
/// (the placeholder "1=1" when it is absent or empty); derived types keep the framework's own form handling.
/// </summary>
public class WWWJsonForm : WebForm
{
    public const string ContentType = "application/json;charset=utf-8";
    public const string EmptyBody = "1=1";

    public string JsonStr;

    static WWWJsonForm() => WebRequestComponent.RegisterBodyBuilder(typeof(WWWJsonForm), BuildRequest);

    /// <summary>Makes sure the agent knows the rule before any request of this type is queued.</summary>
    public static void EnsureRegistered() { }

    static HttpRequestMessage BuildRequest(string url, object body)
    {
        var form = (WWWJsonForm)body;
        string text = string.IsNullOrEmpty(form.JsonStr) ? EmptyBody : form.JsonStr;
        var content = new ByteArrayContent(new UTF8Encoding(false).GetBytes(text));
        // Sent exactly as written: the server side matches the header text.
        content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
    }
}
