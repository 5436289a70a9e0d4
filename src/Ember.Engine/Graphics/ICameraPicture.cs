using Ember.Engine.Mathematics;

namespace Ember.Engine.Graphics;

/// <summary>
/// A component that draws a flat picture into one camera's viewport, either behind everything the camera draws
/// (right after its clear) or over its finished image (after its after-render chain), so later cameras and the
/// screen layers still draw over it. The camera asks every active one each time it renders. Main thread.
/// </summary>
public interface ICameraPicture
{
    /// <summary>The camera to draw into; null draws nowhere.</summary>
    Camera PictureCamera { get; }

    /// <summary>True: behind the camera's scene; false: over its finished image.</summary>
    bool BehindScene { get; }

    /// <summary>
    /// Draws in the camera's target pixels (top-left origin, y down). <paramref name="viewport"/> is the camera's
    /// viewport in those pixels; drawing is clipped to it.
    /// </summary>
    void DrawPicture(IDraw2D draw, RectF viewport);
}
