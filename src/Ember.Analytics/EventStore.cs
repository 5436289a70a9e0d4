using System.Globalization;
using System.Text.Json;

namespace Ember.Analytics;

/// <summary>
/// Events waiting for the collector, one JSON file each, named by a sequence number so that they are sent in
/// the order they were tracked, also across runs. A file is written (through a temporary file and a rename)
/// before <see cref="Append"/> returns and removed only after the collector has accepted it. Thread-safe.
/// </summary>
internal sealed class EventStore
{
    const string Extension = ".event";

    readonly object _lock = new();
    readonly string _dir;
    readonly int _maxEvents;
    readonly Action<string> _log;
    readonly SortedDictionary<long, string> _files = new();
    long _next;

    public EventStore(string dir, int maxEvents, Action<string> log)
    {
        _dir = dir;
        _maxEvents = Math.Max(1, maxEvents);
        _log = log;
        Directory.CreateDirectory(dir);
        foreach (var path in Directory.EnumerateFiles(dir))
        {
            var name = Path.GetFileName(path);
            if (name.EndsWith(".tmp", StringComparison.Ordinal))
            {
                TryDelete(path); // an append cut short: that event was never reported as kept
                continue;
            }
            if (!name.EndsWith(Extension, StringComparison.Ordinal)) continue;
            if (long.TryParse(name[..^Extension.Length], NumberStyles.None, CultureInfo.InvariantCulture, out var seq))
                _files[seq] = path;
        }
        _next = _files.Count == 0 ? 1 : _files.Keys.Max() + 1;
    }

    public int Count
    {
        get { lock (_lock) return _files.Count; }
    }

    /// <summary>Keeps one event; drops the oldest when the store is full.</summary>
    public void Append(byte[] json)
    {
        lock (_lock)
        {
            while (_files.Count >= _maxEvents)
            {
                var oldest = _files.First();
                _files.Remove(oldest.Key);
                TryDelete(oldest.Value);
                _log?.Invoke($"analytics store full ({_maxEvents} events): oldest event dropped");
            }
            long seq = _next++;
            var path = Path.Combine(_dir, seq.ToString("D12", CultureInfo.InvariantCulture) + Extension);
            var tmp = path + ".tmp";
            // No fsync: the file outlives the process at once, and a track on the main thread must stay cheap;
            // only a power cut can cost the newest events (a file left empty is then set aside when read).
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0)) // one write: no buffer
                stream.Write(json);
            File.Move(tmp, path, overwrite: true);
            _files[seq] = path;
        }
    }

    /// <summary>Up to <paramref name="count"/> of the oldest events. A damaged file is set aside (".bad") and skipped.</summary>
    public List<StoredEvent> Oldest(int count)
    {
        var batch = new List<StoredEvent>(count);
        lock (_lock)
        {
            foreach (var (seq, path) in _files.ToArray())
            {
                if (batch.Count >= count) break;
                byte[] json;
                try
                {
                    json = File.ReadAllBytes(path);
                    using var _ = JsonDocument.Parse(json);
                }
                catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
                {
                    _files.Remove(seq);
                    try { File.Move(path, path + ".bad", overwrite: true); } catch (IOException) { }
                    _log?.Invoke($"analytics event {Path.GetFileName(path)} unreadable ({e.Message}); set aside");
                    continue;
                }
                batch.Add(new StoredEvent(seq, path, json));
            }
        }
        return batch;
    }

    /// <summary>Forgets events the collector has accepted (or refused for good).</summary>
    public void Remove(IEnumerable<StoredEvent> events)
    {
        lock (_lock)
        {
            foreach (var e in events)
                if (_files.Remove(e.Seq)) TryDelete(e.Path);
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
