using System.Numerics;

public static partial class UtilityBuiltin
{
    /// <summary>Polyline measures.</summary>
    public class CurvePath
    {
        /// <summary>
        /// Sum of the distances between consecutive points, in 32-bit floats; with <paramref name="isLoop"/>
        /// the closing distance from the first point to the last is added.
        /// </summary>
        /// <exception cref="ArgumentException">A loop over no points.</exception>
        public static float GetPathLength(Vector3[] pathPoints, bool isLoop)
        {
            ArgumentNullException.ThrowIfNull(pathPoints);
            if (isLoop && pathPoints.Length == 0) throw new ArgumentException("a loop needs at least one point", nameof(pathPoints));
            float length = 0f;
            for (int i = 0; i + 1 < pathPoints.Length; i++) length += Distance(pathPoints[i], pathPoints[i + 1]);
            if (isLoop) length += Distance(pathPoints[0], pathPoints[^1]);
            return length;
        }

        static float Distance(Vector3 a, Vector3 b)
        {
            float dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
            return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
        }
    }
}
