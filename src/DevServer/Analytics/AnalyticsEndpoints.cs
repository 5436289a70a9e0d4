/*
 * Takes batches of analytics events over HTTP and lists the stored ones. A posted batch passes
 * through three steps: the body is read up to a byte bound, parsed and checked as a whole into
 * IncomingEvent values, and handed to the AnalyticsStore, whose counts become the answer. A broken
 * rule inside the batch travels as a BatchException, whose message is sent back with status 400.
 * The listing only checks its limit and passes the query on to the store. No state is held here
 * between requests.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace DevServer.Analytics;

/// <summary>
/// The analytics collector: the client posts batches of events, the admin side lists what was stored. A batch
/// is checked whole before anything is stored, so a malformed or oversized one (400) leaves the store as it was.
/// </summary>
public static partial class AnalyticsEndpoints
{
    public const string SyncPath = "/analytics/sync";
    public const string AdminPath = "/analytics";

    public const int MaxBatchBytes = 1024 * 1024;
    public const int MaxBatchEvents = 1000;
    /// <summary>
    /// Compared with the Length of the raw JSON text, so it counts UTF-16 units and includes any
    /// whitespace inside the object.
    /// </summary>
    public const int MaxPropertiesBytes = 16 * 1024;
    public const int MaxNameLength = 128;
    public const int DefaultListLimit = 100;
    public const int MaxListLimit = 1000;

    // The listing is read by people at a terminal: Chinese step names stay readable instead of \u escapes.
    static readonly JsonSerializerOptions ListJson = new(JsonSerializerDefaults.Web) { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex IdPattern();

    public static IEndpointRouteBuilder MapAnalyticsCollector(this IEndpointRouteBuilder routes)
    {
        routes.MapPost(SyncPath, SyncAsync);
        return routes;
    }

    /// <summary>
    /// Adds no access check of its own: the route is as open as the builder passed in.
    /// </summary>
    public static IEndpointRouteBuilder MapAnalyticsAdmin(this IEndpointRouteBuilder admin)
    {
        admin.MapGet(AdminPath, List);
        return admin;
    }

    static async Task<IResult> SyncAsync(HttpContext context, AnalyticsStore store, ILoggerFactory loggers)
    {
        // A body sent without a Content-Length compares as null here, which is not greater, so it
        // goes on to the bounded read below.
        if (context.Request.ContentLength > MaxBatchBytes) return Error(StatusCodes.Status400BadRequest, $"a batch is at most {MaxBatchBytes} bytes");
        // Our own bound gives the 400 the client knows; the server's larger default would answer 413.
        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The extra byte lets ReadBoundedAsync see that a body is too long: one of 1048577 bytes
        // still gets past the server, and the read then returns null. The limit can no longer be
        // set once reading has begun, hence the IsReadOnly test and the place before the read.
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = MaxBatchBytes + 1;

        byte[] body;
        try
        {
            body = await ReadBoundedAsync(context.Request.Body, MaxBatchBytes, context.RequestAborted);
        }
        catch (BadHttpRequestException)
        {
            return Error(StatusCodes.Status400BadRequest, "the body could not be read");
        }
        if (body == null) return Error(StatusCodes.Status400BadRequest, $"a batch is at most {MaxBatchBytes} bytes");

        string appId;
        List<IncomingEvent> events;
        try
        {
            (appId, events) = ParseBatch(body);
        }
        catch (BatchException e)
        {
            return Error(StatusCodes.Status400BadRequest, e.Message);
        }

        // The events are already free of repeats within the batch, so the two counts add up to the
        // distinct ids: three events of which two share an id give a total of 2.
        var (accepted, duplicates) = store.Add(appId, events);
        loggers.CreateLogger(typeof(AnalyticsEndpoints).FullName).LogInformation(
            "analytics batch of {Count} from {App}: {Accepted} stored, {Duplicates} known already", events.Count, appId, accepted, duplicates);
        return Results.Json(new { accepted, duplicates });
    }

    static IResult List(AnalyticsStore store, int? limit, string @event)
    {
        int n = limit ?? DefaultListLimit;
        // An out-of-range limit is refused rather than clamped, so a caller never mistakes a
        // shortened list for the one asked for.
        if (n < 1 || n > MaxListLimit) return Error(StatusCodes.Status400BadRequest, $"limit is 1 to {MaxListLimit}");
        return Results.Json(store.Newest(n, string.IsNullOrEmpty(@event) ? null : @event), ListJson);
    }

    /// <summary>The body, or null when it is longer than <paramref name="max"/> bytes.</summary>
    static async Task<byte[]> ReadBoundedAsync(Stream body, int max, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel)) > 0)
        {
            // Tested before the write, so the buffer never grows past max; a body of exactly max
            // bytes is accepted.
            if (buffer.Length + read > max) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The message is shown to the caller as it stands, so it should name the offending field and
    /// nothing internal.
    /// </summary>
    sealed class BatchException(string message) : Exception(message);

    /// <summary>
    /// Checks run from the outside in and stop at the first failure. What is returned consists of
    /// strings taken out of the document, so it stays usable after the document is disposed.
    /// </summary>
    internal static (string AppId, List<IncomingEvent> Events) ParseBatch(byte[] body)
    {
        // The parser checks UTF-8 only in the texts it decodes; the properties are kept as raw text.
        if (!System.Text.Unicode.Utf8.IsValid(body)) throw new BatchException("the body is not UTF-8");
        JsonDocument document;
        try { document = JsonDocument.Parse(body); }
        catch (JsonException) { throw new BatchException("the body is not JSON"); }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new BatchException("expected an object {\"appId\":...,\"events\":[...]}");
            string appId = Text(root, "appId", required: true, 64);
            if (!root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new BatchException("\"events\" must be an array");
            int count = list.GetArrayLength();
            if (count == 0) throw new BatchException("\"events\" is empty");
            // Counts the array as sent, before repeated ids are dropped: 1001 entries are refused
            // even if they all share one id.
            if (count > MaxBatchEvents) throw new BatchException($"a batch holds at most {MaxBatchEvents} events");

            var events = new List<IncomingEvent>(count);
            // Ordinal, so "a1" and "A1" are two events, as they are under the UNIQUE column of the
            // store. The first entry with an id wins; a later one is still checked in full and can
            // fail the batch.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var e in list.EnumerateArray())
            {
                string where = $"events[{index++}]";
                if (e.ValueKind != JsonValueKind.Object) throw new BatchException($"{where} is not an object");
                string id = Text(e, "id", required: true, 64, where);
                if (!IdPattern().IsMatch(id)) throw new BatchException($"{where}.id holds characters other than letters, digits, '-' and '_'");
                string name = Text(e, "event", required: true, MaxNameLength, where);
                string time = Text(e, "time", required: true, 64, where);
                // Only proves that the text can be read as a time. The parsed value is dropped and
                // the client's own text is stored, offset included, so stored times are not
                // brought to one zone.
                if (!DateTimeOffset.TryParse(time, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out _))
                    throw new BatchException($"{where}.time is not a date and time");
                string distinct = Text(e, "distinctId", required: false, MaxNameLength, where);
                // An event without properties is stored with an empty object, since the store's
                // column takes no NULL and the listing parses the text as JSON. An explicit null
                // is refused below, unlike a null distinctId, which counts as absent.
                string properties = "{}";
                if (e.TryGetProperty("properties", out var p))
                {
                    if (p.ValueKind != JsonValueKind.Object) throw new BatchException($"{where}.properties is not an object");
                    properties = p.GetRawText();
                    if (properties.Length > MaxPropertiesBytes) throw new BatchException($"{where}.properties is longer than {MaxPropertiesBytes}");
                }
                // The same id twice in one batch is one event.
                if (seen.Add(id)) events.Add(new IncomingEvent(id, name, time, distinct, properties));
            }
            return (appId, events);
        }
    }

    /// <summary>
    /// Reads one text field; a missing field and a JSON null are treated alike. When required is
    /// false, null is returned for them and an empty string passes. The label in the messages is
    /// "appId" in quotes at the top level and events[3].id inside the fourth event.
    /// </summary>
    static string Text(JsonElement o, string name, bool required, int maxLength, string where = null)
    {
        string label = where == null ? $"\"{name}\"" : $"{where}.{name}";
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw new BatchException($"{label} is missing");
            return null;
        }
        if (v.ValueKind != JsonValueKind.String) throw new BatchException($"{label} must be a string");
        var s = v.GetString();
        if (required && string.IsNullOrEmpty(s)) throw new BatchException($"{label} is empty");
        if (s.Length > maxLength) throw new BatchException($"{label} is longer than {maxLength} characters");
        return s;
    }

    static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);
}
