using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace DevServer.Hosting;

/// <summary>
/// Lets only this machine reach the admin endpoints. The listener binds loopback already; this check
/// stays in case a later change (a proxy, a wider bind) puts the backend where others can reach it.
/// It also refuses requests that a web page of another origin makes the browser send: a page on the
/// internet is "on loopback" too once it runs in a local browser.
/// </summary>
public sealed class LocalAdminGuard(RequestDelegate next, ILogger<LocalAdminGuard> logger)
{
    public Task InvokeAsync(HttpContext context)
    {
        if (!IsLoopback(context.Connection.RemoteIpAddress))
        {
            logger.LogWarning("refused admin request from {Remote}", context.Connection.RemoteIpAddress?.ToString() ?? "an unknown address");
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return Task.CompletedTask;
        }
        if (IsForeignOrigin(context.Request))
        {
            logger.LogWarning("refused admin request made by a page of another origin");
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return Task.CompletedTask;
        }
        return next(context);
    }

    /// <summary>True for 127.0.0.0/8 and ::1, also in their IPv4-mapped IPv6 form; false for an unknown address.</summary>
    public static bool IsLoopback(IPAddress address)
    {
        if (address == null) return false;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return IPAddress.IsLoopback(address);
    }

    /// <summary>
    /// A browser names the page's origin; tools such as curl send none. Only the backend's own origins pass:
    /// https on its own port at localhost, 127.0.0.1 or [::1]. The request's Host header does not count, as
    /// a page on a name that merely resolves to loopback sends a Host of its own choosing.
    /// </summary>
    static bool IsForeignOrigin(HttpRequest request)
    {
        var origin = request.Headers.Origin.ToString();
        if (origin.Length == 0) return false;
        return !OwnOrigins(request.HttpContext.Connection.LocalPort).Contains(origin, StringComparer.OrdinalIgnoreCase);
    }

    internal static string[] OwnOrigins(int port) =>
        [$"https://localhost:{port}", $"https://127.0.0.1:{port}", $"https://[::1]:{port}"];
}
