using Ember.Engine.Runtime;
using Ember.Engine.Storage;
using Ember.Framework.Components;
using Ember.Framework.Events;
using Ember.Framework.Logging;
using Ember.Framework.Pooling;
using Ember.Framework.Resources.Release;
using Ember.Framework.Resources.Update;

namespace Ember.Framework.Resources;

// The updatable modes: the latest release's version list and changed resource files are downloaded from
// UpdatePrefixUri into the user-data folder, each file checked before it is stored under its final name.
// The local "version.json" there names the list in use and is replaced last, once every file it names
// is present, so a killed update resumes with the files already finished.
public sealed partial class ResourceComponent
{
    /// <summary>Retries per file after a failed download.</summary>
    public int UpdateRetryCount = 3;

    /// <summary>Files downloaded at once.</summary>
    public int DownloadConcurrency = 4;

    /// <summary>A download that receives nothing for this long fails (and is retried).</summary>
    public float DownloadIdleTimeoutSeconds = 30f;

    /// <summary>Folder of downloaded releases, relative to <see cref="AppPaths.UserData"/> (or absolute).</summary>
    public string ReadWriteFolder = "Resources";

    /// <summary>Clock of the download time-outs (tests put a fake one here before the first download).</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>HTTP client of the downloads; null: a shared one that trusts the client's certificate roots.</summary>
    public HttpClient HttpClient { get; set; }

    readonly CancellationTokenSource _lifetime = new();
    readonly List<DownloadTracker> _downloads = new();
    string _listRoot;
    VersionList _localList;
    bool _localListRead;
    ReleaseVersionFile _targetVersion;
    VersionList _targetList;
    List<ResourceEntry> _toUpdate;
    bool _busy;

    /// <summary>The folder of downloaded releases (full path).</summary>
    public string ReadWriteRoot => Path.GetFullPath(Path.Combine(AppPaths.UserData, ReadWriteFolder ?? ""));

    /// <summary>Where the files of the list in use are.</summary>
    string ListRoot => _listRoot ?? PackageRoot;

    /// <summary>True while a version-list download, resource check or resource update runs.</summary>
    public bool IsUpdating => _busy;

    void ResetUpdateState()
    {
        _listRoot = null;
        _localList = null;
        _localListRead = false;
        _targetVersion = null;
        _targetList = null;
        _toUpdate = null;
    }

    bool Updatable => _mode is ResourceMode.Updatable or ResourceMode.UpdatableWhilePlaying && !_editorMode;

    void RequireUpdatable(string operation)
    {
        EnsureConfigured();
        if (!Updatable) throw new InvalidOperationException($"{operation} needs an updatable resource mode; the mode is {(_editorMode ? "editor" : _mode.ToString())}");
        if (_busy) throw new InvalidOperationException($"{operation}: another update step is running");
    }

    /// <summary>The list stored in the user-data folder by an earlier update, or null (read once).</summary>
    VersionList LocalList()
    {
        EnsureConfigured();
        if (!Updatable || _localListRead) return _localList;
        _localListRead = true;
        var root = ReadWriteRoot;
        try
        {
            var versionPath = Path.Combine(root, ReleaseLayout.VersionFileName);
            if (!File.Exists(versionPath)) return null;
            var version = ReleaseVersionFile.Parse(File.ReadAllBytes(versionPath));
            var bytes = ReleaseCodec.Unpack(File.ReadAllBytes(Path.Combine(root, version.VersionListFileName)), version.VersionListLength,
                version.VersionListHashCode, version.VersionListCompressedLength, version.VersionListCompressedHashCode, "local version list");
            _localList = VersionList.Parse(bytes);
            _localVersion = version;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            FrameworkLog.Warning("Local version list unusable, the release is downloaded again: {0}", e.Message);
            _localList = null;
        }
        return _localList;
    }

    ReleaseVersionFile _localVersion;

