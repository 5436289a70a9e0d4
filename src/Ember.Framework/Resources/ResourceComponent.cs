using System.Collections.Concurrent;
using Ember.Engine.Assets;
using Ember.Engine.Logging;
using Ember.Engine.Runtime;
using Ember.Engine.Storage;
using Ember.Framework.Components;
using Ember.Framework.Logging;
using Ember.Framework.Resources.Release;
using Ember.Framework.Utilities;

namespace Ember.Framework.Resources;

/// <summary>
/// The resource manager. In the editor mode it reads loose assets from a content folder; in the package
/// mode it reads the resource release shipped in the package (a version list and compressed resource
/// files, docs/resource-formats.md), after <see cref="InitResources"/>. Assets load asynchronously: files
/// are read and checked on worker threads and the callbacks run on the main thread in this component's
/// frame. Requests still running when the component is destroyed are never answered.
/// Public members are main-thread only.
/// </summary>
public sealed partial class ResourceComponent : FrameworkComponent
{
    /// <summary>Folder of the packaged release, relative to <see cref="AppPaths.PackageData"/> (or absolute).</summary>
    public string PackageFolder = "Resources";

    // Decoded packs kept for the next asset of the same resource; dropped whole past the budget.
    const long PackCacheBudget = 64L * 1024 * 1024;

    readonly ConcurrentQueue<Action> _completions = new();
    readonly Dictionary<string, Dictionary<string, byte[]>> _packCache = new(StringComparer.Ordinal);
    long _packCacheBytes;
    bool _configured, _editorMode, _initializing;
    ResourceMode _mode;
    string _contentRoot;
    string _updatePrefixUri = "";
    VersionList _list;

    /// <summary>The resource mode (from <see cref="CoreComponent"/> unless <see cref="Configure"/> was called).</summary>
    public ResourceMode ResourceMode { get { EnsureConfigured(); return _mode; } }

    /// <summary>True when assets are read straight from the content folder.</summary>
    public bool EditorMode { get { EnsureConfigured(); return _editorMode; } }

    /// <summary>The content folder of the editor mode (full path).</summary>
    public string EditorContentRoot { get { EnsureConfigured(); return _contentRoot; } }

    /// <summary>The packaged release folder (full path).</summary>
    public string PackageRoot => Path.GetFullPath(Path.Combine(AppPaths.PackageData, PackageFolder ?? ""));

    /// <summary>True when assets can be loaded: editor mode, or a version list is in use.</summary>
    public bool IsReady => EditorMode || _list != null;

    /// <summary>The version list in use, or null.</summary>
    public VersionList VersionList => _list;

    /// <summary>Internal version of the release in use (in the updatable modes: the one stored locally); 0 before one is read.</summary>
    public int InternalResourceVersion => (_list ?? LocalList())?.InternalResourceVersion ?? 0;

    /// <summary>Application versions the release in use applies to ("|" between them).</summary>
    public string ApplicableGameVersion => _list?.ApplicableGameVersion ?? "";

    /// <summary>Base address of resource downloads; every "\" becomes "/".</summary>
    public string UpdatePrefixUri
    {
        get => _updatePrefixUri;
        set => _updatePrefixUri = PathRules.Regularize(value ?? "");
    }

    /// <summary>Sets the mode explicitly instead of taking it from <see cref="CoreComponent"/>.</summary>
    public void Configure(ResourceMode mode, bool editorMode, string editorContentPath = "content")
    {
        _mode = mode;
        _editorMode = editorMode;
        _contentRoot = Path.GetFullPath(string.IsNullOrEmpty(editorContentPath) ? "content" : editorContentPath);
        _configured = true;
        _list = null;
        ResetUpdateState();
        lock (_packCache) { _packCache.Clear(); _packCacheBytes = 0; }
    }

