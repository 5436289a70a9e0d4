/*
 * Shows or hides a notice and keeps the caller's retry action from Show until Hide; RetryAgain
 * runs it without hiding the notice, and does nothing once Hide has dropped it.
 */
using Ember.Engine.Runtime;

/// <summary>The network-check notice with retry and exit.</summary>
public class GameNetCheckNoticeFrom : BaseBuiltinView
{
    Action retryBack;

    public bool Showed { get; set; }

    public void Show(Action retryBack)
    {
        this.retryBack = retryBack;
        SceneObject.Show();
        Showed = true;
    }

    public void Hide()
    {
        SceneObject.Hide();
        Showed = false;
        retryBack = null;
    }

    public void RetryAgain() => retryBack?.Invoke();

    public void ExistGame() => App.Quit();

    protected override void OnOpen() { }
}
