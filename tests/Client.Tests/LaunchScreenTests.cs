using Ember.Engine.Graphics;

namespace Client.Tests;

/// <summary>The client executable itself, in a window (the test command provides a display), ending on a screenshot.</summary>
public class LaunchScreenTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ember-client").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // Own user-data folder; an access host nobody serves, so the maintenance check fails fast and the server counts as open.
    Task<(int Exit, string Output)> RunClient(params string[] args) => ClientProcess.Run(_dir, args);

    [Fact]
    public async Task The_loading_view_shows_over_the_splash_with_title_and_bar()
    {
        var shot = Path.Combine(_dir, "launch.png");
        var (exit, log) = await RunClient("--frames", "90", "--size", "750x1334", "--screenshot", shot, "--log", Path.Combine(_dir, "client.log"));
        Assert.True(exit == 0, log);
        var image = Texture2D.FromPng(File.ReadAllBytes(shot));
        Assert.Equal((750, 1334), (image.Width, image.Height));

        // Screen pixels, y down from the top (texture rows start at the bottom of the picture).
        (int R, int G, int B) At(int x, int y)
        {
            var (r, g, b, _) = image.GetPixel(x, image.Height - 1 - y).ToBytes();
            return (r, g, b);
        }

        // Splash: night blue at the top, the warm glow low in the middle.
        var top = At(375, 150);
        Assert.True(top.B > top.R && top.B > 30, $"top of the splash is {top}");
        var glow = At(375, 900);
        Assert.True(glow.R > 180 && glow.R > glow.B + 100, $"glow is {glow}");

        // The loading bar's dark track across the bottom (layout: 620 wide, 190 above the bottom edge, minus the text column).
        var track = At(300, 1334 - 190);
        Assert.True(track.R < 70 && track.G < 70 && track.B < 70, $"bar track is {track}");

        // The title line "余烬  EMBER": light text pixels in its row, none of that brightness in the dark sky above.
        int Bright(int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = 100; x < 650; x++)
                {
                    var c = At(x, y);
                    if (c.R > 200 && c.G > 190 && c.B > 160) n++;
                }
            return n;
        }
        Assert.True(Bright(290, 370) > 500, "the title is drawn");
        Assert.Equal(0, Bright(150, 230));
        Assert.Contains("CommonWaitingForm:", log);
    }

    [Theory]
    [InlineData("--frames", "0", "--frames takes a positive whole number")]
    [InlineData("--size", "wide", "--size takes WIDTHxHEIGHT")]
    [InlineData("--bogus", null, "unknown option '--bogus'")]
    public async Task Bad_options_are_refused_with_usage(string option, string value, string message)
    {
        var (exit, log) = value == null ? await RunClient(option) : await RunClient(option, value);
        Assert.Equal(2, exit);
        Assert.Contains(message, log);
        Assert.Contains("usage: Client", log);
    }
}
