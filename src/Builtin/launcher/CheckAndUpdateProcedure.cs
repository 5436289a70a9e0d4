/*
 * Drives the version check and resource update as a chain of callbacks and bus events, each step
 * starting the next. Web and download events arrive on the shared event bus, subscribed for as
 * long as the procedure is active; the resource component's larger steps answer through callbacks
 * passed to it. Every successful path ends in ResourcesReady, which sets a flag that OnUpdate
 * reads to move on. A failing step logs and starts nothing further, so the flag stays false and
 * the procedure remains current. The download list and the compressed total feed the progress bar.
 */
using System.Text;
using System.Text.RegularExpressions;
using Ember.Engine.Runtime;
using Ember.Framework.Events;
using Ember.Framework.Logging;
using Ember.Framework.Procedures;
using Ember.Framework.Resources;
using Ember.Framework.Resources.Update;
using Ember.Framework.Web;
using Newtonsoft.Json;

/// <summary>
/// The second boot procedure. Package mode: initialises the packaged resources. Updatable modes: fetches
/// the channel's "version.json", offers the application update when a newer application version
/// exists, and otherwise brings the resources up to date (version list, resource check, downloads)
/// with a byte-exact download bar. Then <see cref="LoadHotfixDllProcedure"/>. Main thread.
/// </summary>
public partial class CheckAndUpdateProcedure : Procedure
{
    /// <summary>
    /// Set only by ResourcesReady and polled by OnUpdate, so the state changes from the update loop
    /// and not from inside a resource callback.
    /// </summary>
    bool initComplete;
    /// <summary>
    /// Total compressed bytes to download, taken from the resource check; the progress bar's full
    /// value.
    /// </summary>
    long mDownloadTotalZipLength;
    /// <summary>
    /// One entry per file name, made anew on each entry so that an earlier visit's bytes are not
    /// counted.
    /// </summary>
    List<DownloadProgressData> mDownloadProgressData;

    /// <summary>The publisher SDK's game-update operation; the callback gets the answer text (tests put their own here).</summary>
    public static Action<Action<string>> SdkGameUpdate { get; set; } = DefaultSdkGameUpdate;

    public static void DefaultSdkGameUpdate(Action<string> callback) => QvSDKApp.KestrumSDKApp.getInstance().sdkGameUpdate(callback);

    /// <summary>Base address of the channel folders (tests point it at their own server).</summary>
    public static Func<string> CheckVersionUrl { get; set; } = () => ConstBuiltin.CheckVersionUrl;

    /// <summary>The installed application's version (tests set it).</summary>
    public static Func<string> ApplicationVersion { get; set; } = () => App.Version;

    static ResourceComponent Resource => GFBuiltin.Resource;

    /// <summary>
    /// The state is reset and the handlers subscribed before CheckVersion runs, so no answer can
    /// arrive without a listener. A handler added here needs its counterpart in OnLeave.
    /// </summary>
    protected override void OnEnter()
    {
        base.OnEnter();
        initComplete = false;
        mDownloadProgressData = new List<DownloadProgressData>();
        var bus = GFBuiltin.Event;
        bus.Subscribe(WebRequestSucceeded.EventId, OnWebRequestSuccess);
        bus.Subscribe(ResourceUpdateStart.EventId, OnResourceUpdateStart);
        bus.Subscribe(ResourceUpdateChanged.EventId, OnResourceUpdateChanged);
        bus.Subscribe(ResourceUpdateSuccess.EventId, OnResourceUpdateSuccess);
        bus.Subscribe(ResourceUpdateAllComplete.EventId, OnResourceUpdateAllComplete);
        bus.Subscribe(ResourceUpdateFailure.EventId, OnResourceUpdateFailure);
        bus.Subscribe(WebRequestFailed.EventId, OnWebRequestFailure);
        GFBuiltin.BuiltinView?.SetInfoNotice(ConstBuiltin.Setting.LOAD_NOTICE_CHECK_VERSION);
        CheckVersion();
    }

