using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using DevServer;
using DevServer.Hosting;
using Microsoft.Extensions.Logging;

namespace Ember.Analytics.Tests;

/// <summary>
/// The dev backend's real collector on 127.0.0.1 in a folder of its own, which can be stopped and started
/// again on the same port and folder; and a handler that trusts only its certificate.
/// </summary>
sealed class CollectorFixture : IAsyncDisposable
{
    public string DataDir { get; } = Directory.CreateTempSubdirectory("ember-collector").FullName;
    public int Port { get; private set; }
    public DevBackend Backend { get; private set; }

    /// <summary>Where the client posts.</summary>
    public string Url => $"https://localhost:{Port}/analytics/sync";

    public static async Task<CollectorFixture> StartAsync()
    {
        var f = new CollectorFixture();
        await f.UpAsync();
        return f;
    }

    /// <summary>Starts the backend (on the port it had before, once it has had one).</summary>
    public async Task UpAsync()
    {
        if (Backend != null) return;
        var backend = DevBackend.Create(new DevServerOptions { Port = Port, DataDir = DataDir }, l => l.SetMinimumLevel(LogLevel.Warning));
        await backend.StartAsync();
        Backend = backend;
        Port = backend.Addresses.First().Port; // a fixed port is bound on 127.0.0.1 and ::1 alike
    }

    /// <summary>Stops the backend: its port then refuses connections.</summary>
    public async Task DownAsync()
    {
        if (Backend == null) return;
        await Backend.StopAsync();
        await Backend.DisposeAsync();
        Backend = null;
    }

    public long StoredCount => Backend.Analytics.Count();

    /// <summary>Connects every request to 127.0.0.1 on the collector's port; trusts the collector's certificate alone.</summary>
    public SocketsHttpHandler TrustingHandler() => PinnedTlsHandler.Create(Path.Combine(DataDir, "dev-cert.pem"), Port);

    public async ValueTask DisposeAsync()
    {
        await DownAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
