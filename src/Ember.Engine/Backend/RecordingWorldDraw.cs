/*
 * Records the world drawing of a camera view as a list of commands, each with its own matrix, so
 * nothing depends on earlier calls. Text uses the same fixed advances as 2D recording, which keeps
 * layout equal in both.
 */
using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Backend;

/// <summary>Headless world drawing: keeps the commands of one camera view, measuring text like <see cref="RecordingDraw2D"/>.</summary>
public sealed class RecordingWorldDraw : IWorldDraw
{
    public List<WorldDrawCommand> Commands { get; } = new();

    public void DrawQuad(Matrix4x4 localToWorld, RectF localRect, Texture texture, RectF uv, Color color) =>
        Commands.Add(new WorldDrawCommand(WorldDrawKind.Quad, localToWorld, localRect, texture, null, color, default, default, 0));

    /// <summary>
    /// The end points are stored as given, so the matrix is the identity and the rectangle stays
    /// empty.
    /// </summary>
    public void DrawLine(Vector3 from, Vector3 to, Color color) =>
        Commands.Add(new WorldDrawCommand(WorldDrawKind.Line, Matrix4x4.Identity, default, null, null, color, from, to, 0));

    public void DrawText(Matrix4x4 localToWorld, Vector2 topLeft, string text, float fontSize, Color color)
    {
        var size = MeasureText(text, fontSize);
        // Y runs up here, so the rectangle's origin is the bottom-left corner, one text height
        // below the given point: top-left (2, 5) at size 1 with "ab" gives (2, 4, 1, 1).
        Commands.Add(new WorldDrawCommand(WorldDrawKind.Text, localToWorld, new RectF(topLeft.X, topLeft.Y - size.Y, size.X, size.Y), null, text, color, default, default, fontSize));
    }

    public Vector2 MeasureText(string text, float fontSize) => RecordingDraw2D.MeasureFixed(text, fontSize);
}
