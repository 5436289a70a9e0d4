/*
 * Represents integer 3-vectors and converts between them and floating-point vectors. Integer
 * operators stay in Vector3i, while any operand or factor in float moves the result to Vector3.
 * The only way back is the rounding constructor. Equality, the object overload and the hash all
 * rest on the three components, so they must change together.
 */
using System.Numerics;

namespace FoW;

/// <summary>An integer 3-vector (chunk coordinates with a vertical layer). Plain wrapping arithmetic.</summary>
public struct Vector3i : IEquatable<Vector3i>
{
    public int x;
    public int y;
    public int z;

    public Vector3i(int x, int y, int z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>Each component rounded to the nearest integer, halves to even, in double precision.</summary>
    public Vector3i(Vector3 v)
    {
        // Rounding, not truncation: 2.5 becomes 2, 3.5 becomes 4 and -1.7 becomes -2. The result
        // must fit an int before the cast.
        x = (int)Math.Round((double)v.X);
        y = (int)Math.Round((double)v.Y);
        z = (int)Math.Round((double)v.Z);
    }

    /// <summary>Index 0 is x, 1 is y; every other index is z.</summary>
    public int this[int idx]
    {
        get => idx == 0 ? x : idx == 1 ? y : z;
        set
        {
            if (idx == 0) x = value;
            else if (idx == 1) y = value;
            else z = value;
        }
    }

    public readonly Vector2 vector2 => new(x, y);
    public readonly Vector3 vector3 => new(x, y, z);
    /// <summary>
    /// Needs a nonzero vector, since zero gives 0 times infinity, which is NaN. For (3, 4, 0) the
    /// sum is 25, the factor 1/5 and the result (0.6, 0.8, 0).
    /// </summary>
    public readonly Vector3 normalized => new Vector3(x, y, z) * (1f / MathF.Sqrt(x * x + y * y + z * z));
    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    /// <summary>
    /// The sum is formed in int, also for magnitude and normalized; three components of up to 26754
    /// each still fit.
    /// </summary>
    public readonly int sqrMagnitude => x * x + y * y + z * z;
    public readonly int manhattanMagnitude => Math.Abs(x) + Math.Abs(y) + Math.Abs(z);

    public static Vector3i zero => new(0, 0, 0);
    public static Vector3i one => new(1, 1, 1);

    public static Vector3i operator +(Vector3i a, Vector3i b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator +(Vector3i a, Vector3 v) => new(a.x + v.X, a.y + v.Y, a.z + v.Z);
    public static Vector3 operator +(Vector3 v, Vector3i a) => new(a.x + v.X, a.y + v.Y, a.z + v.Z);
    public static Vector3i operator -(Vector3i a, Vector3i b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    /// <summary>
    /// The factor's type picks the overload: v * 2 stays integer, v * 2f gives a Vector3.
    /// </summary>
    public static Vector3i operator *(Vector3i a, int n) => new(a.x * n, a.y * n, a.z * n);
    public static Vector3i operator *(int n, Vector3i a) => new(a.x * n, a.y * n, a.z * n);
    public static Vector3 operator *(Vector3i a, float s) => new(a.x * s, a.y * s, a.z * s);
    public static Vector3 operator *(float s, Vector3i a) => new(a.x * s, a.y * s, a.z * s);
    public static bool operator ==(Vector3i a, Vector3i b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vector3i a, Vector3i b) => !(a == b);

    public readonly bool Equals(Vector3i other) => this == other;

    /// <summary>False for none; a value of another type is a caller fault and throws.</summary>
    public override readonly bool Equals(object obj)
    {
        if (obj == null) return false;
        return this == (Vector3i)obj;
    }

    /// <summary>
    /// Equal vectors hash alike, but order is lost: (1, 2, 3) and (3, 2, 1) both give 0, and Equals
    /// tells them apart.
    /// </summary>
    public override readonly int GetHashCode() => x ^ y ^ z;

    public override readonly string ToString() => "(" + x + ", " + y + ", " + z + ")";
}
