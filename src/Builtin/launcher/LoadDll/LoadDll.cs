using System.Collections;
using System.Reflection;
using Ember.Engine.Logging;
using Ember.Engine.Routines;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.Storage;
using Ember.Engine.Templates;
using Ember.Framework.Resources.Release;
using Ember.HotUpdate;

/// <summary>
/// The standalone loader: a scene component that starts the hot-update game without the launcher. It
/// reads its files from the package data folder one at a time, supplements the metadata of three
/// compiled runtime modules, loads the game's main module and creates the start template from the
/// template archive. The files:
/// <list type="bullet">
/// <item>"Templates": the template archive, a resource pack (the "ERPK" layout of docs/resource-formats.md,
/// uncompressed) holding "HotUpdateTemplate.tmpl" and whatever assets that template names;</item>
/// <item>"GameMain.dll.bytes": the main module (asked for as "GameMain.dll");</item>
/// <item>"mscorlib.dll.bytes", "System.dll.bytes", "System.Core.dll.bytes": the metadata images.</item>
/// </list>
/// Main thread; the reads are awaited frame by frame.
/// </summary>
public class LoadDll : Component
{
    /// <summary>The template archive: the plural of the engine's word for an object template.</summary>
    public const string TemplateArchive = "Templates";

    /// <summary>The game's main code module.</summary>
    public const string MainModule = "GameMain.dll";

    /// <summary>The start template inside the archive.</summary>
    public const string StartTemplate = "HotUpdateTemplate" + Template.Extension;

    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    static readonly Dictionary<string, byte[]> s_assetDatas = new();

    public static List<string> AOTMetaAssemblyNames { get; } = ["mscorlib.dll", "System.dll", "System.Core.dll"];

    /// <summary>The package data folder's path as the platform gives it (tests and other platforms set it).</summary>
    public static Func<string> DataFolder { get; set; } = () => AppPaths.PackageData;

    /// <summary>The bytes stored for <paramref name="dllName"/>.</summary>
    /// <exception cref="KeyNotFoundException">Nothing was stored under that name.</exception>
    public static byte[] GetAssetData(string dllName) => s_assetDatas[dllName];

    internal static void ForgetForTests() => s_assetDatas.Clear();

    protected override void OnStart() => StartRoutine(DownLoadAssets(StartGame));

    static IEnumerable<string> AssetList() => new[] { TemplateArchive, MainModule }.Concat(AOTMetaAssemblyNames);

    internal static string GetWebRequestPath(string asset)
    {
        var path = DataFolder() + "/" + asset;
        if (!path.Contains("://")) path = "file://" + path;
        if (path.EndsWith(".dll", StringComparison.Ordinal)) path += ".bytes";
        return path;
    }

    IEnumerator DownLoadAssets(Action onDownloadComplete)
    {
        foreach (var asset in AssetList())
        {
            var url = GetWebRequestPath(asset);
            Log.Info("start download asset:" + url);
            var read = Get(url);
            // Once the read has finished, the main thread is told: the routine waiting on it runs in the next frame.
            _ = read.ContinueWith(_ => MainThread.Wake(), TaskScheduler.Default);
            yield return Wait.Until(() => read.IsCompleted);
            if (read.IsCompletedSuccessfully)
            {
                var data = read.Result;
                Log.Info(string.Format("dll:{0}  size:{1}", asset, data.Length));
                s_assetDatas[asset] = data;
            }
            else Log.Error(read.Exception?.GetBaseException().Message ?? "download failed");
        }
        onDownloadComplete();
    }

    /// <summary>A GET of a file:// or http(s) address.</summary>
    static async Task<byte[]> Get(string url)
    {
        var uri = new Uri(url);
        return uri.IsFile ? await File.ReadAllBytesAsync(uri.LocalPath) : await Http.GetByteArrayAsync(uri);
    }

    void StartGame()
    {
        LoadMetadataForAOTAssemblies();
        var module = HotUpdateRuntime.LoadModule(GetAssetData(MainModule));
        TypeCatalog.Include(module);
        var archive = ResourcePack.Read(GetAssetData(TemplateArchive));
        if (!archive.TryGetValue(StartTemplate, out var template)) throw new KeyNotFoundException($"{TemplateArchive} holds no {StartTemplate}");
        Template.Parse(Ember.Framework.Utilities.Utf8.GetString(template), TemplateArchive + "/" + StartTemplate).Instantiate();
        Log.Info($"LoadDll: {StartTemplate} of {module.GetName().Name} created");
    }

    static void LoadMetadataForAOTAssemblies()
    {
        const MetadataSupplementMode mode = MetadataSupplementMode.Superset;
        foreach (var name in AOTMetaAssemblyNames)
        {
            var result = HotUpdateRuntime.SupplementMetadata(GetAssetData(name), mode);
            Log.Info(string.Format("LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", name, mode, result));
        }
    }
}
