using System.Net.Security;
using Ember.Analytics;
using Ember.Engine.Logging;
using Ember.Engine.Net;
using Ember.Engine.Scene;
using Ember.Engine.Storage;

/// <summary>
/// The scene object carrying the analytics client, kept across scene loads. Events go to the user-data
/// folder first and from there to the collector; when the object goes away (exit, framework restart) it
/// makes one last bounded send, and what is still not accepted waits on disk for the next run.
/// </summary>
public sealed class AnalyticsHost : Component, IGameAnalytics
{
    public const string ObjectName = "GameAnalytics";

    /// <summary>Longest wait for the last send when the host goes away.</summary>
    public static readonly TimeSpan FinalSendBound = TimeSpan.FromSeconds(2);

    /// <summary>Adjusts the client's options before it is made (tests: clock, handler, folder).</summary>
    internal static Action<AnalyticsOptions> ConfigureOptions;

    public AnalyticsClient Client { get; private set; }

    SocketsHttpHandler _handler;

    public bool IsStarted => Client?.IsStarted == true;

    /// <summary>Makes the host object with its client (not started yet).</summary>
    public static AnalyticsHost Create()
    {
        var host = new SceneObject(ObjectName);
        host.KeepAcrossLoads();
        return host.AddComponent<AnalyticsHost>();
    }

    protected override void OnCreate()
    {
        _handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = CertificateTrust.Validate },
        };
        var options = new AnalyticsOptions
        {
            StoreDirectory = Path.Combine(AppPaths.UserData, "analytics"),
            FlushInterval = TimeSpan.FromSeconds(2),
            Handler = _handler,
            Log = line => Log.Info(line),
        };
        ConfigureOptions?.Invoke(options);
        Client = new AnalyticsClient(options);
    }

    // Analytics must never stop the boot: a store that cannot be written costs events, not the game.

    /// <summary>Starts the client; when its store cannot be opened it logs and keeps the events in memory instead.</summary>
    public void Start(string appId, string serverUrl)
    {
        try { Client.Start(appId, serverUrl); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("analytics store unavailable, events stay in memory: " + e.Message);
        }
    }

    public void EnableLog(bool enabled) => Client.EnableLog(enabled);

    public void Identify(string distinctId) => Client.Identify(distinctId);

    public void Track(string eventName, Dictionary<string, object> properties)
    {
        try { Client.Track(eventName, properties); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or ObjectDisposedException)
        {
            Log.Warning($"analytics event {eventName} not kept: {e.Message}");
        }
    }

    protected override void OnDestroyed()
    {
        if (GFBuiltin.Analytics == this) GFBuiltin.Analytics = null;
        var client = Client;
        if (client == null) return;
        try
        {
            if (client.IsStarted && client.PendingCount > 0) client.FlushAsync().Wait(FinalSendBound);
        }
        catch (AggregateException) { }
        finally
        {
            client.Dispose();
            _handler?.Dispose();
        }
    }
}
