using Ember.Engine.Logging;
using Ember.Engine.UI;

/// <summary>The repair panel; the repair itself is not offered in this edition.</summary>
public class GameRepaireFrom : BaseBuiltinView
{
    public Label Content;

    public override bool Locked { get => true; set => base.Locked = value; }

    public void Show()
    {
        SceneObject.Show();
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas != null) canvas.SortingLayerName = "UIEffectUp";
    }

    public void Hide() => SceneObject.Hide();

    public void Sure()
    {
        Log.Error("仅微信小游戏版本支持");
        Hide();
    }

    public void Cancel() => Hide();

    protected override void OnInit() => Stretch();

    protected override void OnOpen()
    {
        Hide();
        // The layout starts the panel's canvas off so that its first frame, before this hook, shows nothing.
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas != null) canvas.Enabled = true;
    }

    protected override void OnClose() { }
}
