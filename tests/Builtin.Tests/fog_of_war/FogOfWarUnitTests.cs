/*
 * Checks the shape that a unit hands to the fog: its line-of-sight rays, its cell grid, its size
 * and reach, and its eye position and facing. Tests mostly call GetShape directly with a chosen
 * physics and plane, so no frame has to run; two of them step the loop and count cleared pixels
 * instead. Walls come from the harness and block only units whose mask includes their layer.
 */
using System.Numerics;
using Builtin.Tests.Utility;
using FoW;

namespace Builtin.Tests.fog_of_war;

public class FogOfWarUnitTests
{
    [Fact]
    public void AnEmptyMaskGivesNoLineOfSight()
    {
        using var h = new FogHarness();
        h.AddWall(new Vector2(0, 2.5f), new Vector2(4, 1));
        // The mask is left unset, so the wall ahead is not looked for and neither kind of
        // visibility data is made.
        var u = h.AddUnit(Vector3.Zero);
        var shape = u.GetShape(h.Fog, FogOfWarPhysics.Physics2D, FogOfWarPlane.XY);
        Assert.Null(shape.lineOfSight);
        Assert.Null(shape.visibleCells);
    }

    [Fact]
    public void AWallTwoUnitsAheadBlocksRayZeroAtHalfTheReach()
    {
        using var h = new FogHarness();
        h.AddWall(new Vector2(0, 2.5f), new Vector2(1, 1));
        var u = h.AddUnit(Vector3.Zero, x =>
        {
            x.lineOfSightMask = 1;
            x.lineOfSightPenetration = 0.5f;
        });
        var los = u.GetShape(h.Fog, FogOfWarPhysics.Physics2D, FogOfWarPlane.XY).lineOfSight;
        Assert.NotNull(los);
        Assert.Equal(256, los.Length);
        // The wall's near face is at y = 2 and the penetration adds 0.5, so ray 0, pointing up,
        // ends at 2.5 of the reach of 5. Rays 64 and 128, a quarter and half turn on, hit nothing
        // and stay at 1.
        Assert.Equal(0.5f, los[0], 5);
        Assert.Equal(1f, los[128]);
        Assert.Equal(1f, los[64]);
    }

    [Fact]
    public void RaysThatAllMissGiveNoLineOfSightData()
    {
        using var h = new FogHarness();
        // The wall is far beyond the reach of 5. When no ray hits, the result is null and not an
        // array of ones.
        h.AddWall(new Vector2(0, 30), new Vector2(1, 1));
        var u = h.AddUnit(Vector3.Zero, x => x.lineOfSightMask = 1);
        Assert.Null(u.GetShape(h.Fog, FogOfWarPhysics.Physics2D, FogOfWarPlane.XY).lineOfSight);
    }

    [Fact]
    public void AWallOnAnotherLayerDoesNotBlock()
    {
        using var h = new FogHarness();
        h.AddWall(new Vector2(0, 2.5f), new Vector2(1, 1), layer: 3);
        // The mask has one bit per layer: this one selects layer 2, and the wall is on layer 3.
        var u = h.AddUnit(Vector3.Zero, x => x.lineOfSightMask = 1 << 2);
        Assert.Null(u.GetShape(h.Fog, FogOfWarPhysics.Physics2D, FogOfWarPlane.XY).lineOfSight);
    }

    /// <summary>
    /// Halves round to the even number: 4.5 becomes 4 and gives 2 × 4 + 1 = 9, while 5.5 becomes 6
    /// and gives 13.
    /// </summary>
    [Theory]
    [InlineData(5f, 11)]
    [InlineData(4.5f, 9)]
    [InlineData(5.5f, 13)]
    public void CellGridSideIsTwiceTheRoundedReachPlusOne(float reach, int side)
    {
        using var h = new FogHarness();
        var u = h.AddUnit(Vector3.Zero, x =>
        {
            x.cellBased = true;
            x.lineOfSightMask = 1;
            x.circleRadius = reach;
        });
        var shape = u.GetShape(h.Fog, FogOfWarPhysics.Physics2D, FogOfWarPlane.XY);
        Assert.Equal(side * side, shape.visibleCells.Length);
        Assert.Null(shape.lineOfSight);
    }

    [Fact]
    public void CellsBehindAWallAreHidden()
    {
        using var h = new FogHarness();
        h.AddWall(new Vector2(0.5f, 2.5f), new Vector2(1, 1));
        var u = h.AddUnit(new Vector3(0.5f, 0.5f, 0), x =>
        {
            x.cellBased = true;
            x.lineOfSightMask = 1;
        });
        var cells = u.GetShape(h.Fog, FogOfWarPhysics.Physics2D, FogOfWarPlane.XY).visibleCells;
        // A cell's index is (dy + r) * n + (dx + r), with offsets counted from the unit's own
        // cell. The wall fills the cell two above it, so dy = 1 stays visible and dy = 4 does not;
        // dx = 5 is the open edge of the grid.
        const int r = 5, n = 11;
        Assert.True(cells[(0 + r) * n + (0 + r)]);
        Assert.True(cells[(1 + r) * n + (0 + r)]);
        Assert.False(cells[(4 + r) * n + (0 + r)]);
        Assert.True(cells[(0 + r) * n + (5 + r)]);
    }

