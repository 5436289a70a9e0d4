/*
 * Drives a waiting notice from three fields: show says that a wait is on, showTime how long it has
 * lasted, and showed whether the panel is visible. Show only records the request and its text;
 * OnUpdate then counts the time, reveals MainShowObject and writes the label. Hide, called from
 * outside or by OnUpdate on timeout, resets all three for the next wait.
 */
using System.Globalization;
using System.Numerics;
using Ember.Engine.Logging;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.UI;

/// <summary>
/// The waiting panel: shown only when a wait lasts 0.3 seconds, then a row of dots grows by one every
/// half second; a wait that is never ended closes itself after 10 seconds with a warning.
/// </summary>
public class CommonWaitingForm : BaseBuiltinView
{
    public const string DefaultText = "请稍候";

    public SceneObject MainShowObject;
    public Label Notice;
    public float showTime;
    public bool show;
    public bool showed;
    public SceneObject LoadImg;
    public bool showLoadPng;
    public Vector3 angle;
    public string noticeText = DefaultText;
    public string waitReason = "";

    public override bool Locked { get => true; set => base.Locked = value; }
    public override bool DeepPersistent => true;

    public bool ShowLoading => show;

    public void Show()
    {
        // showTime is left alone, so a second call during a wait changes the text but restarts
        // neither the delay nor the timeout.
        show = true;
        noticeText = DefaultText;
    }

    public void Show(string text, bool showLoadPng, string waitReason)
    {
        show = true;
        this.showLoadPng = showLoadPng;
        this.waitReason = waitReason;
        if (showLoadPng)
        {
            LoadImg?.Show();
            angle = SceneObject.Transform.LocalEulerAngles;
        }
        else LoadImg?.Hide();
        noticeText = string.IsNullOrEmpty(text) ? DefaultText : text;
    }

    public void SetText(string text)
    {
        noticeText = text;
        Notice.Text = text;
    }

    public void Hide(bool isTimeOut)
    {
        show = false;
        showed = false;
        showTime = 0;
        MainShowObject?.Hide();
        if (isTimeOut) Log.Warning("加载页面超时关闭[" + waitReason + "]");
        // Cleared only after the warning has used it; Show() sets no reason, so an old one would
        // otherwise be logged for a later wait.
        waitReason = "";
    }

    public void OnClick() { }

    protected override void OnUpdate()
    {
        if (!show) return;
        showTime += Clock.Delta;
        if (showLoadPng)
        {
            angle.Z += Clock.Delta * 100;
            if (LoadImg != null) LoadImg.Transform.LocalEulerAngles = new Vector3(angle.X, angle.Y, angle.Z);
        }
        if (showTime < 0.3f) return;
        if (!showed)
        {
            showed = true;
            MainShowObject?.Show();
            Notice.Text = noticeText;
            return;
        }
        if (showTime > 10)
        {
            Hide(true);
            return;
        }
        // At 1.2 seconds this gives Ceiling(2.4) = 3 dots. The text is rebuilt from noticeText
        // each time, so dots do not pile up.
        int dots = (int)Math.Ceiling(showTime * 2);
        Notice.Text = string.Format(CultureInfo.CurrentCulture, "{0}{1}", noticeText, new string('.', dots));
    }

    protected override void OnOpen()
    {
        Stretch();
        show = false;
        showed = false;
        showTime = 0;
        MainShowObject?.Hide();
    }

    protected override void OnClose()
    {
        // The shared reference is cleared only while it still points to this form, so closing an
        // old form leaves a newer one registered.
        if (GFBuiltin.CommonWaitingForm == this) GFBuiltin.CommonWaitingForm = null;
    }
}
