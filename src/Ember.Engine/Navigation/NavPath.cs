using System.Numerics;

namespace Ember.Engine.Navigation;

/// <summary>A computed path: its corners from start to end and how far it gets. Reused by the queries that fill it.</summary>
public sealed class NavPath
{
    readonly List<Vector3> _corners = new();

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>The surface the path was made on and its version then.</summary>
    internal NavSurface Surface;
    internal int SurfaceVersion;

    /// <summary>A copy of the corners.</summary>
    public Vector3[] GetCorners() => _corners.ToArray();

    /// <summary>Length of the polyline through the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < _corners.Count; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    public void Clear()
    {
        _corners.Clear();
        Status = NavPathStatus.Invalid;
        Surface = null;
    }

    internal void Set(NavSurface surface, List<(double X, double Y)> corners, NavPathStatus status)
    {
        _corners.Clear();
        foreach (var (x, y) in corners) _corners.Add(new Vector3((float)x, surface.Height, (float)y));
        Status = status;
        Surface = surface;
        SurfaceVersion = surface.Version;
    }

    internal void ReplaceCorners(Vector3[] corners)
    {
        _corners.Clear();
        _corners.AddRange(corners);
    }

    internal void CopyFrom(NavPath other)
    {
        _corners.Clear();
        _corners.AddRange(other._corners);
        Status = other.Status;
        Surface = other.Surface;
        SurfaceVersion = other.SurfaceVersion;
    }
}
