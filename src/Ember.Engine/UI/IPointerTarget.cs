using System.Numerics;

namespace Ember.Engine.UI;

/// <summary>A UI component that reacts to the mouse; <see cref="UiInput"/> sends it the pointer's story, in screen pixels.</summary>
interface IPointerTarget
{
    /// <summary>False: the target still takes the mouse (nothing below reacts) but ignores it.</summary>
    bool Interactable { get; }

    void PointerEnter();
    void PointerExit();
    void PointerDown(Vector2 screen);

    /// <summary>The button is held and the mouse moved (reported wherever the mouse is).</summary>
    void PointerDrag(Vector2 screen);

    /// <summary>The button went up; <paramref name="over"/> tells whether the mouse is still over this target.</summary>
    void PointerUp(Vector2 screen, bool over);

    /// <summary>The press ended without a release: the target was hidden, disabled or made non-interactable.</summary>
    void PointerCancel();
}
