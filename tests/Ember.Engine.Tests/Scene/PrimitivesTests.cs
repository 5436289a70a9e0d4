/*
 * Checks the cylinder primitive from two sides, what its renderer draws and what its collider
 * reports to raycasts, and then the mesh's counts and closure by themselves. The object test
 * records draw commands instead of rendering them, and removes renderer and collider one at a time
 * to show that the collider outlives the renderer.
 */
using System.Numerics;
using Ember.Engine.Backend;
using Ember.Engine.Graphics;
using Ember.Engine.Physics;
using Ember.Engine.Scene;

namespace Ember.Engine.Tests.Scene;

public class PrimitivesTests
{
    [Fact]
    public void Cylinder_draws_its_outline_and_collides_until_each_part_is_removed()
    {
        using var loop = Headless.NewLoop();
        var o = Primitives.CreateCylinder("post");
        o.Transform.Position = new Vector3(3, 0, 0);
        Assert.Equal("post", o.Name);
        var renderer = o.GetComponent<MeshRenderer>();
        var collider = o.GetComponent<CapsuleSolid3D>();
        Assert.Same(Primitives.CylinderMesh, renderer.Mesh);
        Assert.Equal((0.5f, 2f), (collider.Radius, collider.Height));

        var draw = new RecordingWorldDraw();
        renderer.DrawWorld(draw);
        Assert.Equal(renderer.Mesh.Triangles.Length, draw.Commands.Count); // three lines per triangle
        Assert.All(draw.Commands, c =>
        {
            foreach (var p in new[] { c.From, c.To })
            {
                Assert.InRange(p.Y, -1.0001f, 1.0001f);
                // Subtracting 3 undoes the object's position on X; the bound is the 0.5 radius
                // plus slack for rounding.
                Assert.InRange(new Vector2(p.X - 3, p.Z).Length(), 0f, 0.5001f);
            }
        });

        Physics3D.SyncTransforms();
        Assert.True(Physics3D.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, 10, -1, out var hit));
        // The ray starts at the origin and meets the near side at 3 - 0.5 = 2.5.
        Assert.Equal(2.5f, hit.Distance, 3);

        renderer.DestroyNow();
        Assert.Null(o.GetComponent<MeshRenderer>());
        Assert.NotNull(o.GetComponent<CapsuleSolid3D>());
        collider.DestroyNow();
        Physics3D.SyncTransforms();
        Assert.False(Physics3D.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, 10, -1, out _));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(20)]
    public void Cylinder_mesh_closes_its_side_and_caps(int sides)
    {
        var mesh = Mesh.Cylinder(sides);
        // With 3 sides that makes 8 vertices and 3 * 4 = 12 triangles, so 36 indices.
        Assert.Equal(2 * sides + 2, mesh.Vertices.Length);
        Assert.Equal(sides * 4 * 3, mesh.Triangles.Length);
        // Every edge of a closed surface belongs to exactly two triangles.
        var edges = new Dictionary<(int, int), int>();
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int a = mesh.Triangles[i + k], b = mesh.Triangles[i + (k + 1) % 3];
                // Neighbouring triangles may walk a shared edge in opposite directions, so the
                // smaller index goes first to give both the same key.
                var key = (Math.Min(a, b), Math.Max(a, b));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        Assert.All(edges.Values, n => Assert.Equal(2, n));
        Assert.Throws<ArgumentOutOfRangeException>(() => Mesh.Cylinder(2));
    }
}
