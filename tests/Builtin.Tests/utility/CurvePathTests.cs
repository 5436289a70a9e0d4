/*
 * Checks that a path's length is the sum of the straight segments between neighbouring points,
 * plus the segment from last to first when it is a loop.
 */
using System.Numerics;
using Color = Ember.Engine.Mathematics.Color;

namespace Builtin.Tests.Utility;

public class CurvePathTests
{
    /// <summary>
    /// The points give whole lengths: O to A is 5, A to B is 12 and B to O is 13. The sums are
    /// therefore exact and need no tolerance.
    /// </summary>
    static readonly Vector3 O = Vector3.Zero, A = new(3, 4, 0), B = new(3, 4, 12);

    public static TheoryData<Vector3[], bool, float> Paths => new()
    {
        { new Vector3[0], false, 0f },
        { new[] { A }, false, 0f },
        { new[] { A }, true, 0f },
        { new[] { O, A }, false, 5f },
        { new[] { O, A }, true, 10f },
        { new[] { O, A, B }, false, 17f },
        { new[] { O, A, B }, true, 30f },     // closing distance |B| = 13
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void GetPathLength(Vector3[] points, bool isLoop, float expected) =>
        Assert.Equal(expected, UtilityBuiltin.CurvePath.GetPathLength(points, isLoop));

    [Fact]
    public void A_loop_over_no_points_is_an_error()
    {
        // No points are fine for an open path, which gives 0, but a loop needs end points to
        // close.
        Assert.Throws<ArgumentException>(() => UtilityBuiltin.CurvePath.GetPathLength(new Vector3[0], true));
        Assert.Throws<ArgumentNullException>(() => UtilityBuiltin.CurvePath.GetPathLength(null, false));
    }
}