    /// <summary>
    /// Mirrors the subscriptions of OnEnter one for one; a handler left behind would go on running
    /// for a procedure that is no longer active.
    /// </summary>
    protected override void OnLeave(bool isShutdown)
    {
        var bus = GFBuiltin.Event;
        bus.Unsubscribe(WebRequestSucceeded.EventId, OnWebRequestSuccess);
        bus.Unsubscribe(ResourceUpdateStart.EventId, OnResourceUpdateStart);
        bus.Unsubscribe(ResourceUpdateChanged.EventId, OnResourceUpdateChanged);
        bus.Unsubscribe(ResourceUpdateSuccess.EventId, OnResourceUpdateSuccess);
        bus.Unsubscribe(ResourceUpdateAllComplete.EventId, OnResourceUpdateAllComplete);
        bus.Unsubscribe(ResourceUpdateFailure.EventId, OnResourceUpdateFailure);
        bus.Unsubscribe(WebRequestFailed.EventId, OnWebRequestFailure);
        base.OnLeave(isShutdown);
    }

    protected override void OnUpdate(float elapsedSeconds, float realElapsedSeconds)
    {
        base.OnUpdate(elapsedSeconds, realElapsedSeconds);
        if (initComplete) ChangeState<LoadHotfixDllProcedure>();
    }

    /// <summary>The version file's address: base address + channel id, the platform folder, the file name.</summary>
    public static string VersionFileUrl => UtilityBuiltin.ResPath.GetCombinePath(CheckVersionUrl() + GFBuiltin.LumChannelId, "Android", ConstBuiltin.VersionFile);

    void CheckVersion()
    {
        var mode = Resource.ResourceMode;
        FrameworkLog.Info("ResourceMode:" + mode);
        if (mode is ResourceMode.Updatable or ResourceMode.UpdatableWhilePlaying)
        {
            FrameworkLog.Info("当前为热更新模式, Web请求最新版本号............");
            var url = VersionFileUrl;
            FrameworkLog.Info("请求版本信息地址:" + url);
            // Passing this as user data marks the request as ours; both web handlers compare
            // against it.
            GFBuiltin.WebRequest.AddRequest(url, null, this);
        }
        else
        {
            Resource.InitResources(OnInitResourcesComplete);
        }
    }

    void OnInitResourcesComplete() => ResourcesReady();

    void OnWebRequestSuccess(object sender, EventRecord e)
    {
        var args = (WebRequestSucceeded)e;
        // The bus carries the answers to everyone's web requests, so those with other user data
        // are ignored.
        if (args.UserData != this) return;
        // An absent body becomes empty text, which deserializes to null and so takes the same path
        // as malformed JSON.
        var text = Encoding.UTF8.GetString(args.Bytes ?? Array.Empty<byte>());
        FrameworkLog.Info("最新资源版本信息:{0}", text);
        VersionInfo info;
        try { info = JsonConvert.DeserializeObject<VersionInfo>(text); }
        catch (JsonException) { info = null; }
        // Published before the check, also when null, so readers of GFBuiltin.VersionInfo must
        // expect null.
        GFBuiltin.VersionInfo = info;
        CheckVersionList(info);
    }

    // The fetch of the version file fails: the boot stays on the loading view, with the reason in the log.
    void OnWebRequestFailure(object sender, EventRecord e)
    {
        var args = (WebRequestFailed)e;
        if (args.UserData != this) return;
        FrameworkLog.Error("请求版本信息失败:{0}, Error:{1}", args.Url, args.ErrorMessage);
    }

    /// <summary>
    /// Chooses between stopping, updating resources and offering a new application. Unparsable
    /// information or version text logs an error and ends the chain here.
    /// </summary>
    void CheckVersionList(VersionInfo info)
    {
        if (info == null)
        {
            FrameworkLog.Error("热更失败: 解析version.json信息失败!");
            return;
        }
        var appVersionText = ApplicationVersion();
        if (!TryParseDottedVersion(appVersionText, out var appVersion) || !TryParseDottedVersion(info.LastAppVersion, out var lastVersion))
        {
            FrameworkLog.Error("版本号格式错误: 当前版本 '{0}', 最新版本 '{1}'", appVersionText, info.LastAppVersion);
            return;
        }
        // Numbers are compared, not text: installed 1.10.0 against latest 1.9.3 goes straight to
        // the resources, as 10 is above 9. Equal versions do too.
        if (lastVersion <= appVersion)
        {
            UpdateResources(info);
            return;
        }
        // Nothing proceeds until the player answers. Declining continues with the resource update,
        // while accepting starts only the application update.
        GFBuiltin.GameServerUpdateForm.Show(new GameServerUpdateFormShowParam
        {
            UpdateType = info.ForceUpdateApp ? 1 : 0,
            SureCallback = () => UpdateApplication(info),
            CancelCallback = () => UpdateResources(info),
        });
    }

