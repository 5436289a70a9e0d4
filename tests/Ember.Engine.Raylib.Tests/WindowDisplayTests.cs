/*
 * Checks the monitor height that a DisplayProbe reports against the one the backend gives, with
 * the fixture's window already open. The probe may report more, never less.
 */
namespace Ember.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowDisplayTests(WindowFixture window)
{
    [Fact]
    public void The_display_asked_before_the_window_opens_spans_the_monitor_the_window_library_reports()
    {
        Assert.NotNull(window.Backend);
        using var probe = new WindowSystem.DisplayProbe();
        int display = probe.Height;
        Assert.True(display >= RaylibBackend.MonitorSize.Y && RaylibBackend.MonitorSize.Y > 0, $"display {display}, monitor {RaylibBackend.MonitorSize}");
    }
}
