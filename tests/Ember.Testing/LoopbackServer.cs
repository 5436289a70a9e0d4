using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ember.Engine.Net;
using Ember.Engine.Runtime;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Ember.Testing;

/// <summary>
/// A real HTTP or HTTPS server on a loopback address (port 0 unless told) that records what it receives and
/// counts overlapping requests. <c>GET /hello</c> answers "hello"; <c>GET /held?name=n</c> answers "held n"
/// once the test calls <see cref="Release"/> for n, so tests order outcomes themselves instead of by delays.
/// Over HTTPS it makes a certificate for its address and the client trusts it while the server lives.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly bool _https;
    readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new();
    int _inFlight, _maxInFlight;

    public record Received(string Method, string Path, string ContentType, string Body);

    LoopbackServer(WebApplication app, bool https)
    {
        _app = app;
        _https = https;
    }

    /// <summary>"http://127.0.0.1:port" (or https, or the address asked for).</summary>
    public string BaseUrl { get; private set; }

    /// <summary>Every request, in the order it arrived, with its body.</summary>
    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>Names of the held requests in the order they reached the server.</summary>
    public ConcurrentQueue<string> Arrivals { get; } = new();

    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    public static async Task<LoopbackServer> StartAsync(Action<WebApplication, LoopbackServer> routes = null,
        bool https = false, string address = "127.0.0.1", int port = 0)
    {
        var ip = IPAddress.Parse(address);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        var certificate = https ? MakeCertificate(ip) : null;
        builder.WebHost.ConfigureKestrel(k => k.Listen(ip, port, l =>
        {
            if (certificate == null) return;
            l.Protocols = HttpProtocols.Http1;
            l.UseHttps(certificate);
        }));
        var app = builder.Build();
        var server = new LoopbackServer(app, https);
        app.Use(async (ctx, next) =>
        {
            int now = Interlocked.Increment(ref server._inFlight);
            for (int seen = Volatile.Read(ref server._maxInFlight); now > seen; seen = Volatile.Read(ref server._maxInFlight))
                if (Interlocked.CompareExchange(ref server._maxInFlight, now, seen) == seen) break;
            try
            {
                ctx.Request.EnableBuffering();
                using (var reader = new StreamReader(ctx.Request.Body, leaveOpen: true))
                    ctx.Items["body"] = await reader.ReadToEndAsync();
                ctx.Request.Body.Position = 0;
                server.Requests.Enqueue(new Received(ctx.Request.Method, ctx.Request.Path, ctx.Request.Headers.ContentType.ToString(), (string)ctx.Items["body"]));
                await next();
            }
            finally { Interlocked.Decrement(ref server._inFlight); }
        });
        app.MapGet("/hello", () => "hello");
        app.MapGet("/held", async (HttpContext c, string name) =>
        {
            await server.Held(name ?? "", c.RequestAborted);
            return "held " + name;
        });
        routes?.Invoke(app, server);
        if (certificate != null) CertificateTrust.AddTrustedRoot(X509CertificateLoader.LoadCertificate(certificate.Export(X509ContentType.Cert)));
        await app.StartAsync();
        var bound = app.Urls.First();
        server.BaseUrl = $"{(https ? "https" : "http")}://{address}:{new Uri(bound).Port}";
        return server;
    }

    /// <summary>The body of a request, read before the routes saw it.</summary>
    public static string BodyOf(HttpContext ctx) => (string)ctx.Items["body"];

    /// <summary>
    /// For a route: records <paramref name="name"/> as arrived, tells the main thread (a stepping test resumes),
    /// and completes when the test releases the name or the request is aborted.
    /// </summary>
    public async Task Held(string name, CancellationToken aborted)
    {
        Arrivals.Enqueue(name);
        MainThread.Wake();
        try { await Gate(name).Task.WaitAsync(aborted); }
        catch (OperationCanceledException) { }
    }

    /// <summary>Lets the held requests of these names answer (now or whenever they arrive).</summary>
    public void Release(params string[] names)
    {
        foreach (var name in names) Gate(name).TrySetResult();
    }

    public void ResetCounters()
    {
        Volatile.Write(ref _maxInFlight, 0);
        Arrivals.Clear();
        Requests.Clear();
    }

    TaskCompletionSource Gate(string name) =>
        _gates.GetOrAdd(name, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>An address on which nothing listens: a port taken and given back.</summary>
    public static string RefusingUrl()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/nothing";
    }

    static X509Certificate2 MakeCertificate(IPAddress address)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest("CN=" + address, key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(address);
        req.CertificateExtensions.Add(san.Build());
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        req.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyCertSign, true));
        req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new("1.3.6.1.5.5.7.3.1") }, false));
        using var made = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        // Kestrel wants a certificate whose key it can use for TLS: round-trip through PKCS#12.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var gate in _gates.Values) gate.TrySetResult();
        if (_https) CertificateTrust.ClearTrustedRoots();
        await _app.DisposeAsync();
    }
}