    /// <summary>
    /// Stricter than Version.TryParse, which also takes blanks and plus signs around the numbers.
    /// The pattern sets no size limit, so TryParse still has to reject a number too large for an
    /// int.
    /// </summary>
    static readonly Regex DottedVersion = new(@"^\d+(\.\d+){1,3}$", RegexOptions.CultureInvariant);

    /// <summary>Two to four non-negative numbers joined by "."; compared number by number, a missing number below any present one (1.0 &lt; 1.0.0).</summary>
    public static bool TryParseDottedVersion(string text, out Version version)
    {
        version = null;
        return text != null && DottedVersion.IsMatch(text) && Version.TryParse(text, out version);
    }

    /// <summary>
    /// Neither branch calls ResourcesReady, so the boot does not move on after handing over to the
    /// SDK or the opened address.
    /// </summary>
    void UpdateApplication(VersionInfo info)
    {
        if (info.UpdateAppType == 1)
        {
            FrameworkLog.Info("强更使用SDK调用方式");
            var update = SdkGameUpdate;
            if (update == null) FrameworkLog.Error("sdkGameUpdate: no SDK bridge");
            else update(answer => FrameworkLog.Info("sdkGameUpdate:" + answer));
        }
        else
        {
            FrameworkLog.Info("强更使用URL方式 :" + info.AppUpdateUrl);
            App.OpenUrl(info.AppUpdateUrl);
        }
    }

    /// <summary>True when the release applies to <paramref name="appVersion"/>: one of the "|"-separated entries, blanks trimmed, equals it.</summary>
    public static bool Applies(string applicableGameVersion, string appVersion) =>
        (applicableGameVersion ?? "").Split('|').Any(v => v.Trim() == appVersion);

    /// <summary>
    /// Also reached when an application update is declined. The download prefix is set first
    /// because the later downloads depend on it.
    /// </summary>
    void UpdateResources(VersionInfo info)
    {
        Resource.UpdatePrefixUri = UtilityBuiltin.ResPath.GetCombinePath(info.UpdatePrefixUri ?? "");
        FrameworkLog.Info("资源服务器地址:{0}", Resource.UpdatePrefixUri);
        CheckVersionListResult result;
        // Matching is by exact text: "1.0.1| 1.0.2" applies to 1.0.2, but "1.0" does not apply to
        // 1.0.0. An empty list matches no real version.
        if (Applies(info.ApplicableGameVersion, ApplicationVersion()))
        {
            result = Resource.CheckVersionList(info.InternalResourceVersion);
            FrameworkLog.Info("是否存需要更新资源:{0}", result);
        }
        else
        {
            FrameworkLog.Info("资源不适用当前客户端版本, 已跳过更新");
            // Checks against the resource version the client already has, so a release meant for
            // other application versions is not requested.
            result = Resource.CheckVersionList(Resource.InternalResourceVersion);
        }
        if (result == CheckVersionListResult.NeedUpdate)
        {
            FrameworkLog.Info("更新资源列表文件...");
            GFBuiltin.BuiltinView?.SetInfoNotice(ConstBuiltin.Setting.LOAD_NOTICE_UPDATE_VERSION);
            // The resource check must wait for the new version list, so it is started from the
            // success callback; the return keeps the check below from running as well. On failure
            // only a fatal line is logged and the chain stops.
            Resource.UpdateVersionList(info.VersionListLength, info.VersionListHashCode, info.VersionListCompressedLength, info.VersionListCompressedHashCode,
                OnUpdateVersionListSuccess, OnUpdateVersionListFailure);
            return;
        }
        FrameworkLog.Info("文件校验,checkResult:" + result);
        GFBuiltin.BuiltinView?.SetInfoNotice(ConstBuiltin.Setting.LOAD_NOTICE_RESOURCE_VERIFY);
        Resource.CheckResources(OnCheckResurcesComplete);
    }

    void OnUpdateVersionListSuccess(string downloadPath, string downloadUri) => Resource.CheckResources(OnCheckResurcesComplete);

    void OnUpdateVersionListFailure(string downloadUri, string errorMessage) =>
        FrameworkLog.Fatal("UpdateVersionListFailed, downloadUri:{0}, errorMessage:{1}", downloadUri, errorMessage);

    /// <summary>
    /// Only the update count and the compressed total matter here; the total is stored before any
    /// download starts, since each progress refresh reads it.
    /// </summary>
    void OnCheckResurcesComplete(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalZipLength)
    {
        mDownloadTotalZipLength = updateTotalZipLength;
        if (updateCount <= 0)
        {
            FrameworkLog.Info("资源已是最新,无需更新.");
            ResourcesReady();
            return;
        }
        GFBuiltin.BuiltinView?.ShowVersionUpdate();
        FrameworkLog.Info("需要更新资源个数:{0},资源大小:{1},下载地址:{2}", updateCount, updateTotalZipLength, Resource.UpdatePrefixUri);
        Resource.UpdateResources(OnUpdateResourcesComplete);
    }

