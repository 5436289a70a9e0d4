namespace Ember.Framework.Web;

/// <summary>A request body that builds its own HTTP request. Called on the main thread when an agent starts the request.</summary>
public interface IRequestBuilder
{
    HttpRequestMessage BuildRequest(string url);
}
