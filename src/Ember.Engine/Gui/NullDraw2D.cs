/*
 * Serves as the drawer while a pass has no target: Immediate starts with the shared instance,
 * BeginPass falls back to it on null and EndPass restores it, so controls can call the drawer
 * without null checks.
 */
using Ember.Engine.Backend;
using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;
using Ember.Engine.Runtime;

namespace Ember.Engine.Gui;

/// <summary>Draws nothing: a GUI pass without a target still routes input, measuring text with the headless advances.</summary>
sealed class NullDraw2D : IDraw2D
{
    public static readonly NullDraw2D Instance = new();

    public Int2 TargetSize => new(Screen.Width, Screen.Height);
    public void FillRect(RectF rect, Color color) { }
    public void DrawRectOutline(RectF rect, float thickness, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawTexture(Texture texture, RectF destination, RectF sourceUv, Color tint, float rotationDegrees = 0, Vector2 pivot = default) { }
    public void DrawText(string text, Vector2 position, float fontSize, Color color) { }
    /// <summary>
    /// Line breaking measures through this, so it must return usable sizes even though nothing is
    /// drawn.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize) => RecordingDraw2D.MeasureFixed(text, fontSize);
    public void PushClip(RectF rect) { }
    public void PopClip() { }
    public void PushTransform(Matrix3x2 transform) { }
    public void PopTransform() { }
}
