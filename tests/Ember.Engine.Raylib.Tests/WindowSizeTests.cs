/*
 * Resizes the shared window, checks that the screen size and a camera follow, then checks the
 * default portrait size against the monitor. Other tests use the same window, so the finally block
 * sets it back to 320 by 240 even when an assertion fails.
 */
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;

namespace Ember.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowSizeTests(WindowFixture window)
{
    [Fact]
    public void Screen_size_follows_the_window_and_the_default_size_is_portrait()
    {
        using var loop = window.NewLoop();
        var cam = new SceneObject("camera").AddComponent<Camera>();
        try
        {
            window.Backend.ResizeWindow(new Int2(300, 200));
            loop.Step(2, 1 / 60f);
            Assert.Equal((300, 200), (Screen.Width, Screen.Height));
            Assert.Equal(new Int2(300, 200), cam.TargetSize);
            Assert.Equal(1.5f, cam.Aspect, 3);
        }
        finally
        {
            window.Backend.ResizeWindow(new Int2(320, 240));
            loop.Step(1 / 60f);
        }

        var size = RaylibBackend.DefaultPortraitSize(); // asked with the window open: fits the monitor
        Assert.True(size.Y > size.X);
        // Whole pixels can't keep the ratio exactly, so two decimals are compared: 750 / 1334 is
        // about 0.56.
        Assert.Equal(750f / 1334f, size.X / (float)size.Y, 2);
        Assert.True(size.Y <= RaylibBackend.MonitorSize.Y);
    }
}
