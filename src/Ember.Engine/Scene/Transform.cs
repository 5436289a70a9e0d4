using System.Numerics;

namespace Ember.Engine.Scene;

/// <summary>Position, rotation and scale of a scene object relative to its parent.</summary>
public sealed class Transform
{
    readonly SceneObject _owner;

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => _owner = owner;

    /// <summary>
    /// Bumped by every change of any pose, parent or layer, so that caches of world poses (the physics worlds)
    /// look again only when something moved.
    /// </summary>
    internal static int PoseVersion;

    internal static void PoseChanged() => Interlocked.Increment(ref PoseVersion);

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; PoseChanged(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value; PoseChanged(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; PoseChanged(); } }

    /// <summary>Rotation as Euler angles in degrees, applied Z, then X, then Y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(LocalRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Local-to-world matrix (row vectors: p' = p * M).</summary>
    public Matrix4x4 WorldMatrix => _owner.Parent == null ? LocalMatrix : LocalMatrix * _owner.Parent.Transform.WorldMatrix;

    public Vector3 Position
    {
        get
        {
            // A root object's translation row is (0, 0, 0, 1) · rotation · translation, which is +0 plus the
            // local position whenever the rotation matrix is finite; the scale never enters that row. The
            // same bits as the matrix product without building three matrices, for the objects that are
            // asked most (units, every cycle).
            if (_owner.Parent == null && RotationMatrixIsFinite(_localRotation))
                return new Vector3(0f + _localPosition.X, 0f + _localPosition.Y, 0f + _localPosition.Z);
            return WorldMatrix.Translation;
        }
        set
        {
            if (_owner.Parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_owner.Parent.Transform.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    // Components this small keep every product and sum of the rotation matrix finite, so the zeros of the
    // translation row stay zeros (a NaN or infinite entry would turn 0 · entry into NaN).
    static bool RotationMatrixIsFinite(Quaternion q) =>
        MathF.Abs(q.X) <= 1e18f && MathF.Abs(q.Y) <= 1e18f && MathF.Abs(q.Z) <= 1e18f && MathF.Abs(q.W) <= 1e18f;

    public Quaternion Rotation => _owner.Parent == null ? LocalRotation : LocalRotation * _owner.Parent.Transform.Rotation;

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float r = MathF.PI / 180f;
        // Z first, then X, then Y, in the parent's frame (a product applies its right factor first).
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * r)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * r)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * r);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler for the Z-X-Y order.
        var m = Matrix4x4.CreateFromQuaternion(q);
        float x = MathF.Asin(Math.Clamp(-m.M32, -1f, 1f));
        float y, z;
        if (MathF.Abs(m.M32) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        const float d = 180f / MathF.PI;
        return new Vector3(Wrap(x * d), Wrap(y * d), Wrap(z * d));
    }

    static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        if (a > 359.9995f) a = 0;
        return a;
    }
}
