/*
 * Checks how the UI camera and canvas adapt to the screen's shape. UpdateCanvasScaler picks the
 * fit mode from the aspect ratio, and the camera's orthographic size follows from that mode.
 */
using Builtin.Tests.Support;

namespace Builtin.Tests.builtin_ui;

public class ScreenFittingTests
{
    /// <summary>
    /// The limit is 750 / 1334 = 0.5622. 1080 / 1920 = 0.5625 is just above it and fits by height;
    /// the exact ratio still fits by width. By width the size is 3.75 / aspect, so 1080 by 2400
    /// gives 3.75 / 0.45 = 8.3333.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, ScreenFitMode.Height, 6.67f)]
    [InlineData(1080, 2400, ScreenFitMode.Width, 8.333333f)]
    [InlineData(750, 1334, ScreenFitMode.Width, 6.67f)]
    [InlineData(1536, 2048, ScreenFitMode.Height, 6.67f)]
    public void The_canvas_scaler_fits_by_the_screen_aspect(int width, int height, ScreenFitMode mode, float size)
    {
        using var launch = SceneHarness.Launch(width, height);
        GFBuiltin.Instance.UpdateCanvasScaler();
        Assert.Equal(mode, GFBuiltin.CanvasFitMode);
        Assert.Equal(size, GFBuiltin.UICamera.OrthographicSize, 4);
        Assert.Equal(new System.Numerics.Vector2(750, 1334), GFBuiltin.RootCanvas.GetComponent<Ember.Engine.UI.ScreenScaler>().ReferenceSize);
    }

    [Fact]
    public void A_mode_outside_the_enumeration_gives_size_zero_and_is_stored()
    {
        using var launch = SceneHarness.Launch();
        var fitter = GFBuiltin.UICamera.SceneObject.GetComponent<ScreenSizeFitter>();
        Assert.Equal(0.5622189f, fitter.Ratio, 6);
        // An enum can hold any integer, so 7 gets through the cast.
        fitter.SetFilterMode((ScreenFitMode)7);
        Assert.Equal((ScreenFitMode)7, fitter.UIFitMode);
        Assert.Equal(0f, GFBuiltin.UICamera.OrthographicSize);
    }
}
