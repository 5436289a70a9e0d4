/*
 * Writes the given message to the label before showing the panel, so the previous text is not
 * seen; Hide leaves the text in place.
 */
using Ember.Engine.UI;

/// <summary>The network-error panel.</summary>
public class GameNetErrorFrom : BaseBuiltinView
{
    public Label Content;

    public override bool Locked { get => true; set => base.Locked = value; }

    public void Show(string msg)
    {
        Content.Text = msg;
        SceneObject.Show();
    }

    public void Hide() => SceneObject.Hide();

    protected override void OnOpen() => Stretch();

    protected override void OnClose() { }
}
