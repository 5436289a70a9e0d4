using Ember.Engine.Mathematics;
using System.Numerics;

namespace Ember.Engine.Graphics;

/// <summary>Draws a mesh in the object's space as the outline of its triangles, in one colour.</summary>
public sealed class MeshRenderer : WorldDrawable
{
    public Mesh Mesh;

    public Color Color = Color.White;

    public override void DrawWorld(IWorldDraw draw)
    {
        var mesh = Mesh;
        if (mesh == null) return;
        var m = Transform.WorldMatrix;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = Vector3.Transform(v[t[i]], m);
            var b = Vector3.Transform(v[t[i + 1]], m);
            var c = Vector3.Transform(v[t[i + 2]], m);
            draw.DrawLine(a, b, Color);
            draw.DrawLine(b, c, Color);
            draw.DrawLine(c, a, Color);
        }
    }
}
