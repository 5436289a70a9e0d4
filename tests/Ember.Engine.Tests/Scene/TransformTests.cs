/*
 * Checks that a transform's Position agrees bit for bit with the translation of its WorldMatrix,
 * at a root over ordinary and extreme poses and at a child under a rotated parent. The comparison
 * goes through Bits because -0 equals 0 as a float, and ordinary equality cannot tell one NaN from
 * another. Random numbers come from a fixed seed, so a failing pose comes up again on the next
 * run.
 */
using System.Numerics;
using Ember.Engine.Tests.Support;
using Ember.Engine.Scene;

namespace Ember.Engine.Tests.Scene;

public class TransformTests
{
    static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    /// <summary>
    /// Both zeros, two subnormals, both infinities, NaN, a value near the float maximum and one
    /// plain number.
    /// </summary>
    static readonly float[] Odd =
    {
        0f, -0f, 1e-42f, -1e-42f, float.PositiveInfinity, float.NegativeInfinity, float.NaN, 3.4e38f, -7.25f,
    };

    static Quaternion RandomRotation(Random rng) => Quaternion.Normalize(new Quaternion(
        (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));

    [Fact]
    public void A_root_objects_position_has_the_bits_of_its_world_matrix_translation()
    {
        using var loop = Headless.NewLoop();
        var o = new SceneObject("root");
        var t = o.Transform;
        var rng = new Random(31);
        var rotations = new List<Quaternion>
        {
            Quaternion.Identity, new(0, 0, 0, 0), new(float.NaN, 0, 0, 1), new(0, float.PositiveInfinity, 0, 1),
            new(3e18f, 0, 0, 1), new(1e18f, -1e18f, 1e18f, 1e18f), new(-0f, -0f, -0f, -1f),
        };
        for (int i = 0; i < 40; i++) rotations.Add(RandomRotation(rng));
        var scales = new[] { Vector3.One, new Vector3(-2f, 0f, 5e30f), new Vector3(float.NaN, float.PositiveInfinity, -0f) };
        int checkedPoses = 0;
        foreach (var q in rotations)
        foreach (var s in scales)
        {
            for (int i = 0; i < 60; i++)
            {
                // The first 27 passes pair each Odd value as X with three different ones as Y: i %
                // 9 picks X, and i / 3 % 9 moves Y on every third pass. For i = 10 that is X from
                // index 1 and Y from index 3. The other 33 passes are random, with Z alternating
                // between -0 and 0.
                Vector3 p = i < Odd.Length * 3
                    ? new Vector3(Odd[i % Odd.Length], Odd[i / 3 % Odd.Length], (float)(rng.NextDouble() - 0.5) * 1000f)
                    : new Vector3((float)(rng.NextDouble() - 0.5) * 1e6f, (float)(rng.NextDouble() - 0.5) * 1e-3f, i % 2 == 0 ? -0f : 0f);
                t.LocalPosition = p;
                t.LocalRotation = q;
                t.LocalScale = s;
                Assert.Equal(Bits(t.WorldMatrix.Translation), Bits(t.Position));
                checkedPoses++;
            }
        }
        // (7 + 40) rotations * 3 scales * 60 positions = 8460 poses.
        Assert.Equal(rotations.Count * scales.Length * 60, checkedPoses);
    }

    [Fact]
    public void A_child_position_follows_its_parents_pose()
    {
        using var loop = Headless.NewLoop();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent);
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var p = child.Transform.Position;
        Assert.Equal(Bits(child.Transform.WorldMatrix.Translation), Bits(p));
        // The quarter turn about Z takes the child's (1, 0, 0) to (0, 1, 0); adding the parent's
        // (10, 0, 0) gives (10, 1, 0).
        Assert.Equal(10f, p.X, 4);
        Assert.Equal(1f, p.Y, 4);

        child.Transform.Position = new Vector3(4, 5, 6);
        var back = child.Transform.Position;
        Assert.Equal(4f, back.X, 4);
        Assert.Equal(5f, back.Y, 4);
        Assert.Equal(6f, back.Z, 4);
    }
}