    void EnsureConfigured()
    {
        if (_configured) return;
        var core = FrameworkRegistry.Get<CoreComponent>();
        if (core == null) Configure(ResourceMode.Package, false);
        else Configure(core.ResourceMode, core.EditorResourceMode, core.EditorContentPath);
    }

    /// <summary>
    /// Reads the packaged release's version list. <paramref name="onComplete"/> runs on the main thread
    /// when assets can be loaded; <paramref name="onFailure"/> (optional) with the reason otherwise. In the
    /// editor mode there is nothing to read and it completes in the next frame.
    /// </summary>
    public void InitResources(Action onComplete, Action<string> onFailure = null)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        EnsureConfigured();
        if (_editorMode) { Complete(onComplete); return; }
        if (_mode != ResourceMode.Package)
            throw new InvalidOperationException($"InitResources reads packaged resources; the resource mode is {_mode}");
        if (_initializing) throw new InvalidOperationException("InitResources is running already");
        _initializing = true;
        var root = PackageRoot;
        FrameworkLog.Info("Init resources from {0}.", root);
        Task.Run(() =>
        {
            try
            {
                var list = ReadPackagedList(root);
                Complete(() =>
                {
                    _initializing = false;
                    _list = list;
                    _listRoot = root;
                    FrameworkLog.Info("Resources initialised: {0} resources, {1} assets, internal resource version {2}.",
                        list.Resources.Count, list.AssetCount, list.InternalResourceVersion);
                    onComplete();
                });
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Complete(() =>
                {
                    _initializing = false;
                    FrameworkLog.Error("Init resources failed: {0}", e.Message);
                    onFailure?.Invoke(e.Message);
                });
            }
        });
    }

    static VersionList ReadPackagedList(string root)
    {
        var versionPath = Path.Combine(root, ReleaseLayout.VersionFileName);
        if (!File.Exists(versionPath)) throw new FileNotFoundException($"no {ReleaseLayout.VersionFileName} in {root}");
        var version = ReleaseVersionFile.Parse(File.ReadAllBytes(versionPath));
        var listPath = Path.Combine(root, version.VersionListFileName);
        if (!File.Exists(listPath)) throw new FileNotFoundException($"version list {version.VersionListFileName} missing in {root}");
        var bytes = ReleaseCodec.Unpack(File.ReadAllBytes(listPath), version.VersionListLength, version.VersionListHashCode,
            version.VersionListCompressedLength, version.VersionListCompressedHashCode, "version list");
        return VersionList.Parse(bytes);
    }

    /// <summary>True when an asset of exactly this name can be loaded now.</summary>
    public bool HasAsset(string assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return false;
        if (EditorMode ? EditorPath(assetName) is { } path && File.Exists(path) : _list?.FindResourceOf(assetName) != null) return true;
        return BuiltinPath(assetName) != null;
    }

    public void LoadAsset(string assetName, LoadAssetCallbacks callbacks) => LoadAsset(assetName, null, callbacks, null);

    public void LoadAsset(string assetName, LoadAssetCallbacks callbacks, object userData) => LoadAsset(assetName, null, callbacks, userData);

    public void LoadAsset(string assetName, Type assetType, LoadAssetCallbacks callbacks) => LoadAsset(assetName, assetType, callbacks, null);

    /// <summary>
    /// Loads an asset by name. <paramref name="assetType"/> (optional: <see cref="TextData"/>,
    /// <see cref="ByteData"/>, a template or any asset class) asks for a kind; text and bytes read any file.
    /// Exactly one callback runs, in a later frame, on the main thread; never during this call.
    /// </summary>
    public void LoadAsset(string assetName, Type assetType, LoadAssetCallbacks callbacks, object userData)
    {
        if (string.IsNullOrEmpty(assetName)) throw new ArgumentException("asset name is empty", nameof(assetName));
        ArgumentNullException.ThrowIfNull(callbacks);
        if (assetType != null && !typeof(Asset).IsAssignableFrom(assetType)) throw new ArgumentException($"{assetType.Name} is not an asset type", nameof(assetType));
        EnsureConfigured();
        long started = TimeProvider.GetTimestamp();
        var request = new Request(assetName, assetType, callbacks, userData, started);

        // The package's built-in resources (the builtin forms among them) load in every mode, before any release is ready.
        bool primary = _editorMode ? EditorPath(assetName) is { } p && File.Exists(p) : _list?.FindResourceOf(assetName) != null;
        if (!primary && BuiltinPath(assetName) is { } builtin)
        {
            Task.Run(() => ReadEditorFile(request, builtin));
            return;
        }

        if (_editorMode)
        {
            var path = EditorPath(assetName);
            if (path == null) { Fail(request, AssetLoadStatus.NotFound, $"asset name '{assetName}' is not a relative path inside the content folder"); return; }
            Task.Run(() => ReadEditorFile(request, path));
            return;
        }
        var list = _list;
        if (list == null) { Fail(request, AssetLoadStatus.NotReady, $"can not load asset '{assetName}': resources are not initialised ({_mode} mode)"); return; }
        var entry = list.FindResourceOf(assetName);
        if (entry == null) { Fail(request, AssetLoadStatus.NotFound, $"asset '{assetName}' is not in any resource of the version list"); return; }
        var root = ListRoot;
        Task.Run(() => ReadPackedAsset(request, root, entry));
    }

    /// <summary>
    /// Loads an asset at once on the calling (main) thread; null with a warning when it cannot. For what a
    /// template names inside itself while it is instantiated; everything else uses <see cref="LoadAsset(string, Type, LoadAssetCallbacks, object)"/>.
    /// </summary>
    public Asset LoadAssetNow(string assetName, Type assetType = null)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        try
        {
            byte[] bytes;
            string path = null;
            if (EditorMode)
            {
                path = EditorPath(assetName);
                if (path == null || !File.Exists(path)) return null;
                bytes = File.ReadAllBytes(path);
            }
            else
            {
                var entry = _list?.FindResourceOf(assetName);
                if (entry == null) return null;
                if (!ReadPack(ListRoot, entry).TryGetValue(assetName, out bytes)) return null;
            }
            var asset = AssetDecoder.Decode(assetName, bytes, assetType, path, ResolveForTemplate);
            return assetType == null || assetType.IsInstanceOfType(asset) ? asset : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or Engine.Templates.TemplateException)
        {
            FrameworkLog.Warning("Load asset '{0}' failed: {1}", assetName, e.Message);
            return null;
        }
    }

    // Templates from resources find the assets they name among the resources first, then in the package's built-in ones.
    Asset ResolveForTemplate(string name, Type type) =>
        IsDestroyed ? BuiltinResources.Load(name, type) : LoadAssetNow(name, type) ?? (BuiltinResources.Exists(name) ? BuiltinResources.Load(name, type) : null);

    /// <summary>The file of an asset among the package's built-in resources (exact name, extension included), or null.</summary>
    static string BuiltinPath(string assetName)
    {
        if (!PathRules.IsSafeRelative(assetName)) return null;
        var root = Path.GetFullPath(BuiltinResources.Root);
        var full = Path.GetFullPath(Path.Combine(root, assetName));
        return full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    string EditorPath(string assetName)
    {
        if (!PathRules.IsSafeRelative(assetName)) return null;
        var root = EditorContentRoot;
        var full = Path.GetFullPath(Path.Combine(root, assetName));
        return full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    // ---- worker side ----

    void ReadEditorFile(Request request, string path)
    {
        try
        {
            if (!File.Exists(path)) { Fail(request, AssetLoadStatus.NotFound, $"asset '{request.Name}' does not exist in {EditorContentRoot}"); return; }
            var bytes = File.ReadAllBytes(path);
            Complete(() => Deliver(request, bytes, path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(request, AssetLoadStatus.Damaged, $"asset '{request.Name}' can not be read: {e.Message}");
        }
    }

    void ReadPackedAsset(Request request, string root, ResourceEntry entry)
    {
        try
        {
            var pack = ReadPack(root, entry);
            if (!pack.TryGetValue(request.Name, out var bytes))
            {
                Fail(request, AssetLoadStatus.Damaged, $"resource '{entry.Name}' does not hold asset '{request.Name}' named by the version list");
                return;
            }
            Complete(() => Deliver(request, bytes, null));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            if (e is InvalidDataException) ForgetDamagedDownload(root, entry);
            Fail(request, AssetLoadStatus.Damaged, $"asset '{request.Name}': resource '{entry.Name}' unreadable: {e.Message}");
        }
    }

    Dictionary<string, byte[]> ReadPack(string root, ResourceEntry entry)
    {
        lock (_packCache)
            if (_packCache.TryGetValue(entry.Name, out var cached)) return cached;
        var path = Path.Combine(root, entry.FileName);
        if (!File.Exists(path)) throw new FileNotFoundException($"resource file {entry.FileName} is missing");
        var bytes = ReleaseCodec.Unpack(File.ReadAllBytes(path), entry.Length, entry.Hash, entry.CompressedLength, entry.CompressedHash, "resource " + entry.Name);
        var pack = ResourcePack.Read(bytes);
        lock (_packCache)
        {
            if (_packCacheBytes + bytes.Length > PackCacheBudget) { _packCache.Clear(); _packCacheBytes = 0; }
            if (_packCache.TryAdd(entry.Name, pack)) _packCacheBytes += bytes.Length;
        }
        return pack;
    }

    void Fail(Request request, AssetLoadStatus status, string message) =>
        Complete(() => DeliverFailure(request, status, message));

    // ---- main-thread side ----

    protected override void OnFrame()
    {
        int count = _completions.Count; // what completes during delivery waits for the next frame
        while (count-- > 0 && _completions.TryDequeue(out var completion))
        {
            // A failing callback is the caller's fault; it must not hold back the other answers.
            try { completion(); }
            catch (Exception e) { Log.Exception(e); }
        }
        ReportDownloadProgress();
    }

    // Work done on a worker thread is answered in this component's frame; the main thread is told it waits.
    void Complete(Action completion)
    {
        _completions.Enqueue(completion);
        MainThread.Wake();
    }

    void Deliver(Request request, byte[] bytes, string path)
    {
        Asset asset;
        try { asset = AssetDecoder.Decode(request.Name, bytes, request.Type, path, ResolveForTemplate); }
        catch (Exception e) when (e is Engine.Templates.TemplateException or IOException or InvalidDataException or NotSupportedException or System.Text.Json.JsonException)
        {
            DeliverFailure(request, AssetLoadStatus.Damaged, $"asset '{request.Name}' can not be decoded: {e.Message}");
            return;
        }
        if (request.Type != null && !request.Type.IsInstanceOfType(asset))
        {
            DeliverFailure(request, AssetLoadStatus.WrongType, $"asset '{request.Name}' is a {asset.GetType().Name}, not a {request.Type.Name}");
            return;
        }
        request.Callbacks.Success(request.Name, asset, (float)TimeProvider.GetElapsedTime(request.Started).TotalSeconds, request.UserData);
    }

    void DeliverFailure(Request request, AssetLoadStatus status, string message)
    {
        if (request.Callbacks.Failure == null)
        {
            FrameworkLog.Error("Load asset '{0}' failed ({1}): {2}", request.Name, status, message);
            return;
        }
        request.Callbacks.Failure(request.Name, status, message, request.UserData);
    }

    protected override void OnDestroyed()
    {
        _lifetime.Cancel();
        _completions.Clear();
        lock (_packCache) _packCache.Clear();
        base.OnDestroyed();
    }

    sealed record Request(string Name, Type Type, LoadAssetCallbacks Callbacks, object UserData, long Started);
}