    [Fact]
    public void CellsWithThreeDimensionalPhysicsWarnEveryCycleAndDrawThePlainShape()
    {
        using var h = new FogHarness(f =>
        {
            f.physics = FogOfWarPhysics.Physics3D;
            f.fadeDuration = 0;
        });
        using var log = new LogCapture();
        // World 0.0064 maps to 31.9936 + 0.0064 = 32, so the eye sits on a pixel and a plain
        // circle of radius 5 clears exactly 69 of them.
        h.AddUnit(new Vector3(0.0064f, 0.0064f, 0), x =>
        {
            x.cellBased = true;
            x.lineOfSightMask = 1;
        });
        h.Step(2);
        Assert.Equal(2, log.Messages.Count(m => m == "Physics3D is not supported with cells!"));
        Assert.Equal(69, h.Current().Count(b => b == 0));
    }

    [Fact]
    public void ABoxUnitsShapeCarriesItsRadiusSizeAndReach()
    {
        using var h = new FogHarness();
        var u = h.AddUnit(Vector3.Zero, x =>
        {
            x.shapeType = FogOfWarShapeType.Box;
            x.circleRadius = 7;
            x.boxSize = new Vector2(6, 8);
            x.offset = new Vector2(3, 4);
        });
        var shape = (FogOfWarShapeBox)u.GetShape(h.Fog, FogOfWarPhysics.Physics2D, FogOfWarPlane.XY);
        Assert.Equal(7f, shape.radius);
        Assert.Equal(new Vector2(6, 8), shape.size);
        // Half the diagonal of a 6 × 8 box is 5 and the offset (3, 4) has length 5. The radius of
        // 7 is carried along but does not count towards a box's reach.
        Assert.Equal(5f + 5f, shape.CalculateMaxLineOfSightDistance());
        Assert.False(shape.hasTexture);
    }

    [Fact]
    public void AntiFlickerSnapsTheEyeToItsPixelAndKeepsThePlanesHeight()
    {
        using var h = new FogHarness();
        var u = h.AddUnit(new Vector3(3.3f, 4.7f, 2f), x => x.antiFlicker = true);
        var eye = u.GetShape(h.Fog, FogOfWarPhysics.Physics2D, FogOfWarPlane.XY).eyePosition;
        // World 3.3 is pixel 35.29 and 4.7 is pixel 36.69. The eye moves to a fixed point within
        // its own pixel, so x goes up and y goes down.
        Assert.Equal(3.4999f, eye.X, 3);
        Assert.Equal(4.4999f, eye.Y, 3);
        Assert.Equal(2f, eye.Z);
    }

    [Fact]
    public void AnUnknownShapeTypeGivesNoShape()
    {
        using var h = new FogHarness();
        var u = h.AddUnit(Vector3.Zero, x => x.shapeType = (FogOfWarShapeType)9);
        Assert.Null(u.GetShape(h.Fog, FogOfWarPhysics.Physics2D, FogOfWarPlane.XY));
    }

    [Fact]
    public void AWallLimitsWhatTheUnitClears()
    {
        using var h = new FogHarness(f => f.fadeDuration = 0);
        h.AddWall(new Vector2(0, 2.5f), new Vector2(1, 1));
        h.AddUnit(new Vector3(0.0064f, 0.0064f, 0), x => x.lineOfSightMask = 1);
        h.Step();
        var c = h.Current();
        // Row 33 is one unit ahead, before the wall at y 2 to 3, and row 36 is behind it. Row 28,
        // four units the other way, has nothing in between.
        Assert.Equal(0, c[32 + 33 * 64]);
        Assert.Equal(255, c[32 + 36 * 64]);
        Assert.Equal(0, c[32 + 28 * 64]);
    }
    [Fact]
    public void TheShapeFollowsTheUnitAsItMovesTurnsAndGetsAParent()
    {
        using var h = new FogHarness();
        var u = h.AddUnit(new Vector3(1, 2, 0));
        var t = u.SceneObject.Transform;
        var parent = new Ember.Engine.Scene.SceneObject("Parent");
        var rng = new Random(5);
        // Mixes changes of rotation, position, parent and plane, so that a shape which kept an old
        // value after any of them would differ from the transform.
        for (int i = 0; i < 60; i++)
        {
            // The plane switches in rounds where the unit does not turn.
            var plane = h.Fog.plane = (FogOfWarPlane)Math.Min((i + 1) / 20, 2);
            // Skipped when i % 4 is 3, which covers rounds 19 and 39, where the plane switches.
            // Position and parent stay put in those rounds too, so the plane is the only thing
            // that changes.
            if (i % 4 != 3) t.LocalEulerAngles = new Vector3(rng.Next(360), rng.Next(360), rng.Next(360));
            if (i % 5 == 0) t.LocalPosition = new Vector3(rng.Next(-50, 50), rng.Next(-50, 50), i % 10 == 0 ? -0f : rng.Next(9));
            if (i == 30)
            {
                parent.Transform.LocalPosition = new Vector3(7, -3, 2);
                parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
                u.SceneObject.SetParent(parent);
            }
            // Turns only the parent's transform, so the unit's world position must change even in
            // rounds where its own local position does not.
            if (i > 30 && i % 2 == 0) parent.Transform.LocalEulerAngles = new Vector3(0, rng.Next(360), rng.Next(360));
            var shape = u.GetShape(h.Fog, FogOfWarPhysics.None, plane);
            // Compared exactly, without a tolerance: the eye must be the world translation itself,
            // parent included.
            Assert.Equal(t.WorldMatrix.Translation, shape.eyePosition);
            Assert.Equal(FogOfWarConversion.TransformFogPlaneForward(t, plane), shape.foward);
        }
    }
}
