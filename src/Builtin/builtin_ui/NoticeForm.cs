/*
 * Stretches the form over its parent at initialisation and closes it through GFBuiltin.UI on Hide.
 */
using Ember.Engine.UI;
using Ember.Framework.Forms;

/// <summary>The age notice.</summary>
public class NoticeForm : FormLogic
{
    protected override void OnInitialize()
    {
        base.OnInitialize();
        RectLayout.StretchOverParent(SceneObject);
    }

    public void Hide() => GFBuiltin.UI.CloseForm(this);
}
