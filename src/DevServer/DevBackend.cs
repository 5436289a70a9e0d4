using System.Net;
using System.Net.Sockets;
using DevServer.Access;
using DevServer.Analytics;
using DevServer.Hosting;
using DevServer.Releases;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The local dev backend: one HTTPS listener on loopback serving every feature (the access
/// server, the resource releases and the analytics collector). A feature adds its state as a service in <see cref="Create"/> and its routes in
/// <see cref="MapFeatures"/>; its admin routes go into the guarded "/admin" group.
/// </summary>
public sealed class DevBackend : IAsyncDisposable
{
    public const string AdminPrefix = "/admin";

    readonly WebApplication _app;

    DevBackend(WebApplication app, DevServerOptions options, DevCertificate certificate, MaintenanceState maintenance, AnalyticsStore analytics)
    {
        _app = app;
        Options = options;
        Certificate = certificate;
        Maintenance = maintenance;
        Analytics = analytics;
    }

    public DevServerOptions Options { get; }
    public DevCertificate Certificate { get; }
    public MaintenanceState Maintenance { get; }
    public AnalyticsStore Analytics { get; }

    /// <summary>The bound base addresses (e.g. https://127.0.0.1:9203), known once <see cref="StartAsync"/> returns.</summary>
    public IReadOnlyList<Uri> Addresses { get; private set; } = [];

    /// <summary>Builds the backend: loads or makes the certificate and sets up the listener and routes; nothing listens yet.</summary>
    public static DevBackend Create(DevServerOptions options, Action<ILoggingBuilder> configureLogging = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        void Logging(ILoggingBuilder logging)
        {
            logging.ClearProviders();
            logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            });
            logging.SetMinimumLevel(LogLevel.Information);
            // The framework's own request and lifetime chatter would double our one line per request.
            logging.AddFilter("Microsoft", LogLevel.Warning);
            configureLogging?.Invoke(logging);
        }

        // The listener needs the certificate while it is configured, before the host's logging exists.
        DevCertificate certificate;
        using (var bootLogging = LoggerFactory.Create(Logging))
            certificate = DevCertificate.LoadOrCreate(options.DataDir, bootLogging.CreateLogger("DevServer.Certificate"));

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            // Our options are parsed by DevServerOptions; the host must not read them as its own configuration.
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        Logging(builder.Logging);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            foreach (var address in ListenAddresses(options.Port))
                kestrel.Listen(address, options.Port, listen => listen.UseHttps(certificate.Certificate));
        });

        var maintenance = new MaintenanceState(options.MaintenanceMessage == null
            ? MaintenanceStatus.Open
            : new MaintenanceStatus(true, options.MaintenanceMessage));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(certificate);
        builder.Services.AddSingleton(maintenance);
        var analytics = new AnalyticsStore(options.DataDir);
        builder.Services.AddSingleton(analytics);

        var app = builder.Build();
        app.UseMiddleware<RequestLogMiddleware>();
        app.UseWhen(c => c.Request.Path.StartsWithSegments(AdminPrefix), admin => admin.UseMiddleware<LocalAdminGuard>());
        MapFeatures(app);
        return new DevBackend(app, options, certificate, maintenance, analytics);
    }

    static void MapFeatures(WebApplication app)
    {
        var admin = app.MapGroup(AdminPrefix);
        app.MapAccessServer();
        app.MapReleases();
        admin.MapAccessAdmin();
        app.MapAnalyticsCollector();
        admin.MapAnalyticsAdmin();
    }

    /// <summary>Starts listening; throws when the port is taken.</summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        await _app.StartAsync(cancellationToken);
        var bound = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        Addresses = bound.Select(a => new Uri(a)).ToArray();
    }

    /// <summary>Completes when the process is asked to stop (Ctrl+C, SIGTERM) or <see cref="StopAsync"/> ran.</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.DisposeAsync();
        Analytics.Dispose();
        Certificate.Dispose();
    }

    /// <summary>
    /// Loopback only. A fixed port is bound on 127.0.0.1 and, where the system has it, ::1, so that
    /// "localhost" answers whichever the client resolves first. Port 0 binds 127.0.0.1 alone: two
    /// "any free port" binds would land on two different ports.
    /// </summary>
    static IEnumerable<IPAddress> ListenAddresses(int port)
    {
        yield return IPAddress.Loopback;
        if (port != 0 && IPv6LoopbackAvailable()) yield return IPAddress.IPv6Loopback;
    }

    static bool IPv6LoopbackAvailable()
    {
        if (!Socket.OSSupportsIPv6) return false;
        try
        {
            using var probe = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            probe.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
