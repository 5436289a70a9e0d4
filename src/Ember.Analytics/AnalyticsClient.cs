using System.Buffers;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Ember.Analytics;

/// <summary>
/// The analytics client: start it with an application id and a collection endpoint, optionally name the
/// distinct id, and track events with a property table. Every tracked event is written to disk at once and
/// stays there until the collector has accepted the batch holding it, so a collector that is down or an exit
/// loses nothing; each event carries its own id, by which the collector counts a batch sent twice only once.
/// Batches are posted as JSON from a timer (every <see cref="AnalyticsOptions.FlushInterval"/>, sooner when
/// a batch is full), one post at a time, waiting longer after each failure.
/// </summary>
/// <remarks>
/// <see cref="Track"/>, <see cref="Start"/> and <see cref="Identify"/> may be called from any thread; events
/// tracked before <see cref="Start"/> are held in memory, in order, and stored when it runs.
/// </remarks>
public sealed class AnalyticsClient : IDisposable
{
    const string IdentityFile = "distinct-id";

    readonly AnalyticsOptions _options;
    readonly TimeProvider _time;
    readonly HttpClient _http;
    readonly object _lock = new();
    readonly SemaphoreSlim _sending = new(1, 1);
    readonly List<byte[]> _beforeStart = new();
    readonly CancellationTokenSource _disposed = new();
    EventStore _store;
    ITimer _timer;
    string _distinctId;
    string _folder;
    int _failures;
    DateTimeOffset _nextAttempt;
    volatile bool _logEnabled = true;

