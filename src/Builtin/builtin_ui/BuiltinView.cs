using System.Collections;
using System.Globalization;
using Ember.Engine.Logging;
using Ember.Engine.Routines;
using Ember.Engine.Scene;
using Ember.Engine.UI;

/// <summary>
/// The loading screen present from the first frame: loading bar with percentage, information line,
/// resource-download bar with byte counts and a two-button dialog. When it opens it checks whether the
/// game server is under maintenance. Main thread.
/// </summary>
public class BuiltinView : BaseBuiltinView
{
    public const string MaintainNoticeFormAsset = "Assets/GameResources/Preloading/maintain/MaintainNoticeForm";
    public const int AccessServerPort = 9203;

    public SceneObject loadingProgressNode;
    public Label loadSliderText;
    public Slider loadSlider;
    public Slider VersionUpdateSlider;
    public Label VersionUpdateSliderText;
    public SceneObject tipsDialog;
    public Label tipsTitleText;
    public Button tipsSureBtn;
    public Button tipsCancelBtn;
    public Label InfoText;
    public Label tipsContentText;
    public Button tipsPositiveBtn;
    public Button tipsNegativeBtn;
    public Label Version;
    public bool initFinished;
    public SceneObject RepaireObj;

    Action<WebResult> serverStatusCallback;

    /// <summary>The maintenance query's answer.</summary>
    public class WebServerstatusResult
    {
        public int code;
        public ServerstatusResult data;
    }

    public class ServerstatusResult
    {
        public bool inMaintenance;
        public string message;
    }

    public bool SdkInitFinished => initFinished;

    protected override void OnOpen() => StartRoutine(Init());

    IEnumerator Init()
    {
        yield return Wait.EndOfFrame;
        Stretch();
        GFBuiltin.Instance?.reportGameLoad("进入启动加载页");
        if (Version != null) Version.Text = "";
        initFinished = true;
        RepaireObj?.Hide();
        checkServerStatus();
        GFBuiltin.BuiltinView = this;
        loadingProgressNode?.Show();
    }

    protected override void OnClose()
    {
        if (GFBuiltin.BuiltinView == this) GFBuiltin.BuiltinView = null;
        var gf = GFBuiltin.Instance;
        if (gf != null && gf.splashView != null && !gf.splashView.IsDestroyed)
        {
            gf.splashView.DestroyNow();
            gf.splashView = null;
        }
    }

    public void SetInfoNotice(string info) => InfoText.Text = info;

    public void ShowLoadingProgress(float defaultProgress)
    {
        loadingProgressNode.Show();
        if (defaultProgress > 0) SetLoadingProgress(defaultProgress);
    }

    public void SetLoadingProgress(float progress)
    {
        if (float.IsNaN(progress))
        {
            // A caller's arithmetic gone wrong must not throw into its frame.
            Log.Warning("SetLoadingProgress: the progress is not a number; taken as 0");
            progress = 0;
        }
        if (progress > 1) progress = 1;
        if (progress < loadSlider.Value) return; // the bar never moves backwards
        Log.Info("SetLoadingProgress:" + ((decimal)progress).ToString(CultureInfo.InvariantCulture));
        loadSlider.Value = progress;
        loadSliderText.Text = UtilityBuiltin.Valuer.WholeNumber(loadSlider.Value * 100, Numbers) + "%";
    }

    public float GetLoadingProgress() => loadSlider.Value;

    public void HideLoadingProgress()
    {
        loadingProgressNode.Hide();
        loadSlider.Value = 0;
    }

    public void DestoryMe()
    {
        HideLoadingProgress();
        SceneObject.Destroy();
    }

    public void ShowVersionUpdate()
    {
        Log.Info("ShowVersionUpdate----------------->");
        VersionUpdateSlider?.SceneObject.Show();
        VersionUpdateSliderText?.SceneObject.Show();
    }

    public void HideVersionUpdate()
    {
        Log.Info("HideVersionUpdate----------------->");
        VersionUpdateSlider?.SceneObject.Hide();
        VersionUpdateSliderText?.SceneObject.Hide();
    }

    public void SetVersionUpdateProcess(long downloadSize, long totalSize)
    {
        if (VersionUpdateSlider == null || VersionUpdateSliderText == null) return;
        float ratio = totalSize == 0 ? 0 : (float)downloadSize / (float)totalSize;
        VersionUpdateSlider.Value = ratio;
        VersionUpdateSliderText.Text = string.Format(Numbers, "{0}%,{1}/{2}",
            UtilityBuiltin.Valuer.WholeNumber(VersionUpdateSlider.Value * 100, Numbers), GetByteLengthString(downloadSize), GetByteLengthString(totalSize));
    }

    /// <summary>Byte sizes as Bytes, KB, ... EB: the same rule as the utilities' byte-length text, always with a decimal point.</summary>
    public string GetByteLengthString(long byteLength) => UtilityBuiltin.Valuer.GetByteLengthString(byteLength, Numbers);

    // The view's numbers read the same on every machine ("25%,5.00 MB/20.00 MB"), whatever its culture.
    static NumberFormatInfo Numbers => NumberFormatInfo.InvariantInfo;

    public void ShowDialog(string title, string content, Action yes_cb, Action no_cb)
    {
        tipsDialog.Show();
        tipsTitleText.Text = content;
        tipsSureBtn.RemoveAllListeners();
        tipsCancelBtn.RemoveAllListeners();
        if (no_cb != null) tipsCancelBtn.AddListener(() => { no_cb(); HideDialog(); });
        if (yes_cb != null) tipsSureBtn.AddListener(() => { yes_cb(); HideDialog(); });
    }

    public void HideDialog() => tipsDialog.Hide();

    /// <summary>An address on the game access server: "https://{host}:9203/{uri}", the path unchanged.</summary>
    public static string ParseUrl(string uri) =>
        string.Format(CultureInfo.InvariantCulture, "https://{0}:{1}/{2}", ServerDefine.ACCESS_SERVER_IP, AccessServerPort, uri);

    public void checkServerStatus()
    {
        var url = ParseUrl("AccessServer/user/server/maintenance/get");
        serverStatusCallback ??= OnServerStatus;
        WebHelper.Instance.Post(new WebParam(url), serverStatusCallback);
    }

    void OnServerStatus(WebResult result)
    {
        if (result.code == WebResult.SUCCESS)
        {
            WebServerstatusResult answer = null;
            try { answer = result.GetData<WebServerstatusResult>(); }
            catch (Exception e)
            {
                // Not JSON at all: the server answered, so it counts as open; the launch must not wait on it.
                Log.Warning("maintenance reply is not readable, counting the server as open: " + e.Message);
            }
            if (answer?.data != null && answer.data.inMaintenance)
            {
                GFBuiltin.UI.OpenForm(MaintainNoticeFormAsset + Ember.Engine.Templates.Template.Extension, "Top", answer.data.message);
                return;
            }
        }
        GFBuiltin.ServerStatus = 0;
    }
}
