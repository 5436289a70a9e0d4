using System.Numerics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Graphics;

/// <summary>
/// Drawing in world space for one camera view, between the device's BeginWorld and EndWorld. Shapes are
/// given in the local units of a local-to-world matrix (x right, y up). Main thread only.
/// </summary>
public interface IWorldDraw
{
    /// <summary>A rectangle of the local x-y plane (<paramref name="localRect"/>: x, y of the bottom-left corner, width, height), textured with the part <paramref name="uv"/> (null texture: plain colour).</summary>
    void DrawQuad(Matrix4x4 localToWorld, RectF localRect, Texture texture, RectF uv, Color color);

    /// <summary>A thin line between two world points.</summary>
    void DrawLine(Vector3 from, Vector3 to, Color color);

    /// <summary>One line of text whose top-left corner is <paramref name="topLeft"/> (local units); glyphs are <paramref name="fontSize"/> local units tall and run along +x.</summary>
    void DrawText(Matrix4x4 localToWorld, Vector2 topLeft, string text, float fontSize, Color color);

    /// <summary>Size of one line of text in the same units as <paramref name="fontSize"/>; matches <see cref="DrawText"/>.</summary>
    Vector2 MeasureText(string text, float fontSize);
}
