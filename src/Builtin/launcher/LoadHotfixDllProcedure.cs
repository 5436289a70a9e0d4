using System.Text.Json;
using Ember.Engine.Assets;
using Ember.Framework.Events;
using Ember.Framework.Logging;
using Ember.Framework.Procedures;
using Ember.Framework.Resources;
using Ember.HotUpdate;

/// <summary>
/// The last boot procedure: reads the hot-update module list, has <see cref="HotFixComponent"/> load
/// every listed module, fills the loading bar, and once each listed module has loaded calls
/// <c>HotfixEntry.StartHotfixLogic(true)</c> in the module "GameMain". Main thread.
/// </summary>
public class LoadHotfixDllProcedure : Procedure
{
    string[] hotfixDlls;
    bool hotfixListIsLoaded;
    int totalProgress;
    int loadedProgress;

    /// <summary>The module list's asset name.</summary>
    public static string HotfixListFile => UtilityBuiltin.ResPath.GetCombinePath("Assets", ConstBuiltin.HOT_FIX_DLL_DIR, "HotfixFileList.txt");

    protected override void OnEnter()
    {
        base.OnEnter();
        GFBuiltin.Event.Subscribe(LoadHotfixDllEventArgs.EventId, OnLoadHotfixDllCallback);
        GFBuiltin.BuiltinView?.SetInfoNotice(ConstBuiltin.Setting.LOAD_NOTICE_LOAD);
        totalProgress = 0;
        loadedProgress = 0;
        hotfixListIsLoaded = false;
        FrameworkLog.Info("开始加载热更新dll");
        var hotfixListFile = HotfixListFile;
        if (!GFBuiltin.Resource.HasAsset(hotfixListFile))
        {
            FrameworkLog.Fatal("热更新dll列表文件不存在:{0}", hotfixListFile);
            return;
        }
        FrameworkLog.Info("开始加载热更新dll,hotfixListFile::" + hotfixListFile);
        GFBuiltin.Resource.LoadAsset(hotfixListFile, new LoadAssetCallbacks(OnListLoaded,
            (assetName, status, errorMessage, _) => FrameworkLog.Error("加载热更新dll" + assetName + " 失败," + status + "," + errorMessage)));
    }

    void OnListLoaded(string assetName, object asset, float duration, object userData)
    {
        var text = (asset as TextData)?.Text;
        FrameworkLog.Info("asset:{0}", text);
        if (text == null) return;
        try { hotfixDlls = JsonSerializer.Deserialize<string[]>(text) ?? Array.Empty<string>(); }
        catch (JsonException e)
        {
            FrameworkLog.Error("热更新dll列表解析失败:{0}", e.Message);
            return;
        }
        FrameworkLog.Info("hotfix dll json:{0},{1}", text, hotfixDlls.Length);
        // A refused name still counts: the entry must not run with a listed module missing.
        totalProgress = hotfixDlls.Length;
        var hotfix = GFBuiltin.Hotfix;
        foreach (var name in hotfixDlls)
        {
            if (!IsPlainModuleName(name))
            {
                // The name goes into an asset name: a path in it could point the loader at any asset and run it as code.
                FrameworkLog.Error("热更新dll名称无效, 已拒绝:{0}", name);
                continue;
            }
            FrameworkLog.Info("LoadHotfixDll:{0},{1}", name, hotfix);
            hotfix.LoadHotfixDll(UtilityBuiltin.ResPath.GetHotfixDll(name), this);
        }
        hotfixListIsLoaded = true;
    }

    /// <summary>A module name without folder and extension: no path separator, no "..", not empty or blank.</summary>
    public static bool IsPlainModuleName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Contains("..", StringComparison.Ordinal)
        && name.Trim() == name && !name.Any(char.IsControl);

    void OnLoadHotfixDllCallback(object sender, EventRecord e)
    {
        var args = (LoadHotfixDllEventArgs)e;
        if (args.UserData != this) return;
        if (args.Assembly == null)
        {
            FrameworkLog.Error("加载dll失败:{0}", args.DllName);
            return;
        }
        // Each listed module is requested once; the entry waits until every one of them has loaded.
        loadedProgress++;
    }

    protected override void OnUpdate(float elapsedSeconds, float realElapsedSeconds)
    {
        base.OnUpdate(elapsedSeconds, realElapsedSeconds);
        if (!hotfixListIsLoaded) return;
        var view = GFBuiltin.BuiltinView;
        view?.ShowLoadingProgress(view.GetLoadingProgress() + 0.1f);
        if (loadedProgress < totalProgress) return;
        loadedProgress = -1;
        FrameworkLog.Info("开始获取热更入口类HotfixEntry!!!!!!!");
        var entry = GFBuiltin.Hotfix.GetHotfixClass("HotfixEntry");
        if (entry == null)
        {
            FrameworkLog.Error("获取热更入口类HotfixEntry失败!");
            return;
        }
        FrameworkLog.Info("获取热更入口类HotfixEntry成功!");
        HotUpdateRuntime.InvokeStatic(entry, "StartHotfixLogic", true);
    }

    protected override void OnLeave(bool isShutdown)
    {
        GFBuiltin.Event.Unsubscribe(LoadHotfixDllEventArgs.EventId, OnLoadHotfixDllCallback);
        base.OnLeave(isShutdown);
    }
}
