using System.Collections;
using Ember.Engine.Routines;
using Ember.Framework.Components;

/// <summary>
/// Base of the builtin loading view and the builtin forms: turns the engine's notifications into four
/// hooks. <see cref="OnInit"/> on creation (after the framework's registration), <see cref="OnOpen"/> once at
/// the end of the first frame in which the view is active, <see cref="OnUpdate"/> every frame while active,
/// <see cref="OnClose"/> on destruction. Main thread.
/// </summary>
public class BaseBuiltinView : FrameworkComponent
{
    bool locked;
    bool opened;

    protected virtual void OnInit() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnOpen() { }
    protected virtual void OnClose() { }

    public virtual bool Locked
    {
        get => locked;
        set => locked = value;
    }

    public virtual bool DeepPersistent => false;

    /// <summary>Stops this view's routines and destroys its object (which runs <see cref="OnClose"/>).</summary>
    public virtual void CloseForm()
    {
        StopAllRoutines();
        SceneObject.Destroy();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        OnInit();
    }

    // The first frame step in which the view is active and enabled.
    protected override void OnStart() => StartRoutine(EndofFrameOpen());

    IEnumerator EndofFrameOpen()
    {
        yield return Wait.EndOfFrame;
        if (opened) yield break;
        opened = true;
        OnOpen();
    }

    protected override void OnFrame() => OnUpdate();

    protected override void OnDestroyed()
    {
        OnClose();
        base.OnDestroyed();
    }

    /// <summary>Anchors (0,0)–(1,1), no offset, no size difference: fills the parent.</summary>
    protected void Stretch() => Ember.Engine.UI.RectLayout.StretchOverParent(SceneObject);
}
