using System.Numerics;
using Ember.Engine.Navigation;

/// <summary>A path on the 2D map: its corners, its status and the 3D path they were projected from.</summary>
public record NavMeshPath2D
{
    public Vector2[] corners = Array.Empty<Vector2>();

    /// <summary>Invalid until a path has been calculated into the record.</summary>
    public NavPathStatus status = NavPathStatus.Invalid;

    public NavPath navMeshPath;
}
