using System.Numerics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Graphics;

/// <summary>
/// Lines for looking at what code does: queued during a frame, drawn by every camera that sees
/// <see cref="Layer"/>, then dropped when the frame has been drawn. Main thread only.
/// </summary>
public static class DebugLines
{
    static readonly List<(Vector3 From, Vector3 To, Color Color)> _lines = new();

    /// <summary>The layer the lines are on, for camera culling.</summary>
    public static int Layer { get; set; }

    /// <summary>Lines queued for the current frame.</summary>
    public static int Count => _lines.Count;

    public static void Line(Vector3 from, Vector3 to, Color color) => _lines.Add((from, to, color));

    /// <summary>The outline of a rectangle in the x-y plane.</summary>
    public static void Rect(Vector3 center, Vector2 size, Color color)
    {
        var h = size / 2;
        Vector3 a = center + new Vector3(-h.X, -h.Y, 0), b = center + new Vector3(h.X, -h.Y, 0);
        Vector3 c = center + new Vector3(h.X, h.Y, 0), d = center + new Vector3(-h.X, h.Y, 0);
        Line(a, b, color); Line(b, c, color); Line(c, d, color); Line(d, a, color);
    }

    /// <summary>The twelve edges of an axis-aligned box.</summary>
    public static void Box(Vector3 center, Vector3 size, Color color)
    {
        var h = size / 2;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Line(p[i], p[i | bit], color);
    }

    /// <summary>A circle in the x-y plane.</summary>
    public static void Circle(Vector3 center, float radius, Color color, int segments = 32)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "a circle needs at least 3 segments");
        var prev = center + new Vector3(radius, 0, 0);
        for (int i = 1; i <= segments; i++)
        {
            float a = i * 2 * MathF.PI / segments;
            var next = center + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
            Line(prev, next, color);
            prev = next;
        }
    }

    internal static void DrawAll(IWorldDraw draw)
    {
        foreach (var (from, to, color) in _lines) draw.DrawLine(from, to, color);
    }

    /// <summary>Drops the lines of the frame just drawn.</summary>
    internal static void EndFrame() => _lines.Clear();
}
