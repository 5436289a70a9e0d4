using Ember.Engine.Graphics;

namespace Client.Tests;

/// <summary>The first frame in a window of the default size, which opens small and is then sized to fit the monitor.</summary>
public class FirstFrameTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ember-client").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public async Task The_first_frame_covers_the_whole_window_not_the_corner_of_its_opening_size()
    {
        var shot = Path.Combine(_dir, "first.png");
        var (exit, output) = await ClientProcess.Run(_dir, "--frames", "1", "--screenshot", shot);
        Assert.True(exit == 0, output);
        var image = Texture2D.FromPng(File.ReadAllBytes(shot));
        Assert.True(image.Height > image.Width, $"the default window is portrait, not {image.Width}x{image.Height}");

        // The splash's night blue along the top, right across: the corner a frame of the opening size would leave black.
        foreach (var x in new[] { 20, image.Width / 2, image.Width - 20 })
        {
            var (r, _, b, _) = image.GetPixel(x, image.Height - 1 - 150).ToBytes(); // texture rows start at the bottom
            Assert.True(b > r && b > 30, $"pixel ({x}, 150) of the first frame is ({r}, _, {b})");
        }
    }
}
