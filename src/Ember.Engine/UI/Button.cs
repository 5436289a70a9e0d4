using System.Numerics;
using Ember.Engine.Logging;
using Ember.Engine.Mathematics;
using Ember.Engine.Scene;

namespace Ember.Engine.UI;

/// <summary>
/// A clickable rectangle: a press and a release both over it call the click listeners. It draws nothing itself;
/// it tints its <see cref="Target"/> image (by default the image on its own object) by state.
/// </summary>
/// <remarks>
/// Listeners come in two kinds. <see cref="OnClick"/> holds the persistent ones wired in a layout
/// (<c>{"call": id, "method": name}</c> entries); <see cref="AddListener"/> adds run-time ones, and
/// <see cref="RemoveAllListeners"/> removes only those, so code that rewires a dialog's buttons keeps the
/// layout's wiring. Persistent listeners run first. A listener that throws is logged; the others still run.
/// </remarks>
public class Button : Component, IPointerTarget
{
    readonly List<Action> _listeners = new();

    /// <summary>Persistent click listeners set by the layout.</summary>
    public Action[] OnClick = Array.Empty<Action>();

    /// <summary>False: the button is drawn disabled and ignores the mouse (it still blocks what lies below).</summary>
    public bool Interactable = true;

    /// <summary>The image tinted by state; null uses the image on the button's own object.</summary>
    public Image Target;

    public Color NormalTint = Color.White;
    public Color HoverTint = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint = new(0.75f, 0.75f, 0.75f);
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.5f);

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    /// <summary>Number of run-time listeners (persistent ones not counted).</summary>
    public int ListenerCount => _listeners.Count;

    bool IPointerTarget.Interactable => Interactable;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every run-time listener; the persistent <see cref="OnClick"/> stays.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners as a click does (for keyboard shortcuts and tests).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        // Snapshots: a listener may rewire this button (a dialog that replaces its callbacks).
        foreach (var a in OnClick?.ToArray() ?? Array.Empty<Action>()) Call(a);
        foreach (var a in _listeners.ToArray()) Call(a);
    }

    static void Call(Action a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    protected internal override void OnFrame() => ApplyTint();

    protected internal override void OnDisabled()
    {
        IsHovered = IsPressed = false;
        var image = TargetImage;
        if (image != null) image.StateTint = Color.White;
    }

    Image TargetImage => Target ?? GetComponent<Image>();

    void ApplyTint()
    {
        var image = TargetImage;
        if (image == null) return;
        image.StateTint = !Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;
    }

    void IPointerTarget.PointerEnter() { IsHovered = true; ApplyTint(); }
    void IPointerTarget.PointerExit() { IsHovered = false; ApplyTint(); }
    void IPointerTarget.PointerDown(Vector2 screen) { IsPressed = true; ApplyTint(); }
    void IPointerTarget.PointerDrag(Vector2 screen) { }
    void IPointerTarget.PointerCancel() { IsPressed = false; ApplyTint(); }

    void IPointerTarget.PointerUp(Vector2 screen, bool over)
    {
        IsPressed = false;
        ApplyTint();
        if (over) Click();
    }
}
