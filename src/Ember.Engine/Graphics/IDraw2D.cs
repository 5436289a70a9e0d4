using System.Numerics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Graphics;

/// <summary>
/// Immediate 2D drawing in target pixels (origin top-left, y down) onto the current render target.
/// UI canvases and the GUI pass draw through it; the window backend draws on the GPU and the headless
/// backend records the commands. Main thread only.
/// </summary>
public interface IDraw2D
{
    /// <summary>Size of the current target in pixels.</summary>
    Int2 TargetSize { get; }

    void FillRect(RectF rect, Color color);

    void DrawRectOutline(RectF rect, float thickness, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>
    /// Draws the part <paramref name="sourceUv"/> of a texture upright into <paramref name="destination"/>, rotated
    /// clockwise by <paramref name="rotationDegrees"/> about <paramref name="pivot"/> (target pixels).
    /// <paramref name="sourceUv"/> is in texture coordinates: (0, 0, 1, 1) is the whole picture, and v = 0 is
    /// its bottom edge, as for every texture of the engine.
    /// </summary>
    void DrawTexture(Texture texture, RectF destination, RectF sourceUv, Color tint, float rotationDegrees = 0, Vector2 pivot = default);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float fontSize, Color color);

    /// <summary>Size one line of text takes.</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Restricts drawing to a rectangle (in current transformed pixels), intersected with the enclosing clip.</summary>
    void PushClip(RectF rect);

    void PopClip();

    /// <summary>Applies a 2D transform to everything drawn until the matching <see cref="PopTransform"/>.</summary>
    void PushTransform(Matrix3x2 transform);

    void PopTransform();
}
