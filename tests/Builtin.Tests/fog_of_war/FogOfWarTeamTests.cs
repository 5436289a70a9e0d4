/*
 * Exercises the `FogOfWar` component through `FogHarness`: finding a team, reading fog at points
 * and over areas, replacing the values by array, and running update cycles with `Step`. A byte of
 * 255 is full fog and 0 is clear. The harness map here is 64 by 64 pixels at one pixel per world
 * unit, with world zero at about pixel 31.99, and the expected pixels in the tests follow from
 * that. Tests of the queries write the total values directly, while those of the cycle step the
 * component and then read the current values, the total values or the texture.
 */
using System.Numerics;
using Builtin.Tests.Utility;
using Ember.Engine.Graphics;
using Ember.Engine.Logging;
using Ember.Engine.Physics;
using Ember.Engine.Scene;
using FoW;

namespace Builtin.Tests.fog_of_war;

public class FogOfWarTeamTests
{
    [Fact]
    public void TeamLookupReturnsTheFirstEnabledAndThenTheNext()
    {
        using var h = new FogHarness();
        var second = (FogOfWar)new SceneObject("Second").AddComponent(typeof(FogOfWar));
        Assert.Same(h.Fog, FogOfWar.GetFogOfWarTeam(0));
        // Disabling the first component is enough for the lookup to pass it over; it need not be
        // removed.
        h.Fog.Enabled = false;
        Assert.Same(second, FogOfWar.GetFogOfWarTeam(0));
        Assert.Null(FogOfWar.GetFogOfWarTeam(3));
    }

    [Fact]
    public void AFreshMapIsFullyFogged()
    {
        using var h = new FogHarness();
        Assert.Equal(255, h.Fog.GetFogValue(new Vector3(3, -7, 0)));
        Assert.Equal(0f, h.Fog.ExploredArea(1));
        // This query measures fog, not clearness: 1 means wholly fogged, the opposite sense to
        // `ExploredArea`.
        Assert.Equal(1f, h.Fog.VisibilityOfArea(new Bounds3D(new Vector3(-10, -10, 0), new Vector3(10, 10, 0))));
    }

