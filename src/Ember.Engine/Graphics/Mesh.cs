using System.Numerics;

namespace Ember.Engine.Graphics;

/// <summary>Triangle geometry in an object's own space: vertex positions and, three per triangle, vertex indices.</summary>
public sealed class Mesh
{
    public Mesh(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), i, "index outside the vertices");
        Vertices = vertices;
        Triangles = triangles;
    }

    public string Name { get; init; } = "";

    public Vector3[] Vertices { get; }

    public int[] Triangles { get; }

    /// <summary>An upright cylinder of radius 0.5 from height -1 to 1 around the origin, its round side cut into <paramref name="sides"/> faces.</summary>
    public static Mesh Cylinder(int sides = 20)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), sides, "a cylinder needs at least 3 sides");
        // Ring vertices at the bottom (0..sides-1) and top (sides..2*sides-1), then the two cap centres.
        var v = new Vector3[2 * sides + 2];
        for (int i = 0; i < sides; i++)
        {
            float a = 2 * MathF.PI * i / sides;
            float x = 0.5f * MathF.Cos(a), z = 0.5f * MathF.Sin(a);
            v[i] = new Vector3(x, -1, z);
            v[sides + i] = new Vector3(x, 1, z);
        }
        int bottom = 2 * sides, top = 2 * sides + 1;
        v[bottom] = new Vector3(0, -1, 0);
        v[top] = new Vector3(0, 1, 0);
        var t = new List<int>(sides * 12);
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            t.AddRange(new[] { i, sides + i, j, j, sides + i, sides + j }); // side
            t.AddRange(new[] { bottom, i, j }); // bottom cap
            t.AddRange(new[] { top, sides + j, sides + i }); // top cap
        }
        return new Mesh(v, t.ToArray()) { Name = "Cylinder" };
    }
}
