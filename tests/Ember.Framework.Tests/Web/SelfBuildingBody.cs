/*
 * Builds its own POST with the body "self" and an X-Body-Kind header, by which a test recognises
 * who made the request.
 */
using System.Net.Http.Headers;
using Ember.Framework.Web;

namespace Ember.Framework.Tests.Web;

public sealed class SelfBuildingBody : IRequestBuilder
{
    public HttpRequestMessage BuildRequest(string url)
    {
        var m = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent("self") };
        m.Headers.Add("X-Body-Kind", "self-built");
        return m;
    }
}
