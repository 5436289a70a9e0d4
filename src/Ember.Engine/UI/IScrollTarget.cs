namespace Ember.Engine.UI;

/// <summary>A UI component that the mouse wheel scrolls; <see cref="UiInput"/> sends it the wheel's movement while the mouse is over it.</summary>
interface IScrollTarget
{
    /// <summary>Wheel movement of this frame; positive away from the user (towards the start of the content).</summary>
    void Scroll(float amount);
}