    /// <summary>
    /// Compares the locally stored version list with the latest release's internal resource version.
    /// Updated: the local list is kept for <see cref="CheckResources"/>; need update: call <see cref="UpdateVersionList"/>.
    /// </summary>
    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion)
    {
        RequireUpdatable(nameof(CheckVersionList));
        var local = LocalList();
        if (local == null || local.InternalResourceVersion != latestInternalResourceVersion) return CheckVersionListResult.NeedUpdate;
        _targetList = local;
        _targetVersion = _localVersion;
        return CheckVersionListResult.Updated;
    }

    /// <summary>
    /// Downloads the latest version list ("versionlist.{hash}.dat" under <see cref="UpdatePrefixUri"/>)
    /// and checks it against the four numbers of the release record; a list already stored and whole is
    /// not downloaded again. Exactly one callback runs, on the main thread, in a later frame.
    /// </summary>
    public void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListCompressedLength, int versionListCompressedHashCode,
        UpdateVersionListSuccess onSuccess, UpdateVersionListFailure onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        RequireUpdatable(nameof(UpdateVersionList));
        var record = new ReleaseVersionFile
        {
            VersionListLength = versionListLength,
            VersionListHashCode = versionListHashCode,
            VersionListCompressedLength = versionListCompressedLength,
            VersionListCompressedHashCode = versionListCompressedHashCode,
        };
        var name = record.VersionListFileName;
        var uri = DownloadUri(name);
        var path = Path.Combine(ReadWriteRoot, name);
        var downloader = Downloader();
        int retries = Math.Max(0, UpdateRetryCount);
        var cancel = _lifetime.Token;
        _busy = true;
        Task.Run(async () =>
        {
            string error = null;
            for (int attempt = 0; attempt <= retries && !cancel.IsCancellationRequested; attempt++)
            {
                try
                {
                    // A list stored by an interrupted update is used when it is whole; otherwise it is fetched.
                    byte[] bytes = File.Exists(path) ? TryUnpackList(path, versionListLength, versionListHashCode, versionListCompressedLength, versionListCompressedHashCode) : null;
                    if (bytes == null)
                    {
                        await downloader.DownloadAsync(uri, path, versionListCompressedLength, versionListCompressedHashCode, null, cancel);
                        bytes = ReleaseCodec.Unpack(await File.ReadAllBytesAsync(path, cancel), versionListLength, versionListHashCode,
                            versionListCompressedLength, versionListCompressedHashCode, "version list");
                    }
                    var list = VersionList.Parse(bytes);
                    record.InternalResourceVersion = list.InternalResourceVersion;
                    record.ApplicableGameVersion = list.ApplicableGameVersion;
                    Complete(() =>
                    {
                        _busy = false;
                        _targetList = list;
                        _targetVersion = record;
                        onSuccess(path, uri);
                    });
                    return;
                }
                catch (Exception e) when (IsTransferFailure(e, cancel))
                {
                    error = e.Message;
                    TryDelete(path); // a stored list that fails its checks is downloaded again
                }
            }
            if (cancel.IsCancellationRequested) return;
            Complete(() =>
            {
                _busy = false;
                onFailure(uri, error);
            });
        });
    }

    static byte[] TryUnpackList(string path, int length, int hash, int compressedLength, int compressedHash)
    {
        try { return ReleaseCodec.Unpack(File.ReadAllBytes(path), length, hash, compressedLength, compressedHash, "version list"); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            TryDelete(path);
            return null;
        }
    }

    /// <summary>
    /// Compares the version list from <see cref="CheckVersionList"/> or <see cref="UpdateVersionList"/> with
    /// the files in the user-data folder: takes over whole files from the package, deletes files no longer
    /// named, and counts what must be downloaded. With nothing to download the list is in use at once.
    /// </summary>
    public void CheckResources(CheckResourcesComplete onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        RequireUpdatable(nameof(CheckResources));
        var target = _targetList ?? throw new InvalidOperationException("CheckResources needs a version list: call CheckVersionList or UpdateVersionList first");
        var version = _targetVersion;
        var root = ReadWriteRoot;
        var package = PackageRoot;
        var cancel = _lifetime.Token;
        _busy = true;
        Task.Run(() =>
        {
            int moved = 0, removed = 0;
            var update = new List<ResourceEntry>();
            try
            {
                Directory.CreateDirectory(root);
                var buffer = new byte[256 * 1024];
                foreach (var entry in target.Resources)
                {
                    var path = Path.Combine(root, entry.FileName);
                    // A file exists under its final name only after it passed its checks.
                    if (File.Exists(path) && new FileInfo(path).Length == entry.CompressedLength) continue;
                    if (CopyFromPackage(Path.Combine(package, entry.FileName), path, entry, buffer)) { moved++; continue; }
                    update.Add(entry);
                }
                var keep = new HashSet<string>(StringComparer.Ordinal) { Path.GetFullPath(Path.Combine(root, version.VersionListFileName)) };
                foreach (var entry in target.Resources)
                {
                    var path = Path.GetFullPath(Path.Combine(root, entry.FileName));
                    keep.Add(path);
                    keep.Add(path + ResourceDownloader.PartExtension);
                }
                foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                {
                    if (!(file.EndsWith(ReleaseLayout.Extension, StringComparison.Ordinal) || file.EndsWith(ResourceDownloader.PartExtension, StringComparison.Ordinal))) continue;
                    if (keep.Contains(Path.GetFullPath(file))) continue;
                    if (TryDelete(file) && file.EndsWith(ReleaseLayout.Extension, StringComparison.Ordinal)) removed++;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // What could not be read counts as missing: the update fetches it.
                FrameworkLog.Warning("Resource check: {0}", e.Message);
            }
            if (cancel.IsCancellationRequested) return;
            long length = update.Sum(e => (long)e.Length), compressed = update.Sum(e => (long)e.CompressedLength);
            Complete(() =>
            {
                _busy = false;
                _toUpdate = update;
                if (update.Count == 0) Commit();
                onComplete(moved, removed, update.Count, length, compressed);
            });
        });
    }

    /// <summary>
    /// Downloads the files <see cref="CheckResources"/> counted, <see cref="DownloadConcurrency"/> at once,
    /// each retried <see cref="UpdateRetryCount"/> times, firing the per-file events on the event bus.
    /// When every file arrived the new list is in use; <paramref name="onComplete"/> then says whether it did.
    /// </summary>
    public void UpdateResources(UpdateResourcesComplete onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        RequireUpdatable(nameof(UpdateResources));
        var pending = _toUpdate ?? throw new InvalidOperationException("UpdateResources needs a resource check first");
        var root = ReadWriteRoot;
        var downloader = Downloader();
        int retries = Math.Max(0, UpdateRetryCount);
        var cancel = _lifetime.Token;
        var trackers = pending.Select(e => new DownloadTracker(e, Path.Combine(root, e.FileName), DownloadUri(e.FileName))).ToList();
        _busy = true;
        Task.Run(async () =>
        {
            try
            {
                var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, DownloadConcurrency), CancellationToken = cancel };
                await Parallel.ForEachAsync(trackers, options, (t, ct) => new ValueTask(DownloadOne(t, downloader, retries, ct)));
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { return; }
            Complete(() =>
            {
                _busy = false;
                Fire(RecordPool.Acquire<ResourceUpdateAllComplete>());
                bool ok = trackers.TrueForAll(t => !t.Failed);
                if (ok) Commit();
                onComplete("", ok);
            });
        });
    }

    async Task DownloadOne(DownloadTracker t, ResourceDownloader downloader, int retries, CancellationToken cancel)
    {
        var entry = t.Entry;
        for (int retry = 0; ; retry++)
        {
            var part = t.Path + ResourceDownloader.PartExtension;
            long have = File.Exists(part) ? new FileInfo(part).Length : 0;
            Volatile.Write(ref t.Current, have);
            int retryCount = retry;
            Complete(() =>
            {
                _downloads.Add(t);
                t.Reported = have;
                Fire(RecordPool.Acquire<ResourceUpdateStart>().Fill(entry.Name, t.Path, t.Uri, have, entry.CompressedLength, retryCount));
            });
            try
            {
                await downloader.DownloadAsync(t.Uri, t.Path, entry.CompressedLength, entry.CompressedHash, n => { Volatile.Write(ref t.Current, n); MainThread.Wake(); }, cancel);
                Complete(() =>
                {
                    ReportProgress(t); // the changed events always end at the whole file
                    _downloads.Remove(t);
                    Fire(RecordPool.Acquire<ResourceUpdateSuccess>().Fill(entry.Name, t.Path, t.Uri, entry.Length, entry.CompressedLength));
                });
                return;
            }
            catch (Exception e) when (IsTransferFailure(e, cancel))
            {
                bool last = retry >= retries;
                if (last) t.Failed = true;
                var message = e.Message;
                Complete(() =>
                {
                    _downloads.Remove(t);
                    Fire(RecordPool.Acquire<ResourceUpdateFailure>().Fill(entry.Name, t.Uri, retryCount, retries, message));
                });
                if (last) return;
            }
        }
    }

    /// <summary>One changed event per file and frame, with the bytes on disk now.</summary>
    void ReportDownloadProgress()
    {
        foreach (var t in _downloads) ReportProgress(t);
    }

    void ReportProgress(DownloadTracker t)
    {
        long now = Volatile.Read(ref t.Current);
        if (now == t.Reported) return;
        t.Reported = now;
        Fire(RecordPool.Acquire<ResourceUpdateChanged>().Fill(t.Entry.Name, t.Path, t.Uri, (int)now, t.Entry.CompressedLength));
    }

    void Fire(EventRecord record)
    {
        var bus = FrameworkRegistry.Get<EventComponent>();
        if (bus == null || bus.IsDestroyed) { RecordPool.Release(record); return; }
        bus.FireNow(this, record);
    }

    /// <summary>The downloaded list becomes the one in use; its record is written last, atomically.</summary>
    void Commit()
    {
        var root = ReadWriteRoot;
        try
        {
            Directory.CreateDirectory(root);
            var path = Path.Combine(root, ReleaseLayout.VersionFileName);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, _targetVersion.Serialize());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The files are all there; the next start checks them again.
            FrameworkLog.Warning("Could not record the version list in use: {0}", e.Message);
        }
        _list = _targetList;
        _listRoot = root;
        _localList = _targetList;
        _localVersion = _targetVersion;
        _localListRead = true;
        _toUpdate = null;
        lock (_packCache) { _packCache.Clear(); _packCacheBytes = 0; }
        FrameworkLog.Info("Resources ready: {0} resources, internal resource version {1}.", _list.Resources.Count, _list.InternalResourceVersion);
    }

    /// <summary>A downloaded file that fails its check is deleted, so the next resource check downloads it again.</summary>
    void ForgetDamagedDownload(string root, ResourceEntry entry)
    {
        if (!Updatable || !string.Equals(root, ReadWriteRoot, StringComparison.Ordinal)) return;
        if (TryDelete(Path.Combine(root, entry.FileName))) FrameworkLog.Warning("Resource '{0}' was damaged on disk and is deleted; the next update downloads it again.", entry.Name);
    }

    string DownloadUri(string fileName) => UpdatePrefixUri.TrimEnd('/') + "/" + fileName;

    ResourceDownloader Downloader() =>
        new(HttpClient, TimeProvider ?? TimeProvider.System, TimeSpan.FromSeconds(DownloadIdleTimeoutSeconds > 0 ? DownloadIdleTimeoutSeconds : 30));

    static bool IsTransferFailure(Exception e, CancellationToken cancel) =>
        e is IOException or InvalidDataException or HttpRequestException or TimeoutException or UnauthorizedAccessException or UriFormatException
        || (e is OperationCanceledException && !cancel.IsCancellationRequested);

    /// <summary>Takes over a resource file shipped in the package when it is the listed one.</summary>
    static bool CopyFromPackage(string source, string path, ResourceEntry entry, byte[] buffer)
    {
        if (!File.Exists(source) || new FileInfo(source).Length != entry.CompressedLength) return false;
        var part = path + ResourceDownloader.PartExtension;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var hasher = new System.IO.Hashing.Crc32();
        using (var input = File.OpenRead(source))
        using (var output = File.Create(part))
        {
            int n;
            while ((n = input.Read(buffer)) > 0)
            {
                hasher.Append(buffer.AsSpan(0, n));
                output.Write(buffer, 0, n);
            }
        }
        if (hasher.GetCurrentHashAsUInt32() != (uint)entry.CompressedHash) { TryDelete(part); return false; }
        File.Move(part, path, overwrite: true);
        return true;
    }

    static bool TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    sealed class DownloadTracker(ResourceEntry entry, string path, string uri)
    {
        public readonly ResourceEntry Entry = entry;
        public readonly string Path = path;
        public readonly string Uri = uri;
        public long Current;   // written by the downloading thread
        public long Reported;  // main thread
        public volatile bool Failed;
    }
}
