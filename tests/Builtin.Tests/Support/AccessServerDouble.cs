using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ember.Engine.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Builtin.Tests.Support;

/// <summary>
/// A real HTTPS access server on 127.0.0.2:9203 (the client's port is fixed; a second loopback address
/// keeps clear of a dev backend on 127.0.0.1), with a certificate the client is told to trust.
/// </summary>
sealed class AccessServerDouble : IAsyncDisposable
{
    public const string Host = "127.0.0.2";

    readonly WebApplication _app;
    readonly string _previousHost;

    /// <summary>What the maintenance query answers: status code and body.</summary>
    public (int Status, string Body) Reply { get; set; } = (200, """{"code":0,"data":{"inMaintenance":false,"message":""}}""");

    public int Queries;

    AccessServerDouble(WebApplication app, string previousHost)
    {
        _app = app;
        _previousHost = previousHost;
    }

    public static async Task<AccessServerDouble> StartAsync()
    {
        var cert = MakeCertificate();
        CertificateTrust.AddTrustedRoot(X509CertificateLoader.LoadCertificate(cert.Export(X509ContentType.Cert)));
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Parse(Host), 9203, l =>
        {
            l.Protocols = HttpProtocols.Http1;
            l.UseHttps(cert);
        }));
        var app = builder.Build();
        var server = new AccessServerDouble(app, ServerDefine.ACCESS_SERVER_IP);
        app.MapPost("/AccessServer/user/server/maintenance/get", () =>
        {
            Interlocked.Increment(ref server.Queries);
            var (status, body) = server.Reply;
            return Results.Text(body, "application/json", statusCode: status);
        });
        await app.StartAsync();
        ServerDefine.ACCESS_SERVER_IP = Host;
        return server;
    }

    static X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest("CN=" + Host, key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Parse(Host));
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
        ServerDefine.ACCESS_SERVER_IP = _previousHost;
        CertificateTrust.ClearTrustedRoots();
        await _app.DisposeAsync();
    }
}
