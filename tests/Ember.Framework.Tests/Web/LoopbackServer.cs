/*
 * Runs a Kestrel server inside the test process so that web code can be tested over real sockets.
 * The constructor registers a counting middleware first, then the endpoints, then starts the
 * server and reads the port it was given. Each request passes through the middleware, which tracks
 * how many run at once, before it reaches its endpoint. Tests read BaseUrl, Arrivals and
 * MaxInFlight, and clear the last two with ResetCounters.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ember.Framework.Tests.Web;

/// <summary>A real HTTP server on 127.0.0.1, port 0, with the endpoints the web tests need; it counts overlapping requests.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    readonly WebApplication _app;
    /// <summary>
    /// _inFlight changes only through Interlocked, while _maxInFlight is read and written under
    /// lock (this), because requests run on several threads.
    /// </summary>
    int _inFlight, _maxInFlight;

    public LoopbackServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Use(async (context, next) =>
        {
            int now = Interlocked.Increment(ref _inFlight);
            // With two requests running, a third makes now 3 and lifts the peak from 2 to 3;
            // later, lower counts leave it alone.
            lock (this) _maxInFlight = Math.Max(_maxInFlight, now);
            try { await next(context); }
            finally { Interlocked.Decrement(ref _inFlight); }
        });
        _app.MapGet("/hello", () => "hello");
        _app.MapPost("/form", async (HttpContext c) =>
        {
            var form = await c.Request.ReadFormAsync();
            // Sorting by key makes the reply independent of the order in which the fields were
            // sent.
            return $"{c.Request.ContentType}|" + string.Join(";", form.OrderBy(f => f.Key).Select(f => $"{f.Key}={f.Value}"));
        });
        _app.MapPost("/custom", async (HttpContext c) =>
        {
            using var reader = new StreamReader(c.Request.Body);
            return $"{c.Request.Headers["X-Body-Kind"]}|{c.Request.ContentType}|{await reader.ReadToEndAsync()}";
        });
        _app.MapGet("/slow", async (HttpContext c, int ms, string name) =>
        {
            // Recorded before the wait, so a test can see the arrival while the request is still
            // open.
            Arrivals.Enqueue(name ?? "");
            try { await Task.Delay(ms, c.RequestAborted); }
            catch (OperationCanceledException) { }
            return "slow " + name;
        });
        _app.MapGet("/bytes", async (HttpContext c, int n, bool chunked) =>
        {
            // Without a declared length, an HTTP/1.1 reply goes out chunked and the client can't
            // know its size in advance.
            if (!chunked) c.Response.ContentLength = n;
            var chunk = new byte[Math.Min(n, 65536)];
            Array.Fill(chunk, (byte)'a');
            try
            {
                // For n = 100000 this writes 65536 bytes and then the remaining 34464; for n = 0
                // it writes nothing.
                for (int sent = 0; sent < n; sent += chunk.Length)
                    await c.Response.Body.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, n - sent)), c.RequestAborted);
            }
            catch (OperationCanceledException) { } // the client gave up reading
        });
        _app.MapGet("/status", (int code) => Results.StatusCode(code));
        _app.StartAsync().GetAwaiter().GetResult();
        // Port 0 lets the system choose, so the real address is known only after the start.
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string BaseUrl { get; }

    /// <summary>Names of the /slow requests in the order they reached the server.</summary>
    public ConcurrentQueue<string> Arrivals { get; } = new();

    public int MaxInFlight { get { lock (this) return _maxInFlight; } }

    /// <summary>
    /// Leaves _inFlight alone, since requests still running will decrement it when they end.
    /// </summary>
    public void ResetCounters()
    {
        lock (this) _maxInFlight = 0;
        Arrivals.Clear();
    }

    /// <summary>An address on which nothing listens: a port taken and given back.</summary>
    public static string RefusingUrl()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Must be read while the listener is active; afterwards the chosen port is no longer
        // reported.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/nothing";
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
