using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace DevServer.Hosting;

/// <summary>
/// One log line per request: method, path, status, time and peer. Never the query, headers or body:
/// later features carry ids and keys there.
/// </summary>
public sealed class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        int? failed = null;
        try
        {
            await next(context);
        }
        catch
        {
            // The server answers an unhandled failure with 500 unless the answer has begun: log that, not
            // the 200 the response still holds at this point.
            failed = context.Response.HasStarted ? context.Response.StatusCode : StatusCodes.Status500InternalServerError;
            throw;
        }
        finally
        {
            var elapsed = Stopwatch.GetElapsedTime(started);
            logger.LogInformation("{Method} {Path} {Status} {Elapsed:0.0} ms {Remote}",
                Printable(context.Request.Method), Printable(context.Request.Path.Value), failed ?? context.Response.StatusCode,
                elapsed.TotalMilliseconds, context.Connection.RemoteIpAddress);
        }
    }

    /// <summary>The path arrives percent-decoded, so "%0A" would forge a second log line; control characters become '?'.</summary>
    internal static string Printable(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        if (!text.Any(char.IsControl)) return text;
        return string.Create(text.Length, text, (span, s) =>
        {
            for (var i = 0; i < s.Length; i++) span[i] = char.IsControl(s[i]) ? '?' : s[i];
        });
    }
}
