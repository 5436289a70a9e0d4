using Ember.Engine.Runtime;
using Ember.Engine.UI;
using Ember.Framework.Forms;

/// <summary>The server-maintenance notice, opened by the loading view with the message as user data. Its only way out is quitting.</summary>
public class MaintainNoticeForm : FormLogic
{
    public Label Body;

    protected override void OnInitialize()
    {
        base.OnInitialize();
        RectLayout.StretchOverParent(SceneObject);
    }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        Body.Text = (string)userData; // the loading view always passes the message text
    }

    public void Sure() => App.Quit();
}
