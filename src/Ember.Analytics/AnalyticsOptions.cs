namespace Ember.Analytics;

/// <summary>How an <see cref="AnalyticsClient"/> stores, times and sends its events.</summary>
public sealed class AnalyticsOptions
{
    /// <summary>Folder of the client's files; each application id gets a sub-folder. Required.</summary>
    public string StoreDirectory { get; set; }

    /// <summary>Clock of event times, the send timer and the retry delays.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>HTTP handler of the posts (certificate checks live there); null makes a default one.</summary>
    public HttpMessageHandler Handler { get; set; }

    /// <summary>Most events in one post; a full batch is sent without waiting for the timer.</summary>
    public int BatchSize { get; set; } = 50;

    /// <summary>How often stored events are sent.</summary>
    public TimeSpan FlushInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Longest wait between attempts while the collector fails; the wait doubles up to it.</summary>
    public TimeSpan MaxRetryDelay { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Bound of one post.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Most events kept on disk; beyond it the oldest are dropped, so an unreachable collector cannot fill the disk.</summary>
    public int MaxStoredEvents { get; set; } = 10_000;

    /// <summary>Largest stored event in bytes of JSON; a bigger one is refused when tracked.</summary>
    public int MaxEventBytes { get; set; } = 16 * 1024;

    /// <summary>Where the client's own lines go while its log is on.</summary>
    public Action<string> Log { get; set; }
}
