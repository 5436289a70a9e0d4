using System.Numerics;

namespace Ember.Engine.Navigation;

/// <summary>Footprint kind of a blocking shape or obstacle.</summary>
public enum NavShapeKind
{
    Capsule,
    Box,
}

/// <summary>
/// A blocking shape in world space: a box (size along its own axes) or an upright capsule (radius half the larger
/// of size.X and size.Z), turned by <see cref="Rotation"/>. Only its footprint on the horizontal plane counts.
/// </summary>
public readonly record struct NavShape(NavShapeKind Kind, Vector3 Center, Vector3 Size, Quaternion Rotation)
{
    /// <summary>Sides of the polygon that stands in for a capsule's circle; it circumscribes the circle, so clearance is never less than asked.</summary>
    internal const int CapsuleSides = 12;

    /// <summary>An upright box turned by <paramref name="yawDegrees"/> about the vertical axis.</summary>
    public static NavShape Box(Vector3 center, Vector3 size, float yawDegrees = 0) =>
        new(NavShapeKind.Box, center, size, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));

    public static NavShape Capsule(Vector3 center, float radius) =>
        new(NavShapeKind.Capsule, center, new Vector3(2 * radius, 1, 2 * radius), Quaternion.Identity);

    /// <summary>
    /// Writes the footprint grown by <paramref name="inflate"/> as a counter-clockwise convex polygon in plane
    /// coordinates (x, z) and returns its vertex count. A box keeps square corners: the grown box contains every
    /// point within <paramref name="inflate"/> of the shape.
    /// </summary>
    internal int Footprint(double inflate, Span<double> xs, Span<double> ys)
    {
        int n;
        if (Kind == NavShapeKind.Box)
        {
            double ex = Math.Abs(Size.X) * 0.5 + inflate, ez = Math.Abs(Size.Z) * 0.5 + inflate;
            var ax = Vector3.Transform(Vector3.UnitX, Rotation);
            var az = Vector3.Transform(Vector3.UnitZ, Rotation);
            // Only the heading matters on the plane: flatten the axes and renormalise them.
            double axx = ax.X, axz = ax.Z, azx = az.X, azz = az.Z;
            double la = Math.Sqrt(axx * axx + axz * axz), lb = Math.Sqrt(azx * azx + azz * azz);
            if (la < 1e-9 || lb < 1e-9) { axx = 1; axz = 0; azx = 0; azz = 1; }
            else { axx /= la; axz /= la; azx /= lb; azz /= lb; }
            ReadOnlySpan<int> sx = [-1, 1, 1, -1], sz = [-1, -1, 1, 1];
            for (int i = 0; i < 4; i++)
            {
                xs[i] = Center.X + sx[i] * ex * axx + sz[i] * ez * azx;
                ys[i] = Center.Z + sx[i] * ex * axz + sz[i] * ez * azz;
            }
            n = 4;
        }
        else
        {
            double r = Math.Max(Math.Abs(Size.X), Math.Abs(Size.Z)) * 0.5 + inflate;
            double R = r / Math.Cos(Math.PI / CapsuleSides);
            for (int i = 0; i < CapsuleSides; i++)
            {
                double a = 2 * Math.PI * i / CapsuleSides;
                xs[i] = Center.X + R * Math.Cos(a);
                ys[i] = Center.Z + R * Math.Sin(a);
            }
            n = CapsuleSides;
        }
        double area = 0;
        for (int i = 0, j = n - 1; i < n; j = i++) area += xs[j] * ys[i] - xs[i] * ys[j];
        if (area < 0)
        {
            xs[..n].Reverse();
            ys[..n].Reverse();
        }
        return n;
    }
}