    [Fact]
    public void GetFogValueOffTheMapReadsTheNearestEdgePixel()
    {
        using var h = new FogHarness();
        var t = h.Total();
        // Values are stored row by row, so the index is x + y * 64.
        t[63 + 10 * 64] = 7;
        h.Fog.SetTotalFogValues(t);
        // World y -22 maps to pixel row 10 (31.9936 - 22 rounds to 10); x far to the right clamps to column 63.
        Assert.Equal(7, h.Fog.GetFogValue(new Vector3(1000, -22, 0)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(1)]
    public void ExploredAreaStepsBelowTwoSampleEveryByte(int skip)
    {
        using var h = new FogHarness();
        var t = h.Total();
        for (int i = 0; i < t.Length; i++) t[i] = (byte)(i % 4 == 0 ? 0 : 255);
        h.Fog.SetTotalFogValues(t);
        // The scale runs to 2, not 1: a quarter of the bytes clear gives 0.5. A step of 4 lands
        // only on indexes 0, 4, 8 and so on, which are all clear here, and gives 2.
        Assert.Equal(0.5f, h.Fog.ExploredArea(skip), 5);
        Assert.Equal(2f, h.Fog.ExploredArea(4), 5);
    }

    [Fact]
    public void ExploredAreaOfAllPartialFogIsAboutOne()
    {
        using var h = new FogHarness();
        // 127 is just under half fog: (255 - 127) / 255 is 0.502, and doubled it is 1.004, hence
        // the tolerance of two decimals.
        h.Fog.SetTotalFogValues(Enumerable.Repeat((byte)127, 64 * 64).ToArray());
        Assert.Equal(1f, h.Fog.ExploredArea(1), 2);
    }

    [Fact]
    public void VisibilityOfAreaIsTheMeanFogOfTheRoundedClampedBox()
    {
        using var h = new FogHarness();
        var t = h.Total();
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t[x + y * 64] = (byte)(x < 60 ? 255 : 0);
        h.Fog.SetTotalFogValues(t);
        // Pixel corners (55.99, 1.99) to (71.99, 9.99): columns 56 to 63 after rounding and clamping, half of them clear.
        Assert.Equal(0.5f, h.Fog.VisibilityOfArea(new Bounds3D(new Vector3(24, -30, 0), new Vector3(40, -22, 0))), 5);
    }

    [Fact]
    public void VisibilityOfAnEmptyBoxIsNotANumber()
    {
        using var h = new FogHarness();
        // The x edges 36.99 and 37.09 both round to 37, so the box has no columns and the mean has
        // nothing to divide by. Callers with thin boxes must expect NaN.
        Assert.True(float.IsNaN(h.Fog.VisibilityOfArea(new Bounds3D(new Vector3(5, 5, 0), new Vector3(5.1f, 9, 0)))));
    }

    [Fact]
    public void ArrayCopiesOfTheWrongLengthAreRefusedWithTheirMessage()
    {
        using var h = new FogHarness();
        using var log = new LogCapture();
        h.Fog.SetTotalFogValues(new byte[64 * 64 - 1]);
        byte[] none = null;
        // A null array is refused with a logged error; the method neither throws nor allocates
        // one.
        h.Fog.GetCurrentFogValues(ref none);
        Assert.Contains("SetFogValues cannot take null as parameter or arrays of different sizes", log.Errors);
        Assert.Contains("GetCurrentFogValues cannot take null as parameter or arrays of different sizes", log.Errors);
        // The refused array must leave the map as it was, with no part of it copied in.
        Assert.All(h.Total(), b => Assert.Equal(255, b));
    }

    [Fact]
    public void SetFogPastTheEdgeReachesTheCurrentValuesForOneCycle()
    {
        using var h = new FogHarness(f => f.fadeDuration = 0);
        h.Step();
        // The low corner is cut down here, 59.99 to 59, whereas `VisibilityOfArea` rounds it. That
        // makes five columns by five rows, the 25 clear pixels counted below.
        h.Fog.SetFog(new Bounds3D(new Vector3(28, 28, 0), new Vector3(40, 40, 0)), 0);
        h.Step();
        var c = h.Current();
        // Pixel-space corners (59.99, 59.99) to (71.99, 71.99), clamped to 64: columns and rows 59 to 63.
        Assert.Equal(25, c.Count(b => b == 0));
        Assert.Equal(0, c[63 + 63 * 64]);
        // No unit holds the area open, so the next cycle fogs the current values again.
        h.Step();
        Assert.All(h.Current(), b => Assert.Equal(255, b));
    }

    [Fact]
    public void CycleUploadsTheTotalValuesAsAnAlphaTexture()
    {
        using var h = new FogHarness(f => f.pointFiltering = true);
        h.Step();
        var tex = h.Fog.fogTexture;
        Assert.NotNull(tex);
        Assert.Equal(TextureFormat.Alpha8, tex.Format);
        Assert.Equal(FilterMode.Point, tex.Filter);
        Assert.Equal(h.Total(), tex.RawBytes.ToArray());
    }

    [Fact]
    public void ANewResolutionWaitsForReinitializeWhileTheFogGoesOnAtTheOld()
    {
        // Declared before the harness, so it is disposed after it and also captures errors logged
        // while the harness starts and shuts down.
        using var log = new LogCapture();
        using var h = new FogHarness();
        h.AddUnit(new Vector3(0, 0, 0), u => u.circleRadius = 6f);
        h.Step(2);

        // Set as a game would set it, before calling Reinitialize.
        h.Fog.mapResolution = new Vector2i(96, 80);
        h.Step(2);
        Assert.Empty(log.Errors);
        Assert.Empty(log.Of(LogKind.Exception));
        var total = new byte[64 * 64];
        h.Fog.GetTotalFogValues(ref total);
        Assert.Contains(total, b => b < 255);
        Assert.Equal((64, 64), (h.Fog.fogTexture.Width, h.Fog.fogTexture.Height));
        Assert.Equal(total, h.Fog.fogTexture.RawBytes.ToArray());
        // The queries read the values as they are laid out, at any position.
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(40, 35, 0), new Vector3(-40, -35, 0) }) h.Fog.GetFogValue(p);
        // The results don't matter, only that nothing throws. Indexing by the new resolution would
        // run off the array: its last pixel is 95 + 79 * 96 = 7679, but only 4096 values exist.
        h.Fog.VisibilityOfArea(new Bounds3D(new Vector3(-50, -50, -1), new Vector3(50, 50, 1)));

        // Only now does the new size take effect, for both values and texture, and the unit must
        // clear fog on the new map too.
        h.Fog.Reinitialize();
        h.Step(2);
        Assert.Equal((96, 80), (h.Fog.fogTexture.Width, h.Fog.fogTexture.Height));
        Assert.Equal(96 * 80, h.Total().Length);
        Assert.Contains(h.Total(), b => b < 255);
    }
}
