using System.Numerics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Graphics;

/// <summary>One recorded world drawing call; <see cref="LocalRect"/> is in the local units of <see cref="LocalToWorld"/> (for text, the measured box).</summary>
public readonly record struct WorldDrawCommand(WorldDrawKind Kind, Matrix4x4 LocalToWorld, RectF LocalRect, Texture Texture, string Text, Color Color, Vector3 From, Vector3 To, float FontSize)
{
    /// <summary>Centre of the drawn shape in world space.</summary>
    public Vector3 WorldCenter => Kind == WorldDrawKind.Line
        ? (From + To) / 2
        : Vector3.Transform(new Vector3(LocalRect.X + LocalRect.Width / 2, LocalRect.Y + LocalRect.Height / 2, 0), LocalToWorld);
}
