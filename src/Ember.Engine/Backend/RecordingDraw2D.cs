/*
 * Turns 2D drawing calls into a list of commands instead of pixels. Each draw method packs its
 * arguments into one command through a shared helper, which stamps it with the top of the
 * transform and clip stacks at that moment, so a push affects only commands added before its pop.
 * An instance that is reused must be cleared first, or old commands and unpopped state carry over.
 */
using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Backend;

/// <summary>
/// Headless 2D drawing: keeps the commands of the current frame (with the transform and clip in force)
/// so that logic and tests see exactly what would be drawn. Text is measured with fixed advances:
/// wide (CJK) characters one font size, others half of it.
/// </summary>
public sealed class RecordingDraw2D : IDraw2D
{
    readonly Stack<Matrix3x2> _transforms = new();
    readonly Stack<RectF?> _clips = new();

    public RecordingDraw2D(Int2 size) => TargetSize = size;

    public Int2 TargetSize { get; set; }

    public List<DrawCommand> Commands { get; } = new();

    public Matrix3x2 Transform => _transforms.Count == 0 ? Matrix3x2.Identity : _transforms.Peek();

    public RectF? Clip => _clips.Count == 0 ? null : _clips.Peek();

    public void Clear()
    {
        Commands.Clear();
        _transforms.Clear();
        _clips.Clear();
    }

    public void FillRect(RectF rect, Color color) => Add(DrawKind.Rect, rect, color, null, null, 0);
    public void DrawRectOutline(RectF rect, float thickness, Color color) => Add(DrawKind.Outline, rect, color, null, null, thickness);
    /// <summary>
    /// The rectangle holds the start point and the signed offset to the end, so its size may be
    /// negative: (10, 10) to (4, 12) is stored as (10, 10, -6, 2).
    /// </summary>
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Add(DrawKind.Line, new RectF(from.X, from.Y, to.X - from.X, to.Y - from.Y), color, null, null, thickness);

    public void DrawTexture(Texture texture, RectF destination, RectF sourceUv, Color tint, float rotationDegrees = 0, Vector2 pivot = default) =>
        Add(DrawKind.Texture, destination, tint, texture, null, rotationDegrees);

    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        var size = MeasureText(text, fontSize);
        Add(DrawKind.Text, new RectF(position.X, position.Y, size.X, size.Y), color, null, text, fontSize);
    }

    public Vector2 MeasureText(string text, float fontSize) => MeasureFixed(text, fontSize);

    /// <summary>The fixed-advance measure used headless.</summary>
    public static Vector2 MeasureFixed(string text, float fontSize)
    {
        // At size 20, one Latin letter and one CJK character give 10 + 20 = 30 wide and 20 high.
        // Null text is 0 wide but keeps the height.
        float w = 0;
        foreach (var ch in text ?? "") w += IsWide(ch) ? fontSize : fontSize * 0.5f;
        return new Vector2(w, fontSize);
    }

    static bool IsWide(char c) => c >= 0x2E80;

    public void PushClip(RectF rect)
    {
        var outer = Clip;
        // Stores the intersection with the outer clip, so a nested clip can only shrink the area
        // and the top entry alone is the full answer.
        _clips.Push(outer is { } o ? Intersect(o, rect) : rect);
    }

    public void PopClip() { if (_clips.Count > 0) _clips.Pop(); }

    /// <summary>
    /// Matrices here act on row vectors, so the new transform applies first and the outer one after
    /// it. The stored product is already complete, and a pop brings the outer one back.
    /// </summary>
    public void PushTransform(Matrix3x2 transform) => _transforms.Push(transform * Transform);

    public void PopTransform() { if (_transforms.Count > 0) _transforms.Pop(); }

    void Add(DrawKind kind, RectF rect, Color color, Texture texture, string text, float value) =>
        Commands.Add(new DrawCommand(kind, rect, color, texture, text, value, Transform, Clip));

    static RectF Intersect(RectF a, RectF b)
    {
        float x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        float xm = Math.Min(a.XMax, b.XMax), ym = Math.Min(a.YMax, b.YMax);
        // Rectangles that don't overlap give size 0, not a negative one: x 0..10 against 20..30
        // gives x = 20, width 0.
        return new RectF(x, y, Math.Max(0, xm - x), Math.Max(0, ym - y));
    }
}
