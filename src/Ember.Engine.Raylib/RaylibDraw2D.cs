/*
 * Draws shapes, textures and text for one 2D pass at a time, taking GPU textures, fonts and the
 * scissor from the graphics device. Begin sets the target size and empties both stacks, and End
 * flushes and unwinds what is left. Each transform is kept twice: the library's matrix stack moves
 * the vertices, while the copy here lets PushClip work out target pixels itself. Clips are stored
 * already transformed and intersected, so the top one alone decides the scissor.
 */
using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Color = Ember.Engine.Mathematics.Color;
using EngineTexture = Ember.Engine.Graphics.Texture;

namespace Ember.Engine.Raylib;

/// <summary>
/// 2D drawing on the GPU in target pixels (y down). Transforms go on the library's matrix stack (applied to
/// vertices as they are given), clips become scissor rectangles in target pixels. Main thread only.
/// </summary>
sealed class RaylibDraw2D : IDraw2D
{
    readonly RaylibGraphicsDevice _device;
    /// <summary>
    /// Each entry is the product of the open transforms, not the single one pushed, so the top is
    /// enough for Current.
    /// </summary>
    readonly Stack<Matrix3x2> _transforms = new();
    readonly Stack<RectF> _clips = new();

    public RaylibDraw2D(RaylibGraphicsDevice device) => _device = device;

    public Int2 TargetSize { get; private set; }

    Matrix3x2 Current => _transforms.Count == 0 ? Matrix3x2.Identity : _transforms.Peek();

    internal void Begin(Int2 size)
    {
        TargetSize = size;
        _transforms.Clear();
        _clips.Clear();
    }

    /// <summary>Ends a 2D pass; pushes a caller left open are undone so the next pass starts clean.</summary>
    internal void End()
    {
        Rlgl.DrawRenderBatchActive();
        // One library pop per entry keeps the two matrix stacks the same depth.
        while (_transforms.Count > 0) { _transforms.Pop(); Rlgl.PopMatrix(); }
        if (_clips.Count > 0) { _clips.Clear(); _device.Scissor(null); }
    }

    public void FillRect(RectF rect, Color color) => RL.DrawRectangleRec(ToRl(rect), RaylibGraphicsDevice.ToRl(color));

    public void DrawRectOutline(RectF rect, float thickness, Color color) =>
        RL.DrawRectangleLinesEx(ToRl(rect), thickness, RaylibGraphicsDevice.ToRl(color));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        RL.DrawLineEx(from, to, thickness, RaylibGraphicsDevice.ToRl(color));

    public void DrawTexture(EngineTexture texture, RectF destination, RectF sourceUv, Color tint, float rotationDegrees = 0, Vector2 pivot = default)
    {
        if (texture == null) return;
        var tex = _device.GpuTextureOf(texture);
        // Texture rows start at the bottom of the picture; a negative source height draws it upright.
        var source = new Rectangle(sourceUv.X * tex.Width, sourceUv.Y * tex.Height, sourceUv.Width * tex.Width, -sourceUv.Height * tex.Height);
        var dest = new Rectangle(pivot.X, pivot.Y, destination.Width, destination.Height);
        // The library puts the origin point of the quad at dest's position and turns around it.
        // With destination at (100, 50) and pivot (120, 60) the origin is (20, 10), so the
        // unrotated corner lands back on (100, 50).
        var origin = new Vector2(pivot.X - destination.X, pivot.Y - destination.Y);
        RL.DrawTexturePro(tex, source, dest, origin, rotationDegrees, RaylibGraphicsDevice.ToRl(tint));
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        _device.Fonts.Draw(text, position, fontSize, RaylibGraphicsDevice.ToRl(color));
    }

    public Vector2 MeasureText(string text, float fontSize) => _device.Fonts.Measure(text, fontSize);

    public void PushClip(RectF rect)
    {
        var m = Current;
        // A scissor cannot be rotated, so the clip becomes the bounding box of the four
        // transformed corners: a 10 by 10 square turned 45 degrees clips to about 14.1 by 14.1.
        var a = Vector2.Transform(rect.Position, m);
        var b = Vector2.Transform(new Vector2(rect.XMax, rect.Y), m);
        var c = Vector2.Transform(new Vector2(rect.X, rect.YMax), m);
        var d = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        var clip = new RectF(x0, y0, x1 - x0, y1 - y0);
        if (_clips.Count > 0) clip = Intersect(_clips.Peek(), clip);
        _clips.Push(clip);
        ApplyClip();
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        ApplyClip();
    }

    public void PushTransform(Matrix3x2 transform)
    {
        // Row vectors take the left matrix first, so the new transform acts inside the outer ones:
        // a scale of 2 pushed inside a shift of 100 sends x = 10 to 120, not 220.
        _transforms.Push(transform * Current);
        Rlgl.PushMatrix();
        // Only the new step is multiplied in, because the library's stack already holds the outer
        // ones.
        RaylibGraphicsDevice.Multiply(new Matrix4x4(
            transform.M11, transform.M12, 0, 0,
            transform.M21, transform.M22, 0, 0,
            0, 0, 1, 0,
            transform.M31, transform.M32, 0, 1));
    }

    public void PopTransform()
    {
        if (_transforms.Count == 0) return;
        _transforms.Pop();
        Rlgl.PopMatrix();
    }

    void ApplyClip()
    {
        if (_clips.Count == 0) { _device.Scissor(null); return; }
        var r = _clips.Peek();
        // Rounds outward so partly covered pixels stay visible: 10.4 to 20.2 gives x = 10 and w =
        // 11.
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        _device.Scissor(new RectF(x, TargetSize.Y - (y + h), w, h)); // GL counts scissor rows from the bottom
    }

    static RectF Intersect(RectF a, RectF b)
    {
        float x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        float xm = Math.Min(a.XMax, b.XMax), ym = Math.Min(a.YMax, b.YMax);
        // Clips that don't meet get size zero rather than a negative one: 0 to 10 against 20 to 30
        // gives x = 20, width 0.
        return new RectF(x, y, Math.Max(0, xm - x), Math.Max(0, ym - y));
    }

    static Rectangle ToRl(RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
