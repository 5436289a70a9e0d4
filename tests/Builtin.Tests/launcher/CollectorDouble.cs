/*
 * Answers HTTP posts in memory: each request body is parsed as JSON, the elements of its "events"
 * array are added to one locked list, and the reply is a 200 with an empty JSON object.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Builtin.Tests.launcher;

/// <summary>An in-memory collector: accepts every post and keeps the events of each batch.</summary>
sealed class CollectorDouble : HttpMessageHandler
{
    readonly List<JsonElement> _events = new();

    /// <summary>
    /// Returns a copy made under the lock, so a test can enumerate it while further posts arrive.
    /// </summary>
    public List<JsonElement> Events { get { lock (_events) return _events.ToList(); } }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = await request.Content!.ReadAsByteArrayAsync(cancellationToken);
        using var doc = JsonDocument.Parse(body);
        // Each element is cloned because doc is disposed on return, and an uncloned element would
        // then be unreadable.
        lock (_events)
            foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray()) _events.Add(e.Clone());
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
    }
}