    /// <summary>
    /// The download view is hidden on either outcome, but only a true result lets the boot
    /// continue.
    /// </summary>
    void OnUpdateResourcesComplete(string resourceGroup, bool result)
    {
        GFBuiltin.BuiltinView?.HideVersionUpdate();
        GFBuiltin.BuiltinView?.SetInfoNotice(ConstBuiltin.Setting.LOAD_NOTICE_RESOURCE_VERIFY);
        if (!result)
        {
            FrameworkLog.Error("Update resources complete with errors.");
            return;
        }
        FrameworkLog.Info("Update resources complete!");
        ResourcesReady();
    }

    /// <summary>
    /// The single exit towards the next procedure, reached after packaged initialisation, after a
    /// check that finds nothing to download, or after a complete download.
    /// </summary>
    void ResourcesReady()
    {
        initComplete = true;
        FrameworkLog.Info("All Resource Completed!");
    }

    // ---- download progress ----

    DownloadProgressData Find(string name) => mDownloadProgressData.Find(d => d.Name == name);

    void OnResourceUpdateStart(object sender, EventRecord e)
    {
        var args = (ResourceUpdateStart)e;
        var data = Find(args.Name);
        // A repeated start for a known name resets its entry instead of adding a second one, so a
        // restarted file is not counted twice.
        if (data != null)
        {
            data.Length = 0;
            RefreshProgress();
        }
        else mDownloadProgressData.Add(new DownloadProgressData(args.Name));
    }

    void OnResourceUpdateChanged(object sender, EventRecord e)
    {
        var args = (ResourceUpdateChanged)e;
        var data = Find(args.Name);
        if (data == null) return;
        // Assigned, not added: the event's length is taken as the file's running total. A name
        // without an entry is ignored.
        data.Length = args.CurrentLength;
        RefreshProgress();
    }

    void OnResourceUpdateSuccess(object sender, EventRecord e)
    {
        var args = (ResourceUpdateSuccess)e;
        FrameworkLog.Info("Download '{0}' success.", args.Name);
        var data = Find(args.Name);
        if (data == null) return;
        // Settles the file at its full compressed size, the same unit as the bar's total, whatever
        // the last change event reported.
        data.Length = args.CompressedLength;
        RefreshProgress();
    }

    void OnResourceUpdateFailure(object sender, EventRecord e)
    {
        var args = (ResourceUpdateFailure)e;
        GFBuiltin.VersionInfo = null;
        var text = string.Format("Download '{0}' failure from '{1}' with error message '{2}', retry count '{3}'.", args.Name, args.DownloadUri, args.ErrorMessage, args.RetryCount);
        // With a TotalRetryCount of 3, failures with RetryCount 0 to 2 are logged as information
        // and the file's bytes are dropped; 3 is logged as an error.
        if (args.RetryCount >= args.TotalRetryCount)
        {
            FrameworkLog.Error("{0}", text);
            return;
        }
        FrameworkLog.Info("{0}", text);
        var data = Find(args.Name);
        if (data != null) mDownloadProgressData.Remove(data);
        // The bar can move backwards: with files at 300 and 200 bytes, a failure of the second
        // takes the sum from 500 to 300.
        RefreshProgress();
    }

    /// <summary>
    /// Does nothing, because completion is handled by OnUpdateResourcesComplete, the callback given
    /// to UpdateResources.
    /// </summary>
    void OnResourceUpdateAllComplete(object sender, EventRecord e) { }

    /// <summary>
    /// Sums afresh on each call, so resets and removals need no correction. Entries of 300 and 150
    /// with a total of 1000 report 450 of 1000. The sum is long because several int lengths
    /// together can exceed int.
    /// </summary>
    void RefreshProgress()
    {
        long sum = 0;
        foreach (var d in mDownloadProgressData) sum += d.Length;
        GFBuiltin.BuiltinView?.SetVersionUpdateProcess(sum, mDownloadTotalZipLength);
    }

    /// <summary>Bytes counted for one file whose download started and did not fail.</summary>
    sealed class DownloadProgressData(string name)
    {
        public string Name { get; } = name;
        public int Length { get; set; }
    }
}
