using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using DevServer.Hosting;
using Microsoft.Extensions.Logging;

namespace DevServer.Tests.Support;

/// <summary>
/// A real dev backend on 127.0.0.1, any free port, in a data folder of its own, with a client that trusts
/// only that backend's dev-cert.pem. One per test; disposing stops it and removes the folder it made.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    readonly TempFolder _ownFolder;

    TestBackend(DevBackend backend, TempFolder ownFolder)
    {
        Backend = backend;
        _ownFolder = ownFolder;
        Port = backend.Addresses.Single().Port;
        Client = TrustingOnly(backend.Certificate.CertificatePath, Port);
    }

    public DevBackend Backend { get; }
    public int Port { get; }

    /// <summary>Addresses https://localhost:{port}; trusts the dev certificate file and nothing else.</summary>
    public HttpClient Client { get; }

    /// <summary>
    /// Starts a backend; <paramref name="dataDir"/> null gives it a fresh temporary folder; <paramref name="logging"/>
    /// gets its log lines; <paramref name="configure"/> changes options before the start.
    /// </summary>
    public static async Task<TestBackend> StartAsync(string maintenance = null, string dataDir = null, LogLines logging = null, Action<DevServerOptions> configure = null)
    {
        var own = dataDir == null ? new TempFolder() : null;
        var options = new DevServerOptions { Port = 0, DataDir = dataDir ?? own.Path, MaintenanceMessage = maintenance };
        configure?.Invoke(options);
        var backend = DevBackend.Create(options, builder =>
        {
            if (logging == null) builder.SetMinimumLevel(LogLevel.Warning);
            else builder.AddProvider(logging);
        });
        await backend.StartAsync();
        return new TestBackend(backend, own);
    }

    /// <summary>A client of 127.0.0.1:<paramref name="port"/> whose only trust anchor is the PEM file at <paramref name="trustedPemPath"/> (see <see cref="PinnedTlsHandler"/>).</summary>
    public static HttpClient TrustingOnly(string trustedPemPath, int port, Action<X509Certificate2> served = null) =>
        new(PinnedTlsHandler.Create(trustedPemPath, port, served)) { BaseAddress = new Uri($"https://localhost:{port}") };

    /// <summary>Posts the way the client's web helper does: the given body as UTF-8 under the JSON content type.</summary>
    public static HttpRequestMessage ClientPost(string path, string body = "1=1")
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json;charset=utf-8");
        return new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Backend.StopAsync();
        await Backend.DisposeAsync();
        _ownFolder?.Dispose();
    }
}