    public AnalyticsClient(AnalyticsOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(options.StoreDirectory)) throw new ArgumentException("the analytics client needs a store folder", nameof(options));
        if (options.BatchSize < 1) throw new ArgumentOutOfRangeException(nameof(options), "a batch holds at least one event");
        _options = options;
        _time = options.TimeProvider ?? TimeProvider.System;
        _http = options.Handler == null ? new HttpClient() : new HttpClient(options.Handler, disposeHandler: false);
        _http.Timeout = options.RequestTimeout;
    }

    public bool IsStarted => _store != null;

    public string AppId { get; private set; }

    public string ServerUrl { get; private set; }

    /// <summary>The id events are attributed to: the one given to <see cref="Identify"/>, else an anonymous id kept for this device.</summary>
    public string DistinctId
    {
        get { lock (_lock) return _distinctId; }
    }

    /// <summary>Events tracked and not yet accepted by the collector (stored and, before the start, held).</summary>
    public int PendingCount
    {
        get { lock (_lock) return (_store?.Count ?? 0) + _beforeStart.Count; }
    }

    /// <summary>Whether the client writes its own lines to <see cref="AnalyticsOptions.Log"/>.</summary>
    public bool LogEnabled
    {
        get => _logEnabled;
        set => _logEnabled = value;
    }

    public void EnableLog(bool enabled) => LogEnabled = enabled;

    /// <summary>Opens the store for <paramref name="appId"/> and begins sending to <paramref name="serverUrl"/>; events of earlier runs go first.</summary>
    public void Start(string appId, string serverUrl)
    {
        if (string.IsNullOrWhiteSpace(appId) || appId.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || appId is "." or "..")
            throw new ArgumentException("an application id is a non-empty name without path characters", nameof(appId));
        if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException("the collection endpoint is an absolute http(s) address", nameof(serverUrl));
        ObjectDisposedException.ThrowIf(_disposed.IsCancellationRequested, this);
        lock (_lock)
        {
            if (_store != null) throw new InvalidOperationException("the analytics client has started already");
            _folder = Path.Combine(_options.StoreDirectory, appId);
            var store = new EventStore(_folder, _options.MaxStoredEvents, Write);
            _distinctId ??= LoadOrMakeIdentity(_folder);
            foreach (var json in _beforeStart) store.Append(json);
            _beforeStart.Clear();
            AppId = appId;
            ServerUrl = uri.AbsoluteUri;
            _store = store;
            _nextAttempt = _time.GetUtcNow();
            _timer = _time.CreateTimer(_ => Kick(), null, _options.FlushInterval, _options.FlushInterval);
        }
        int waiting = PendingCount;
        Write($"analytics started for {appId}, sending to {uri.GetLeftPart(UriPartial.Path)}; {waiting} events waiting");
        if (waiting > 0) Kick(); // what earlier runs left goes first
    }

    /// <summary>Attributes the events tracked from now on to <paramref name="distinctId"/>, this run and the next ones.</summary>
    public void Identify(string distinctId)
    {
        if (string.IsNullOrEmpty(distinctId)) throw new ArgumentException("a distinct id is not empty", nameof(distinctId));
        lock (_lock)
        {
            _distinctId = distinctId;
            if (_folder != null) SaveIdentity(_folder, distinctId);
        }
    }

    /// <summary>Records one event with its properties (strings, numbers, booleans, dates; anything else as text).</summary>
    /// <returns>The event's id.</returns>
    public string Track(string eventName, IReadOnlyDictionary<string, object> properties = null)
    {
        if (string.IsNullOrEmpty(eventName)) throw new ArgumentException("an event has a name", nameof(eventName));
        ObjectDisposedException.ThrowIf(_disposed.IsCancellationRequested, this);
        string id = Guid.NewGuid().ToString("N");
        bool full;
        lock (_lock)
        {
            var json = EventJson(id, eventName, _time.GetUtcNow(), _distinctId, properties);
            if (json.Length > _options.MaxEventBytes)
                throw new ArgumentException($"event {eventName} is {json.Length} bytes of JSON, more than {_options.MaxEventBytes}", nameof(properties));
            if (_store == null)
            {
                _beforeStart.Add(json);
                return id;
            }
            _store.Append(json);
            full = _store.Count >= _options.BatchSize;
        }
        if (full) Kick();
        return id;
    }

    /// <summary>
    /// Sends stored events batch by batch until none is left or a post fails (they then stay for a later try).
    /// Waits for a send already under way. True when nothing is left.
    /// </summary>
    public async Task<bool> FlushAsync(CancellationToken cancellationToken = default)
    {
        var store = _store;
        if (store == null) return false;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _disposed.Token);
        try { await _sending.WaitAsync(linked.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested) { return false; }
        try
        {
            while (true)
            {
                var batch = store.Oldest(_options.BatchSize);
                if (batch.Count == 0)
                {
                    _failures = 0;
                    return true;
                }
                var outcome = await PostAsync(batch, linked.Token).ConfigureAwait(false);
                if (outcome == Outcome.Refused && batch.Count > 1)
                {
                    // One bad event must not hold back the rest: send them one by one, dropping only what is refused.
                    foreach (var single in batch)
                    {
                        var one = await PostAsync([single], linked.Token).ConfigureAwait(false);
                        if (one == Outcome.Failed) return Failed();
                        if (one == Outcome.Refused) Write($"analytics collector refused event #{single.Seq}; dropped");
                        store.Remove([single]);
                    }
                    continue;
                }
                if (outcome == Outcome.Failed) return Failed();
                if (outcome == Outcome.Refused) Write($"analytics collector refused event #{batch[0].Seq}; dropped");
                store.Remove(batch);
            }
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return false; // disposed while sending: what was not accepted stays stored
        }
        finally { _sending.Release(); }
    }

    bool Failed()
    {
        _failures++;
        var delay = TimeSpan.FromTicks(Math.Min(_options.MaxRetryDelay.Ticks,
            _options.FlushInterval.Ticks * (1L << Math.Min(_failures - 1, 20))));
        _nextAttempt = _time.GetUtcNow() + delay;
        return false;
    }

    enum Outcome { Accepted, Refused, Failed }

    async Task<Outcome> PostAsync(List<StoredEvent> batch, CancellationToken cancel)
    {
        var body = BatchJson(batch);
        using var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json; charset=utf-8");
        try
        {
            using var response = await _http.PostAsync(ServerUrl, content, cancel).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                Write($"analytics: {batch.Count} events delivered");
                return Outcome.Accepted;
            }
            // The collector says this batch can never be taken; anything else may pass on a later try.
            if (status is 400 or 413 or 422) return Outcome.Refused;
            Write($"analytics collector answered {status} {response.ReasonPhrase}; {batch.Count} events kept");
            return Outcome.Failed;
        }
        catch (HttpRequestException e)
        {
            Write($"analytics collector unreachable ({e.Message}); {batch.Count} events kept");
            return Outcome.Failed;
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            Write($"analytics post timed out; {batch.Count} events kept");
            return Outcome.Failed;
        }
    }

    /// <summary>Starts a send on the thread pool unless one runs or the retry wait is not over.</summary>
    void Kick()
    {
        if (_disposed.IsCancellationRequested || _store == null) return;
        if (_time.GetUtcNow() < _nextAttempt) return;
        if (_sending.CurrentCount == 0) return;
        _ = Task.Run(async () =>
        {
            try { await FlushAsync().ConfigureAwait(false); }
            catch (Exception e) { Write($"analytics send failed: {e.Message}"); }
        });
    }

    void Write(string line)
    {
        if (_logEnabled) _options.Log?.Invoke(line);
    }

    // ---- JSON ----

    static byte[] EventJson(string id, string eventName, DateTimeOffset time, string distinctId, IReadOnlyDictionary<string, object> properties)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", id);
            w.WriteString("event", eventName);
            w.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            if (distinctId != null) w.WriteString("distinctId", distinctId);
            w.WriteStartObject("properties");
            if (properties != null)
                foreach (var (key, value) in properties)
                {
                    if (key == null) continue;
                    w.WritePropertyName(key);
                    WriteValue(w, value);
                }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    static void WriteValue(Utf8JsonWriter w, object value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case DateTime dt: w.WriteStringValue(dt.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)); break;
            case DateTimeOffset dto: w.WriteStringValue(dto.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)); break;
            case IConvertible c: w.WriteStringValue(c.ToString(CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    byte[] BatchJson(List<StoredEvent> batch)
    {
        var buffer = new ArrayBufferWriter<byte>(256 * batch.Count + 128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("appId", AppId);
            w.WriteString("sentAt", _time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteStartArray("events");
            foreach (var e in batch) w.WriteRawValue(e.Json, skipInputValidation: true); // checked when read from the store
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    // ---- identity ----

    string LoadOrMakeIdentity(string folder)
    {
        var path = Path.Combine(folder, IdentityFile);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path, Encoding.UTF8).Trim();
                if (text.Length > 0) return text;
            }
        }
        catch (IOException e) { Write($"analytics distinct id unreadable ({e.Message}); a new one is made"); }
        var id = Guid.NewGuid().ToString("N");
        SaveIdentity(folder, id);
        return id;
    }

    void SaveIdentity(string folder, string id)
    {
        try
        {
            var path = Path.Combine(folder, IdentityFile);
            File.WriteAllText(path + ".tmp", id, Encoding.UTF8);
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (IOException e) { Write($"analytics distinct id not kept ({e.Message})"); }
    }

    /// <summary>Stops the timer and any send; what was not accepted stays on disk for the next run.</summary>
    public void Dispose()
    {
        if (_disposed.IsCancellationRequested) return;
        _disposed.Cancel();
        _timer?.Dispose();
        _http.Dispose();
    }
}
