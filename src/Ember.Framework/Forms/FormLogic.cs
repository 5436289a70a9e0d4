using Ember.Engine.Scene;

namespace Ember.Framework.Forms;

/// <summary>
/// The behaviour of a form, on the root object of its template. The form manager calls
/// <see cref="OnInitialize"/> once after the form's objects are created, <see cref="OnOpen"/> with the
/// opener's user data, and <see cref="OnClose"/> when it closes. A template without one gets a plain
/// <see cref="FormLogic"/>. Main thread only.
/// </summary>
public class FormLogic : Component
{
    /// <summary>The id <see cref="FormManager.OpenForm"/> returned for this form.</summary>
    public int SerialId { get; private set; }

    public string AssetName { get; private set; }

    public FormGroup Group { get; private set; }

    public FormManager Manager { get; private set; }

    /// <summary>Position in its group: 0 is the bottom, the form opened last is on top.</summary>
    public int DepthInGroup { get; internal set; }

    /// <summary>The user data of the open call.</summary>
    public object UserData { get; private set; }

    public bool IsOpen { get; private set; }

    protected virtual void OnInitialize() { }

    protected virtual void OnOpen(object userData) { }

    /// <param name="isShutdown">True when the form manager itself is going away.</param>
    protected virtual void OnClose(bool isShutdown, object userData) { }

    /// <summary>Asks the form manager to close this form.</summary>
    public void Close(object userData = null)
    {
        if (IsOpen) Manager.CloseForm(this, userData);
    }

    internal void Initialize(FormManager manager, FormGroup group, int serialId, string assetName)
    {
        Manager = manager;
        Group = group;
        SerialId = serialId;
        AssetName = assetName;
        OnInitialize();
    }

    internal void Open(object userData)
    {
        UserData = userData;
        IsOpen = true;
        OnOpen(userData);
    }

    internal void CloseNow(bool isShutdown, object userData)
    {
        IsOpen = false;
        OnClose(isShutdown, userData);
    }

    protected override void OnDestroyed()
    {
        // Destroyed from outside the manager (its object or a parent went): the manager forgets it.
        if (IsOpen) Manager?.FormDestroyed(this);
        base.OnDestroyed();
    }
}
