using System.Numerics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Graphics;

/// <summary>
/// One material property as the shader receives it: float → <c>float</c>, vector and colour → <c>vec4</c>,
/// matrix → <c>mat4</c> (so that <c>m * vec4(p, 1)</c> in GLSL equals <c>Vector4.Transform(p, m)</c> here),
/// texture → <c>sampler2D</c>.
/// </summary>
public readonly record struct MaterialValue(MaterialValueKind Kind, Vector4 Vector, Matrix4x4 Matrix, Texture Texture)
{
    public float Float => Vector.X;

    public Color Color => new(Vector.X, Vector.Y, Vector.Z, Vector.W);

    public static MaterialValue Of(float v) => new(MaterialValueKind.Float, new Vector4(v, 0, 0, 0), default, null);
    public static MaterialValue Of(Vector4 v) => new(MaterialValueKind.Vector, v, default, null);
    public static MaterialValue Of(Color c) => new(MaterialValueKind.Color, new Vector4(c.R, c.G, c.B, c.A), default, null);
    public static MaterialValue Of(Matrix4x4 m) => new(MaterialValueKind.Matrix, default, m, null);
    public static MaterialValue Of(Texture t) => new(MaterialValueKind.Texture, default, default, t);
}
