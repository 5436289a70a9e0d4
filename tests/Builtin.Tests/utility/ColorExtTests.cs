/*
 * Pins a weighted distance between two colours that runs over red, green and blue and is scaled so
 * that black against white is 1. The weights of red and blue shift with the mean red of the pair,
 * while green stays fixed, so the single-channel cases each isolate one weight.
 */
using Color = Ember.Engine.Mathematics.Color;

namespace Builtin.Tests.Utility;

public class ColorExtTests
{
    [Fact]
    public void A_colour_against_itself_is_zero_and_black_against_white_is_one()
    {
        var c = new Color(0.2f, 0.4f, 0.6f, 1f);
        Assert.Equal(0f, UtilityBuiltin.ColorExt.Difference(c, c));
        // Mean red is 127.5, so the weights are 2.5, 4 and 2.5, in sum 9, and sqrt(9 * 255^2) /
        // 765 = 1. The swapped call shows that order does not matter.
        Assert.Equal(1f, UtilityBuiltin.ColorExt.Difference(Color.Black, Color.White));
        Assert.Equal(1f, UtilityBuiltin.ColorExt.Difference(Color.White, Color.Black));
    }

    [Fact]
    public void Alpha_is_ignored() =>
        Assert.Equal(0f, UtilityBuiltin.ColorExt.Difference(new Color(1, 0, 0, 1), new Color(1, 0, 0, 0)));

    [Fact]
    public void Red_weighs_by_the_mean_red()
    {
        // Red against black: mean red 127.5 gives the red weight 2.5, so sqrt(2.5 * 255^2) / 765.
        Assert.Equal(Math.Sqrt(2.5) / 3, UtilityBuiltin.ColorExt.Difference(Color.Red, Color.Black), 6);
        // Green always weighs 4: sqrt(4 * 255^2) / 765 = 2/3.
        Assert.Equal(2.0 / 3, UtilityBuiltin.ColorExt.Difference(Color.Green, Color.Black), 6);
        // Blue against black: blue weight (255 - 0) / 255 + 2 = 3.
        Assert.Equal(Math.Sqrt(3) / 3, UtilityBuiltin.ColorExt.Difference(Color.Blue, Color.Black), 6);
    }
}
