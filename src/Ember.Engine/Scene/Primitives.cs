using Ember.Engine.Graphics;
using Ember.Engine.Physics;

namespace Ember.Engine.Scene;

/// <summary>Ready-made objects: a shape with its renderer and a matching 3D solid, each an ordinary removable component.</summary>
public static class Primitives
{
    static Mesh _cylinder;

    /// <summary>The shared cylinder mesh (radius 0.5, height 2).</summary>
    public static Mesh CylinderMesh => _cylinder ??= Mesh.Cylinder();

    /// <summary>
    /// An upright cylinder of radius 0.5 and height 2 in the current world: a <see cref="MeshRenderer"/> drawing it
    /// and a capsule-shaped <see cref="CapsuleSolid3D"/> of the same radius and height around it.
    /// </summary>
    public static SceneObject CreateCylinder(string name = "Cylinder")
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>().Mesh = CylinderMesh;
        var collider = o.AddComponent<CapsuleSolid3D>();
        collider.Radius = 0.5f;
        collider.Height = 2f;
        return o;
    }
}
