/*
 * Runs a small web server inside the test process. StartAsync installs a recorder ahead of the
 * routes the test supplies, so a request is in the queue before its handler answers. Tests read
 * Requests and BaseUrl, and dispose the server to stop it.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Builtin.Tests.Support;

/// <summary>A real HTTP server on 127.0.0.1 (a free port) that records what it receives.</summary>
sealed class LoopbackServer : IAsyncDisposable
{
    readonly WebApplication _app;

    public record Received(string Method, string Path, string ContentType, string Body);

    public ConcurrentQueue<Received> Requests { get; } = new();

    LoopbackServer(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; }

    public static async Task<LoopbackServer> StartAsync(Action<WebApplication, LoopbackServer> routes)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so servers can run side by side.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new LoopbackServer(app);
        app.Use(async (ctx, next) =>
        {
            using var reader = new StreamReader(ctx.Request.Body);
            var body = await reader.ReadToEndAsync();
            server.Requests.Enqueue(new Received(ctx.Request.Method, ctx.Request.Path, ctx.Request.Headers.ContentType.ToString(), body));
            // Reading the request stream used it up, so handlers must get the text through BodyOf.
            ctx.Items["body"] = body;
            await next();
        });
        routes(app, server);
        await app.StartAsync();
        // The chosen port is known only once the server has started.
        server.BaseUrl = app.Urls.First().TrimEnd('/');
        return server;
    }

    public static string BodyOf(HttpContext ctx) => (string)ctx.Items["body"];

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
