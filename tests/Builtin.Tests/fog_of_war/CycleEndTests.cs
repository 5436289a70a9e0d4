/*
 * Checks that one CompleteCycle call on the production drawer leaves the same current values,
 * total values and drawing buffer as separate calls on the reference drawer. Both drawers start
 * from the same drawn bytes on a map one row high. With the reset, the drawer hands its buffer
 * over and takes the caller's old array in exchange; without it, the values are copied and the
 * buffer stays.
 */
using FoW;

namespace Builtin.Tests.fog_of_war;

/// <summary>The drawer's end of a cycle against the three plain steps: copy out, fade, clear.</summary>
public class CycleEndTests
{
    /// <summary>Every pair of current and total bytes, so each branch of the fade rule meets every value.</summary>
    static (byte[] current, byte[] total) AllPairs(int extra)
    {
        // The low byte of i is current and the high byte total, so 65536 entries hold each pair
        // once: i = 515 gives current 3, total 2. The extra entries repeat the first pairs and
        // make the length odd, so no vector width divides it.
        var current = new byte[65536 + extra];
        var total = new byte[65536 + extra];
        for (int i = 0; i < current.Length; i++)
        {
            current[i] = (byte)i;
            total[i] = (byte)(i >> 8);
        }
        return (current, total);
    }

    /// <summary>
    /// Partial values below 0 and amounts above 255 are included, so the fade must agree outside
    /// the byte and unit ranges too.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 42)]
    [InlineData(0f, 255)]
    [InlineData(1f, 0)]
    [InlineData(0.3f, 1)]
    [InlineData(0.999f, 200)]
    [InlineData(0.0001f, 254)]
    [InlineData(-0.5f, 30)]
    [InlineData(0.5f, 300)]
    public void ExchangeFadeAndResetEqualsCopyFadeAndClear(float partial, int amount)
    {
        var (drawn, total) = AllPairs(77);
        var map = FogShapes.Map(drawn.Length, 1, drawn.Length);
        var fast = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        var reference = FogShapes.Init<ReferenceFogOfWarDrawer>(map);
        fast.SetValues(drawn);
        reference.SetValues(drawn);
        var current = new byte[drawn.Length];
        // This array becomes the drawing buffer after the exchange. Random contents show up in the
        // buffer comparison if the reset to 255 misses any of it.
        new Random(5).NextBytes(current);
        var expectedCurrent = new byte[drawn.Length];
        // CompleteCycle fades total in place, so the reference needs its own copy taken
        // beforehand.
        var expectedTotal = (byte[])total.Clone();

        var before = current;
        fast.CompleteCycle(ref current, total, partial, amount, true);
        // The copy must come before the clear, which would otherwise wipe the values being faded.
        reference.GetValues(expectedCurrent);
        reference.Fade(expectedCurrent, expectedTotal, partial, amount);
        reference.Clear(255);

        Assert.NotSame(before, current);
        Assert.Equal(expectedCurrent, current);
        Assert.Equal(expectedTotal, total);
        Assert.Equal(FogShapes.Values(reference, map), FogShapes.Values(fast, map));
        // The next cycle draws into the exchanged array and must not write into the current values.
        fast.Draw(FogShapes.Circle(map, 40.5f, 0.5f, 3f), false);
        Assert.Equal(expectedCurrent, current);
    }

    [Fact]
    public void WithoutTheResetTheBufferIsCopiedAndKept()
    {
        var (drawn, total) = AllPairs(5);
        var map = FogShapes.Map(drawn.Length, 1, drawn.Length);
        var fast = FogShapes.Init<FogOfWarDrawerSoftware>(map);
        fast.SetValues(drawn);
        var current = new byte[drawn.Length];
        var before = current;
        var expectedTotal = (byte[])total.Clone();
        // Fade works on the arrays it is given, so this reference drawer needs no values set
        // first.
        FogShapes.Init<ReferenceFogOfWarDrawer>(map).Fade(drawn, expectedTotal, 0.5f, 42);

        fast.CompleteCycle(ref current, total, 0.5f, 42, false);

        // The caller's array must stay the same object here, as the drawer goes on using its own
        // buffer.
        Assert.Same(before, current);
        Assert.Equal(drawn, current);
        Assert.Equal(expectedTotal, total);
        Assert.Equal(drawn, FogShapes.Values(fast, map));
    }
}
