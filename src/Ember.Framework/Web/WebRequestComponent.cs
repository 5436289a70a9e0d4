using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using Ember.Engine.Net;
using Ember.Engine.Runtime;
using Ember.Framework.Components;
using Ember.Framework.Events;
using Ember.Framework.Logging;
using Ember.Framework.Pooling;

namespace Ember.Framework.Web;

/// <summary>
/// Web requests through a queue and a fixed number of agents. Queued requests start in priority order
/// (higher first, then first come first served) as agents free up; each has <see cref="TimeoutSeconds"/>
/// of time from its start, on <see cref="TimeProvider"/>. The outcome reaches the event bus as one
/// <see cref="WebRequestSucceeded"/> or <see cref="WebRequestFailed"/>, delivered in the bus's per-frame
/// dispatch. Replies are read into memory up to <see cref="MaxReplyBytes"/>; a longer one fails. Every
/// failure also writes one warning with the address and the reason. Transfers run on the thread pool;
/// queueing, request building and events are main-thread only.
/// </summary>
public sealed class WebRequestComponent : FrameworkComponent
{
    /// <summary>Requests that may run at once (at least one).</summary>
    public int AgentCount = 1;

    /// <summary>Seconds a started request may run before it fails with "Timeout"; zero or less: no limit.</summary>
    public float TimeoutSeconds = 30f;

    /// <summary>The longest reply (or file) read into memory, in bytes; a longer one fails the request.</summary>
    public long MaxReplyBytes = DefaultMaxReplyBytes;

    public const long DefaultMaxReplyBytes = 4L << 20;

    public const string TimeoutMessage = "Timeout";

    /// <summary>The clock that times requests out.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    static readonly HttpClient Http = CreateClient();
    static readonly ConcurrentDictionary<Type, Func<string, object, HttpRequestMessage>> BodyBuilders = new();
    static int _lastSerialId;

    readonly List<Pending> _queue = new();
    readonly Dictionary<int, Pending> _running = new();
    readonly ConcurrentQueue<Outcome> _outcomes = new();
    readonly CancellationTokenSource _lifetime = new();

    public int QueuedCount => _queue.Count;
    public int RunningCount => _running.Count;
    public int FreeAgentCount => Math.Max(1, AgentCount) - _running.Count;

    /// <summary>
    /// Gives bodies of exactly <paramref name="exactType"/> (not of derived types) their own way of
    /// becoming an HTTP request: <paramref name="build"/> gets the address and the body. Process-wide.
    /// </summary>
    public static void RegisterBodyBuilder(Type exactType, Func<string, object, HttpRequestMessage> build)
    {
        ArgumentNullException.ThrowIfNull(exactType);
        ArgumentNullException.ThrowIfNull(build);
        BodyBuilders[exactType] = build;
    }

    public static bool UnregisterBodyBuilder(Type exactType) => exactType != null && BodyBuilders.TryRemove(exactType, out _);

    /// <summary>
    /// Queues a request and returns its serial id, unique for the run. No body: GET; a <see cref="WebForm"/>:
    /// form POST; a body with a registered builder or an <see cref="IRequestBuilder"/>: its own request;
    /// bytes or a string: a POST of them. A file:// address reads the file.
    /// </summary>
    public int AddRequest(string url, object body = null, object userData = null, string tag = null, int priority = 0)
    {
        ArgumentNullException.ThrowIfNull(url);
        var pending = new Pending(Interlocked.Increment(ref _lastSerialId), url, body, userData, tag, priority);
        int at = _queue.FindIndex(p => p.Priority < priority); // behind every request of the same or higher priority
        if (at < 0) _queue.Add(pending); else _queue.Insert(at, pending);
        StartQueued();
        return pending.SerialId;
    }

    /// <summary>Drops a request that has not started; false when it is running, done or unknown.</summary>
    public bool RemoveRequest(int serialId) => _queue.RemoveAll(p => p.SerialId == serialId) > 0;

    /// <summary>Drops every queued request with this tag; returns how many.</summary>
    public int RemoveRequests(string tag) => _queue.RemoveAll(p => p.Tag == tag);

    public bool IsQueued(int serialId) => _queue.Exists(p => p.SerialId == serialId);
    public bool IsRunning(int serialId) => _running.ContainsKey(serialId);

    protected override void OnFrame()
    {
        int count = _outcomes.Count;
        while (count-- > 0 && _outcomes.TryDequeue(out var outcome))
        {
            if (!_running.Remove(outcome.Request.SerialId, out var request)) continue;
            Report(request, outcome.Bytes, outcome.Error);
        }
        StartQueued();
    }

    protected override void OnDestroyed()
    {
        _lifetime.Cancel(); // running transfers end without events: nobody is left to hear them
        _queue.Clear();
        _running.Clear();
        base.OnDestroyed();
    }

    void StartQueued()
    {
        if (IsDestroyed) return;
        while (_queue.Count > 0 && FreeAgentCount > 0)
        {
            var request = _queue[0];
            _queue.RemoveAt(0);
            Start(request);
        }
    }

