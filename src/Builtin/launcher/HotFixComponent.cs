using System.Reflection;
using Ember.Engine.Assets;
using Ember.Engine.Storage;
using Ember.Framework.Components;
using Ember.Framework.Events;
using Ember.Framework.Logging;
using Ember.Framework.Pooling;
using Ember.Framework.Resources;
using Ember.HotUpdate;

/// <summary>
/// Loads hot-update code modules from their resource bytes, keeps them in load order, announces each
/// outcome with a <see cref="LoadHotfixDllEventArgs"/>, finds classes in them and supplements the
/// metadata of compiled modules for them. A module runs only when its release signature (the asset
/// "{module asset}.sig") verifies against the public key of the deployment setting "HotfixPublicKey";
/// only the editor resource mode, which reads local files, skips the check. Main thread only.
/// </summary>
public class HotFixComponent : FrameworkComponent
{
    /// <summary>Appended to a module's asset name for the asset of its release signature.</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>Deployment setting with the release signing key's public half (base64 SubjectPublicKeyInfo).</summary>
    public const string PublicKeySetting = "HotfixPublicKey";

    MetadataSupplementMode mHomologousImageMode = MetadataSupplementMode.Superset;
    List<Assembly> mHotfixAssemblyList;

    public IReadOnlyList<Assembly> HotfixAssemblyList => mHotfixAssemblyList;

    protected override void OnCreate()
    {
        base.OnCreate();
        mHotfixAssemblyList = new List<Assembly>();
    }

    static ResourceComponent Resources => GFBuiltin.Resource ?? FrameworkRegistry.Get<ResourceComponent>();
    static EventComponent Events => GFBuiltin.Event ?? FrameworkRegistry.Get<EventComponent>();

    /// <summary>Loads the module asset <paramref name="dllAssetName"/>; the outcome comes as a <see cref="LoadHotfixDllEventArgs"/> with <paramref name="userData"/>.</summary>
    public void LoadHotfixDll(string dllAssetName, object userData)
    {
        Resources.LoadAsset(dllAssetName, typeof(TextData), new LoadAssetCallbacks(OnLoadDllSuccess, OnLoadDllFailure), userData);
    }

    void OnLoadDllSuccess(string assetName, object asset, float duration, object userData)
    {
        if (asset is not TextData text)
        {
            Send(assetName, null, userData);
            return;
        }
        if (Resources.EditorMode)
        {
            FrameworkLog.Warning("Editor resource mode: module {0} is loaded without a signature check.", assetName);
            LoadModule(assetName, text, null, userData);
            return;
        }
        // The signature is a resource of its own; the module waits for it.
        Resources.LoadAsset(assetName + SignatureSuffix, typeof(ByteData), new LoadAssetCallbacks(
            (_, sig, _, _) => LoadModule(assetName, text, ((ByteData)sig).Bytes, userData),
            (_, _, error, _) => LoadModule(assetName, text, Array.Empty<byte>(), userData)), null);
    }

    void LoadModule(string assetName, TextData text, byte[] signature, object userData)
    {
        Assembly module;
        try
        {
            FrameworkLog.Info("Assembly.Load加载热更DLLLLLLLL:{0},{1}", text.Name, text.Bytes.Length);
            module = signature == null
                ? HotUpdateRuntime.LoadModule(text.Bytes)
                : HotUpdateRuntime.LoadSignedModule(text.Bytes, signature, DeploymentSettings.Get(PublicKeySetting, ""));
            mHotfixAssemblyList.Add(module);
            FrameworkLog.Info("Assembly.Load加载热更dll成功---->:{0}", assetName);
        }
        catch (Exception e)
        {
            FrameworkLog.Error("Assembly.Load加载热更dll失败--=----------->:{0},Error:{1}", assetName, e.Message);
            throw;
        }
        Send(assetName, module, userData);
    }

    void OnLoadDllFailure(string assetName, AssetLoadStatus status, string errorMessage, object userData)
    {
        FrameworkLog.Error("加载{0}失败! Error:{1}", assetName, errorMessage);
        Send(assetName, null, userData);
    }

    void Send(string assetName, Assembly module, object userData) =>
        Events.Fire(this, RecordPool.Acquire<LoadHotfixDllEventArgs>().Fill(assetName, module, userData));

    /// <summary>Supplements the metadata of the compiled module in the asset; <paramref name="loadCallback"/> gets the result code (3 when the asset does not load as text).</summary>
    public void LoadMetadataForAOTAssembly(string dllAssetName, Action<string, int> loadCallback)
    {
        ArgumentNullException.ThrowIfNull(loadCallback);
        Resources.LoadAsset(dllAssetName, typeof(TextData), new LoadAssetCallbacks(
            (name, asset, _, _) => loadCallback(name, asset is TextData t ? (int)HotUpdateRuntime.SupplementMetadata(t.Bytes, mHomologousImageMode) : (int)SupplementResult.AotModuleNotFound),
            (name, _, _, _) => loadCallback(name, (int)SupplementResult.AotModuleNotFound)));
    }

    public bool LoadMetadataForAOTAssembly(byte[] dllBytes) => HotUpdateRuntime.SupplementMetadata(dllBytes, mHomologousImageMode) == SupplementResult.Ok;

    /// <summary>The first loaded module with this simple name, or null.</summary>
    public Assembly GetHotfixAssembly(string dllName) => mHotfixAssemblyList.FirstOrDefault(a => a.GetName().Name == dllName);

    /// <exception cref="TypeLoadException">The module has no class of that full name.</exception>
    public Type GetHotfixClass(string hotfixDllName, string className)
    {
        var module = GetHotfixAssembly(hotfixDllName);
        if (module == null)
        {
            FrameworkLog.Error("GetHotfixAssembly Hotfix failed::::::" + hotfixDllName);
            return null;
        }
        return HotUpdateRuntime.FindClass(module, className);
    }

    public Type GetHotfixClass(string className) => GetHotfixClass("GameMain", className);
}
