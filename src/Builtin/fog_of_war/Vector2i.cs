using System.Numerics;
using Ember.Engine.Mathematics;

namespace FoW;

/// <summary>An integer 2-vector for fog pixels, sizes and chunk coordinates. Plain wrapping arithmetic.</summary>
public struct Vector2i : IEquatable<Vector2i>
{
    public int x;
    public int y;

    public Vector2i(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>Each component rounded to the nearest integer, halves to even, in double precision.</summary>
    public Vector2i(Vector2 v)
    {
        x = (int)Math.Round((double)v.X);
        y = (int)Math.Round((double)v.Y);
    }

    public Vector2i(Int2 v)
    {
        x = v.X;
        y = v.Y;
    }

    /// <summary>Index 0 is x; every other index is y.</summary>
    public int this[int idx]
    {
        get => idx == 0 ? x : y;
        set
        {
            if (idx == 0) x = value;
            else y = value;
        }
    }

    public readonly Vector2 vector2 => new(x, y);
    public readonly Int2 vector2Int => new(x, y);

    /// <summary>The components swapped, without a change of sign.</summary>
    public readonly Vector2i perp => new(y, x);

    public readonly Vector2 normalized => new Vector2(x, y) * (1f / MathF.Sqrt(x * x + y * y));
    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly int sqrMagnitude => x * x + y * y;
    public readonly int manhattanMagnitude => Math.Abs(x) + Math.Abs(y);

    public static Vector2i zero => new(0, 0);
    public static Vector2i one => new(1, 1);

    public static Vector2i operator +(Vector2i a, Vector2i b) => new(a.x + b.x, a.y + b.y);
    public static Vector2i operator +(Vector2i a, int n) => new(a.x + n, a.y + n);
    public static Vector2 operator +(Vector2i a, Vector2 v) => new(a.x + v.X, a.y + v.Y);
    public static Vector2 operator +(Vector2 v, Vector2i a) => new(a.x + v.X, a.y + v.Y);
    public static Vector2i operator -(Vector2i a, Vector2i b) => new(a.x - b.x, a.y - b.y);
    public static Vector2i operator *(Vector2i a, int n) => new(a.x * n, a.y * n);
    public static Vector2i operator *(int n, Vector2i a) => new(a.x * n, a.y * n);
    public static Vector2 operator *(Vector2i a, float s) => new(a.x * s, a.y * s);
    public static Vector2 operator *(float s, Vector2i a) => new(a.x * s, a.y * s);
    public static bool operator ==(Vector2i a, Vector2i b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2i a, Vector2i b) => !(a == b);

    public readonly bool Equals(Vector2i other) => this == other;

    /// <summary>False for none; a value of another type is a caller fault and throws.</summary>
    public override readonly bool Equals(object obj)
    {
        if (obj == null) return false;
        return this == (Vector2i)obj;
    }

    public override readonly int GetHashCode() => x ^ y;

    public override readonly string ToString() => "(" + x + ", " + y + ")";
}
