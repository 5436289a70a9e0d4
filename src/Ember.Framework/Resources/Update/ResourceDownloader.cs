using System.Net;
using System.Net.Http.Headers;
using Ember.Engine.Net;

namespace Ember.Framework.Resources.Update;

/// <summary>
/// Downloads one release file to disk and checks it: the bytes stream through one fixed buffer into
/// "{path}.part", so memory does not grow with the file; a part left by an earlier attempt (or a killed
/// run) is continued with a range request and the whole file is checked at the end (length and CRC-32);
/// only a file that passed is renamed to its final name. A server that ignores the range gets the file
/// rewritten from its first byte. A transfer that receives nothing for <see cref="IdleTimeout"/> fails.
/// Safe to use from several threads at once (one call per target file).
/// </summary>
public sealed class ResourceDownloader
{
    public const string PartExtension = ".part";

    static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient(new SocketsHttpHandler
    {
        SslOptions = { RemoteCertificateValidationCallback = CertificateTrust.Validate },
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    }) { Timeout = Timeout.InfiniteTimeSpan });

    readonly HttpClient _http;
    readonly TimeProvider _time;

    public ResourceDownloader(HttpClient http = null, TimeProvider time = null, TimeSpan? idleTimeout = null, int bufferSize = 256 * 1024)
    {
        if (bufferSize < 4096) throw new ArgumentOutOfRangeException(nameof(bufferSize));
        _http = http ?? SharedClient.Value;
        _time = time ?? TimeProvider.System;
        IdleTimeout = idleTimeout ?? TimeSpan.FromSeconds(30);
        BufferSize = bufferSize;
    }

    /// <summary>Longest wait for the response or the next bytes of the body.</summary>
    public TimeSpan IdleTimeout { get; }

    public int BufferSize { get; }

    /// <summary>
    /// Fetches <paramref name="uri"/> into <paramref name="path"/>. <paramref name="progress"/> gets the
    /// bytes of the file on disk so far (resumed bytes included) from the downloading thread.
    /// </summary>
    /// <exception cref="InvalidDataException">The file arrived but its length or CRC is not the listed one (the part is dropped).</exception>
    /// <exception cref="IOException">The transfer was cut short (the part is kept for a range request).</exception>
    /// <exception cref="HttpRequestException">The server refused or could not be reached.</exception>
    /// <exception cref="TimeoutException">Nothing arrived for <see cref="IdleTimeout"/>.</exception>
    public async Task DownloadAsync(string uri, string path, long length, int crc, Action<long> progress, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentNullException.ThrowIfNull(path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var part = path + PartExtension;
        var buffer = new byte[BufferSize];

        long have = File.Exists(part) ? new FileInfo(part).Length : 0;
        if (have > length) { File.Delete(part); have = 0; }
        if (have == length && length > 0)
        {
            // A part that is whole already (killed between the last byte and the rename).
            if (await FileCrcAsync(part, buffer, cancel) == (uint)crc) { Commit(part, path); progress?.Invoke(length); return; }
            File.Delete(part);
            have = 0;
        }

        using var idle = new CancellationTokenSource(Timeout.InfiniteTimeSpan, _time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, idle.Token);
        idle.CancelAfter(IdleTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token);

            bool append;
            if (response.StatusCode == HttpStatusCode.PartialContent && have > 0)
            {
                var range = response.Content.Headers.ContentRange;
                if (range?.From != have) throw new IOException($"server answered the range from {have} with {range}");
                append = true;
            }
            else if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                File.Delete(part); // the part does not belong to this file; start over on the next attempt
                throw new IOException($"server refused the range from byte {have}");
            }
            else
            {
                response.EnsureSuccessStatusCode();
                append = false; // no range asked, or the server ignored it: the body is the whole file
            }

            var hasher = new System.IO.Hashing.Crc32(); // the same CRC-32 as the release's, vectorised
            long at = 0;
            // Plain writes: they land in the page cache at once, and the network read is the only wait worth a thread.
            await using var file = new FileStream(part, append ? FileMode.Open : FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            if (append)
            {
                // The CRC covers the whole file: go over the bytes already on disk first.
                int n;
                while (at < have && (n = file.Read(buffer, 0, (int)Math.Min(buffer.Length, have - at))) > 0)
                {
                    hasher.Append(buffer.AsSpan(0, n));
                    at += n;
                }
                file.SetLength(at);
            }
            progress?.Invoke(at);

            await using var body = await response.Content.ReadAsStreamAsync(linked.Token);
            while (true)
            {
                idle.CancelAfter(IdleTimeout);
                int n = await body.ReadAsync(buffer, linked.Token);
                if (n == 0) break;
                if (at + n > length)
                {
                    file.Close();
                    File.Delete(part);
                    throw new InvalidDataException($"{uri} is longer than the listed {length} bytes");
                }
                file.Write(buffer, 0, n);
                hasher.Append(buffer.AsSpan(0, n));
                at += n;
                progress?.Invoke(at);
            }
            if (at < length) throw new IOException($"{uri} ended after {at} of {length} bytes");
            // No fsync: the rename is atomic for a killed process, which is what resuming guards against; a file a
            // power cut damaged fails its check when loaded and is deleted then (ResourceComponent), so it comes again.
            file.Flush();
            file.Close();
            uint sum = hasher.GetCurrentHashAsUInt32();
            if (sum != (uint)crc)
            {
                File.Delete(part);
                throw new InvalidDataException($"{uri}: hash {sum:x8}, expected {(uint)crc:x8}");
            }
            Commit(part, path);
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"{uri}: nothing received for {IdleTimeout.TotalSeconds:0.#} s");
        }
    }

    /// <summary>The rename is the moment the file exists: a reader never sees it half-written.</summary>
    static void Commit(string part, string path) => File.Move(part, path, overwrite: true);

    static async Task<uint> FileCrcAsync(string path, byte[] buffer, CancellationToken cancel)
    {
        var hasher = new System.IO.Hashing.Crc32();
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        int n;
        while ((n = await file.ReadAsync(buffer, cancel)) > 0) hasher.Append(buffer.AsSpan(0, n));
        return hasher.GetCurrentHashAsUInt32();
    }
}
