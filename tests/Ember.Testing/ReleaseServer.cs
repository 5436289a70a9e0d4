using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Ember.Testing;

/// <summary>
/// Serves a release folder over HTTP on 127.0.0.1 with range requests, and misbehaves per file on demand:
/// stops part-way and holds the connection, ignores ranges, or damages one byte.
/// </summary>
public sealed class ReleaseServer : IAsyncDisposable
{
    readonly string _root;
    LoopbackServer _http;

    ReleaseServer(string root) => _root = root;

    public static async Task<ReleaseServer> StartAsync(string root)
    {
        var server = new ReleaseServer(root);
        server._http = await LoopbackServer.StartAsync((app, _) => app.MapGet("/release/{**file}", server.Serve));
        return server;
    }

    public string BaseUrl => _http.BaseUrl;
    public string Prefix => BaseUrl + "/release/";

    /// <summary>Files (by the part of the name before the hash) whose body stops after this many bytes and then hangs.</summary>
    public ConcurrentDictionary<string, int> HoldAfter { get; } = new();
    public ConcurrentDictionary<string, bool> IgnoreRange { get; } = new();
    public ConcurrentDictionary<string, bool> Damage { get; } = new();

    /// <summary>Each request: the file and its Range header ("" without).</summary>
    public ConcurrentQueue<(string File, string Range)> Requests { get; } = new();

    public int RequestsFor(string name) => Requests.Count(r => Key(r.File) == name);

    static string Key(string file)
    {
        var cut = file.LastIndexOf('.', file.Length - 5);
        return cut < 0 ? file : file[..cut];
    }

    async Task Serve(HttpContext c, string file)
    {
        string range = c.Request.Headers.Range.ToString();
        Requests.Enqueue((file, range));
        var path = Path.Combine(_root, file);
        if (!File.Exists(path)) { c.Response.StatusCode = 404; return; }
        var bytes = await File.ReadAllBytesAsync(path);
        var key = Key(file);
        if (Damage.ContainsKey(key)) bytes[bytes.Length / 2] ^= 0x5A;

        long from = 0;
        if (range.StartsWith("bytes=") && !IgnoreRange.ContainsKey(key))
        {
            from = long.Parse(range[6..].TrimEnd('-'));
            if (from >= bytes.Length) { c.Response.StatusCode = 416; return; }
            c.Response.StatusCode = 206;
            c.Response.Headers.ContentRange = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
        }
        c.Response.ContentLength = bytes.Length - from;
        if (HoldAfter.TryGetValue(key, out int hold) && hold < bytes.Length - from)
        {
            await c.Response.Body.WriteAsync(bytes.AsMemory((int)from, hold));
            await c.Response.Body.FlushAsync();
            await _http.Held("hold " + key, c.RequestAborted); // never released: until the client gives up
            return;
        }
        await c.Response.Body.WriteAsync(bytes.AsMemory((int)from));
    }

    public async ValueTask DisposeAsync() => await _http.DisposeAsync();
}
