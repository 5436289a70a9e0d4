using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Logging;
using Ember.Engine.Mathematics;

namespace Ember.Engine.UI;

/// <summary>
/// A horizontal bar with a value from 0 to 1, filled from the left: background, fill, then the handle at the
/// value. With <see cref="Interactable"/> a press sets the value under the mouse and a drag follows it.
/// Value-changed listeners run whenever the value actually changes, from code or from the mouse.
/// </summary>
public class Slider : UiElement, IPointerTarget
{
    readonly List<Action<float>> _listeners = new();
    float _value;

    public bool Interactable = true;

    public Color BackgroundColor = new(0.2f, 0.2f, 0.2f, 1f);
    public Color FillColor = new(0.25f, 0.6f, 1f, 1f);
    public Color HandleColor = Color.White;

    /// <summary>Optional pictures, tinted by the colours above.</summary>
    public Texture BackgroundTexture, FillTexture, HandleTexture;

    public bool ShowHandle = true;

    /// <summary>Width of the handle in canvas units; 0 makes it as wide as the bar is high.</summary>
    public float HandleWidth;

    /// <summary>The value, kept within 0..1 (NaN counts as 0).</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            Notify(v);
        }
    }

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueSilently(float value) => _value = Clamp(value);

    public bool IsDragging { get; private set; }

    public void AddListener(Action<float> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<float> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    void Notify(float v)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(v); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    protected internal override void OnDraw(IDraw2D draw, RectF r, float scale)
    {
        Paint(draw, r, BackgroundTexture, BackgroundColor);
        if (_value > 0) Paint(draw, new RectF(r.X, r.Y, r.Width * _value, r.Height), FillTexture, FillColor);
        if (!ShowHandle) return;
        float hw = HandleWidth > 0 ? HandleWidth * scale : r.Height;
        Paint(draw, new RectF(r.X + r.Width * _value - hw / 2, r.Y, hw, r.Height), HandleTexture, HandleColor);
    }

    static void Paint(IDraw2D draw, RectF r, Texture t, Color c)
    {
        if (c.A <= 0) return;
        if (t != null) draw.DrawTexture(t, r, new RectF(0, 0, 1, 1), c);
        else draw.FillRect(r, c);
    }

    void SetFromScreen(Vector2 screen)
    {
        var r = ScreenRect;
        if (r.Width > 0) Value = (screen.X - r.X) / r.Width;
    }

    bool IPointerTarget.Interactable => Interactable;
    void IPointerTarget.PointerEnter() { }
    void IPointerTarget.PointerExit() { }

    void IPointerTarget.PointerDown(Vector2 screen)
    {
        IsDragging = true;
        SetFromScreen(screen);
    }

    void IPointerTarget.PointerDrag(Vector2 screen)
    {
        if (IsDragging) SetFromScreen(screen);
    }

    void IPointerTarget.PointerUp(Vector2 screen, bool over) => IsDragging = false;
    void IPointerTarget.PointerCancel() => IsDragging = false;
}
