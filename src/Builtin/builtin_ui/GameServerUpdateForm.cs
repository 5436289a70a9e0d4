/*
 * Asks the user to accept an application update, driven by the parameter object that Show stores.
 * Show picks one of two labels by UpdateType, and the two click handlers run the callbacks from
 * the same object. Hide drops it, after which both clicks do nothing until the next Show.
 */
using Ember.Engine.Runtime;
using Ember.Engine.UI;

/// <summary>The application-update panel: optional or forced.</summary>
public class GameServerUpdateForm : BaseBuiltinView
{
    public Label UpdateNotice;
    public Label ForceUpdateNotice;
    GameServerUpdateFormShowParam showParam;

    public override bool Locked { get => true; set => base.Locked = value; }

    public void Show(GameServerUpdateFormShowParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        showParam = param;
        SceneObject.Show();
        bool forced = param.UpdateType != 0;
        UpdateNotice.SceneObject.SetActive(!forced);
        ForceUpdateNotice.SceneObject.SetActive(forced);
    }

    /// <summary>Runs the confirm callback; the form stays shown.</summary>
    public void SureClick() => showParam?.SureCallback?.Invoke();

    public void CancelClick()
    {
        if (showParam == null) return;
        // Refusing a forced update quits the application, and CancelCallback is not run.
        if (showParam.UpdateType == 1)
        {
            App.Quit();
            return;
        }
        showParam.CancelCallback?.Invoke();
        Hide();
    }

    public void Hide()
    {
        SceneObject.Hide();
        showParam = null;
    }

    protected override void OnOpen() => Stretch();

    protected override void OnClose() { }
}