    void Start(Pending request)
    {
        HttpRequestMessage message = null;
        string filePath = null;
        try
        {
            if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri)) throw new ArgumentException($"'{request.Url}' is not an absolute address");
            if (uri.IsFile) filePath = uri.LocalPath;
            else if (uri.Scheme is not ("http" or "https")) throw new ArgumentException($"address scheme '{uri.Scheme}' is not supported");
            else message = BuildMessage(request.Url, request.Body) ?? throw new InvalidOperationException("the body's builder made no request");
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or NotSupportedException or UriFormatException)
        {
            message?.Dispose();
            Report(request, null, e.Message);
            return;
        }

        _running[request.SerialId] = request;
        var timeout = TimeoutSeconds > 0 ? TimeSpan.FromSeconds(TimeoutSeconds) : Timeout.InfiniteTimeSpan;
        var lifetime = _lifetime.Token;
        var time = TimeProvider ?? TimeProvider.System;
        long limit = MaxReplyBytes > 0 ? MaxReplyBytes : DefaultMaxReplyBytes;
        _ = Task.Run(async () =>
        {
            var outcome = await Transfer(request, message, filePath, timeout, limit, time, lifetime).ConfigureAwait(false);
            if (lifetime.IsCancellationRequested) return;
            _outcomes.Enqueue(outcome);
            MainThread.Wake();
        });
    }

    static async Task<Outcome> Transfer(Pending request, HttpRequestMessage message, string filePath, TimeSpan timeout, long limit, TimeProvider time, CancellationToken lifetime)
    {
        using var timer = new CancellationTokenSource(timeout, time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, lifetime);
        try
        {
            if (filePath != null)
            {
                await using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous);
                if (file.Length > limit) return new Outcome(request, null, TooLarge(file.Length, limit));
                return ReadLimited(request, await ReadAll(file, file.Length, limit, linked.Token).ConfigureAwait(false), limit);
            }
            using var response = await Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status >= 400) return new Outcome(request, null, $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase}".TrimEnd());
            long? length = response.Content.Headers.ContentLength;
            if (length > limit) return new Outcome(request, null, TooLarge(length.Value, limit));
            await using var body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            return ReadLimited(request, await ReadAll(body, length ?? 0, limit, linked.Token).ConfigureAwait(false), limit);
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested && !lifetime.IsCancellationRequested)
        {
            return new Outcome(request, null, TimeoutMessage);
        }
        catch (Exception e)
        {
            return new Outcome(request, null, ErrorText(e));
        }
        finally { message?.Dispose(); }
    }

    static Outcome ReadLimited(Pending request, byte[] bytes, long limit) =>
        bytes == null ? new Outcome(request, null, TooLarge(-1, limit)) : new Outcome(request, bytes, null);

    static string TooLarge(long length, long limit) => length >= 0
        ? $"reply of {length} bytes is longer than the limit of {limit} bytes"
        : $"reply is longer than the limit of {limit} bytes";

    /// <summary>Reads <paramref name="stream"/> to its end; null as soon as it passes <paramref name="limit"/> bytes.</summary>
    static async Task<byte[]> ReadAll(Stream stream, long expected, long limit, CancellationToken cancel)
    {
        using var buffer = new MemoryStream((int)Math.Min(Math.Max(expected, 0), limit));
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    /// <summary>The innermost error's text: the outer ones of a failed transfer ("see inner exception") say nothing.</summary>
    static string ErrorText(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e.Message;
    }

    static HttpRequestMessage BuildMessage(string url, object body)
    {
        if (body == null) return new HttpRequestMessage(HttpMethod.Get, url);
        if (BodyBuilders.TryGetValue(body.GetType(), out var build)) return build(url, body);
        switch (body)
        {
            case IRequestBuilder builder:
                return builder.BuildRequest(url);
            case WebForm form:
                return new HttpRequestMessage(HttpMethod.Post, url)
                {
                    Content = new StringContent(form.Encode(), Encoding.ASCII, "application/x-www-form-urlencoded"),
                };
            case byte[] bytes:
                var content = new ByteArrayContent(bytes);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            case string text:
                return new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(text, new UTF8Encoding(false), "text/plain") };
            default:
                throw new NotSupportedException($"request body of type {body.GetType().Name} is not supported");
        }
    }

    void Report(Pending request, byte[] bytes, string error)
    {
        var bus = FrameworkRegistry.Get<EventComponent>();
        if (error != null)
            FrameworkLog.Warning("Web request {0} to '{1}' failed: {2}{3}", request.SerialId, request.Url, error, bus == null ? " (no event bus to tell)" : "");
        if (bus == null)
        {
            if (error == null) FrameworkLog.Warning("Web request {0} to '{1}' ended (success) but there is no event bus to tell.", request.SerialId, request.Url);
            return;
        }
        if (error == null) bus.Fire(this, RecordPool.Acquire<WebRequestSucceeded>().Fill(request.SerialId, request.Url, request.Tag, bytes, request.UserData));
        else bus.Fire(this, RecordPool.Acquire<WebRequestFailed>().Fill(request.SerialId, request.Url, request.Tag, error, request.UserData));
    }

    static HttpClient CreateClient()
    {
        var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (message, certificate, chain, errors) => CertificateTrust.Validate(message, certificate, chain, errors),
        };
        // Each request carries its own time-out; the client's would cut across it.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    sealed record Pending(int SerialId, string Url, object Body, object UserData, string Tag, int Priority);

    readonly record struct Outcome(Pending Request, byte[] Bytes, string Error);
}
