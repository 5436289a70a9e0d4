using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;
using Ember.Engine.Scene;

namespace Ember.Engine.UI;

/// <summary>Base of everything a <see cref="Canvas"/> draws. The canvas calls <see cref="OnDraw"/> on the main thread while it draws.</summary>
public abstract class UiElement : Component
{
    /// <summary>Whether the element's rectangle takes the mouse, so that what lies below gets no hover or click.</summary>
    public bool BlocksInput = true;

    /// <summary>Draws the element into <paramref name="screenRect"/> (pixels, top-left origin); <paramref name="scale"/> is pixels per canvas unit.</summary>
    protected internal abstract void OnDraw(IDraw2D draw, RectF screenRect, float scale);

    /// <summary>This object's rectangle on the screen in pixels (top-left origin).</summary>
    public RectF ScreenRect => UiSpace.ScreenRect(SceneObject);

    internal static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
