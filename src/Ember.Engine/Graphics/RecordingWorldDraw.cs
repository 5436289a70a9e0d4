using System.Numerics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Graphics;

/// <summary>Headless world drawing: keeps the commands of one camera view, measuring text like <see cref="RecordingDraw2D"/>.</summary>
public sealed class RecordingWorldDraw : IWorldDraw
{
    public List<WorldDrawCommand> Commands { get; } = new();

    public void DrawQuad(Matrix4x4 localToWorld, RectF localRect, Texture texture, RectF uv, Color color) =>
        Commands.Add(new WorldDrawCommand(WorldDrawKind.Quad, localToWorld, localRect, texture, null, color, default, default, 0));

    public void DrawLine(Vector3 from, Vector3 to, Color color) =>
        Commands.Add(new WorldDrawCommand(WorldDrawKind.Line, Matrix4x4.Identity, default, null, null, color, from, to, 0));

    public void DrawText(Matrix4x4 localToWorld, Vector2 topLeft, string text, float fontSize, Color color)
    {
        var size = MeasureText(text, fontSize);
        Commands.Add(new WorldDrawCommand(WorldDrawKind.Text, localToWorld, new RectF(topLeft.X, topLeft.Y - size.Y, size.X, size.Y), null, text, color, default, default, fontSize));
    }

    public Vector2 MeasureText(string text, float fontSize) => RecordingDraw2D.MeasureFixed(text, fontSize);
}

public enum WorldDrawKind { Quad, Line, Text }

/// <summary>One recorded world drawing call; <see cref="LocalRect"/> is in the local units of <see cref="LocalToWorld"/> (for text, the measured box).</summary>
public readonly record struct WorldDrawCommand(WorldDrawKind Kind, Matrix4x4 LocalToWorld, RectF LocalRect, Texture Texture, string Text, Color Color, Vector3 From, Vector3 To, float FontSize)
{
    /// <summary>Centre of the drawn shape in world space.</summary>
    public Vector3 WorldCenter => Kind == WorldDrawKind.Line
        ? (From + To) / 2
        : Vector3.Transform(new Vector3(LocalRect.X + LocalRect.Width / 2, LocalRect.Y + LocalRect.Height / 2, 0), LocalToWorld);
}
