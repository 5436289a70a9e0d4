using System.Numerics;
using Ember.Engine.Logging;
using Ember.Engine.Scene;

namespace FoW;

/// <summary>
/// Conversions between world space, the fog plane and fog-map pixel space. The forward mapping centres
/// pixels with 0.4999 and the inverse with 0.5; the pair is kept as it is because stored fog and the
/// game code depend on exactly these values.
/// </summary>
public static class FogOfWarConversion
{
    const string InvalidPlane = "FogOfWarPlane is an invalid value!";

    public static Vector2 WorldToFogPlane(Vector3 position, FogOfWarPlane plane)
    {
        switch (plane)
        {
            case FogOfWarPlane.XY: return new Vector2(position.X, position.Y);
            case FogOfWarPlane.YZ: return new Vector2(position.Y, position.Z);
            case FogOfWarPlane.XZ: return new Vector2(position.X, position.Z);
            default:
                Log.Error(InvalidPlane);
                return Vector2.Zero;
        }
    }

    /// <summary>(fog x, fog y, height).</summary>
    public static Vector3 WorldToFogPlane3(Vector3 position, FogOfWarPlane plane)
    {
        switch (plane)
        {
            case FogOfWarPlane.XY: return new Vector3(position.X, position.Y, position.Z);
            case FogOfWarPlane.YZ: return new Vector3(position.Y, position.Z, position.X);
            case FogOfWarPlane.XZ: return new Vector3(position.X, position.Z, position.Y);
            default:
                Log.Error(InvalidPlane);
                return Vector3.Zero;
        }
    }

    /// <summary>The inverse of <see cref="WorldToFogPlane3"/>: fog x, fog y and height back to a world point.</summary>
    public static Vector3 FogPlaneToWorld(float x, float y, float z, FogOfWarPlane plane)
    {
        switch (plane)
        {
            case FogOfWarPlane.XY: return new Vector3(x, y, z);
            case FogOfWarPlane.YZ: return new Vector3(z, x, y);
            case FogOfWarPlane.XZ: return new Vector3(x, z, y);
            default:
                Log.Error(InvalidPlane);
                return Vector3.Zero;
        }
    }

    /// <summary>The unit direction an object faces on the fog plane, or (0, 0) when it faces along the height axis.</summary>
    public static Vector2 TransformFogPlaneForward(Transform transform, FogOfWarPlane plane)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return FogPlaneForward(transform.Rotation, plane);
    }

    /// <summary>As <see cref="TransformFogPlaneForward"/>, from the object's world rotation.</summary>
    internal static Vector2 FogPlaneForward(Quaternion rotation, FogOfWarPlane plane)
    {
        Vector2 v;
        switch (plane)
        {
            case FogOfWarPlane.XY:
            {
                var u = Vector3.Transform(Vector3.UnitY, rotation);
                v = new Vector2(u.X, u.Y);
                break;
            }
            case FogOfWarPlane.XZ:
            {
                var w = Vector3.Transform(Vector3.UnitZ, rotation);
                v = new Vector2(w.X, w.Z);
                break;
            }
            case FogOfWarPlane.YZ:
            {
                // Kept as (up.z, up.y): units authored on this plane face the way they always have.
                var u = Vector3.Transform(Vector3.UnitY, rotation);
                v = new Vector2(u.Z, u.Y);
                break;
            }
            default:
                Log.Error(InvalidPlane);
                return Vector2.Zero;
        }
        float len = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
        return len > 0.00001f ? new Vector2(v.X / len, v.Y / len) : Vector2.Zero;
    }

    public static Vector2 WorldToFog(Vector3 position, FogOfWarPlane plane, Vector2 offset, Vector2i resolution, float size) =>
        WorldToFog(WorldToFogPlane(position, plane), offset, resolution, size);

    /// <summary>resolution × 0.4999 + (p − offset) × (resolution ÷ size), per axis in single precision, the quotient first.</summary>
    public static Vector2 WorldToFog(Vector2 fogplanepos, Vector2 offset, Vector2i resolution, float size)
    {
        float kx = resolution.x / size, ky = resolution.y / size;
        return new Vector2(
            resolution.x * 0.4999f + (fogplanepos.X - offset.X) * kx,
            resolution.y * 0.4999f + (fogplanepos.Y - offset.Y) * ky);
    }

    public static Vector2 FogToWorld(Vector2 fpos, Vector2 offset, Vector2i resolution, float size)
    {
        float kx = size / resolution.x, ky = size / resolution.y;
        return new Vector2(
            offset.X + (fpos.X - resolution.x * 0.5f) * kx,
            offset.Y + (fpos.Y - resolution.y * 0.5f) * ky);
    }

    public static Vector2 FogToWorldSize(Vector2 fpos, Vector2i resolution, float size) =>
        new(fpos.X * (size / resolution.x), fpos.Y * (size / resolution.y));

    public static Vector2 SnapToNearestFogPixel(Vector2 fogpos) =>
        new(MathF.Floor(fogpos.X) + 0.4999f, MathF.Floor(fogpos.Y) + 0.4999f);

    /// <summary>
    /// The fog-plane centre of the pixel holding the point, on the fog team's own map; the offset,
    /// resolution and size arguments are accepted for callers that pass them and do not enter the result.
    /// </summary>
    public static Vector2 SnapWorldPositionToNearestFogPixel(FogOfWar fow, Vector2 fogplanepos, Vector2 offset, Vector2i resolution, float size)
    {
        ArgumentNullException.ThrowIfNull(fow);
        var f = WorldToFog(fogplanepos, fow.mapOffset, fow.mapResolution, fow.mapSize);
        return FogToWorld(SnapToNearestFogPixel(f), fow.mapOffset, fow.mapResolution, fow.mapSize);
    }
}
