using System.Globalization;
using System.Text.RegularExpressions;
using Ember.Engine.Graphics;

namespace Client.Tests;

/// <summary>
/// The scripted run of the sample game through ./run.sh, in a window (the test command provides a display):
/// it logs in by itself, walks the group along its path and ends holding still; the screenshot shows the fog
/// cleared where the group went and the enemies out of its view hidden.
/// </summary>
public partial class DemoRunTests(DemoRunFixture run) : IClassFixture<DemoRunFixture>
{
    [GeneratedRegex(@"SampleGame demo(?: end)?: (?<what>.+?) (?:at )?map \([^)]*\) screen \((?<x>-?\d+), (?<y>-?\d+)\)(?: (?<state>shown|hidden))?")]
    private static partial Regex Place();

    [Fact]
    public void The_scripted_run_clears_the_fog_along_the_path_and_hides_enemies_out_of_view()
    {
        var (text, image) = (run.Log, run.Shot);
        Assert.Contains("SampleGame: logged in as", text);
        // The script ended before the last frame, so the screenshot shows where everything holds still.
        Assert.Contains("SampleGame demo: done", text);
        // The map is larger than the fog map, which follows the group: it moved at least once on the way.
        Assert.Contains("SampleGame: fog map moved to", text);

        Assert.Equal((1280, 800), (image.Width, image.Height));
        (int R, int G, int B) At(int x, int y) => Pixel(image, x, y);

        var places = Place().Matches(text).Select(m => (What: m.Groups["what"].Value,
            X: int.Parse(m.Groups["x"].Value, CultureInfo.InvariantCulture), Y: int.Parse(m.Groups["y"].Value, CultureInfo.InvariantCulture),
            State: m.Groups["state"].Value)).ToList();

        // The start and every point the group was sent to: fog cleared there (a few pixels aside, off any unit's disc).
        var path = places.Where(q => q.What is "start" or "move to").ToList();
        Assert.True(path.Count >= 4, text);
        foreach (var q in path)
        {
            var around = new[] { At(q.X + 14, q.Y), At(q.X - 14, q.Y), At(q.X, q.Y + 14), At(q.X, q.Y - 14) };
            Assert.True(around.Count(Explored) >= 3, $"fog not cleared at {q}: {string.Join(" ", around)}");
        }

        // Enemies out of the group's and the tower's view are not drawn: no enemy red where they stand.
        var hidden = places.Where(q => q.State == "hidden").ToList();
        Assert.NotEmpty(hidden);
        foreach (var q in hidden)
            for (int dy = -3; dy <= 3; dy++)
                for (int dx = -3; dx <= 3; dx++)
                    Assert.False(Enemy(At(q.X + dx, q.Y + dy)), $"enemy drawn in the fog at {q}");
        // Some of them stand in ground never explored, which stays the fog's dark.
        Assert.Contains(hidden, q => !Explored(At(q.X, q.Y)) && At(q.X, q.Y).G < 30);
        foreach (var q in places.Where(q => q.State == "shown"))
            Assert.True(Enemy(At(q.X, q.Y)), $"enemy in view not drawn at {q}");
    }

    [GeneratedRegex(@"SampleGame demo: fog (?<fog>[\d.]+) remembered at map \((?<mx>[\d.]+), (?<my>[\d.]+)\) screen \((?<x>-?\d+), (?<y>-?\d+)\)")]
    private static partial Regex Remembered();

    [Fact]
    public async Task A_second_run_starts_with_the_areas_the_first_explored_remembered()
    {
        // Both runs keep their exploration in the same user-data folder; the second stops soon after its start.
        var first = run.Log;
        Assert.Contains("SampleGame: explored areas saved", first);
        Assert.True(File.Exists(Path.Combine(run.Dir, "ember-client", "sample-game.fog")), first);
        var before = Remembered().Matches(first).ToList();
        Assert.True(before.Count >= 3, first);
        // The first run started with nothing remembered at the targets it then explored.
        Assert.All(before, m => Assert.Equal("1.00", m.Groups["fog"].Value));

        var (second, image) = await DemoRunFixture.Run(run.Dir, "second", 150, "--set", "DemoKeepExploration=1");
        Assert.Contains("SampleGame: explored areas of the last run loaded", second);
        var after = Remembered().Matches(second).ToList();
        Assert.Equal(before.Count, after.Count);
        foreach (var m in after)
        {
            // Explored and out of view: the fog's partial veil, not the unexplored full fog.
            float fog = float.Parse(m.Groups["fog"].Value, CultureInfo.InvariantCulture);
            Assert.True(fog < 0.9f, $"not remembered: {m.Value}");
            // Far from the group, which has barely left its spawn at (8, 8), the remembered ground shows explored.
            float mx = float.Parse(m.Groups["mx"].Value, CultureInfo.InvariantCulture), my = float.Parse(m.Groups["my"].Value, CultureInfo.InvariantCulture);
            if (MathF.Sqrt((mx - 8) * (mx - 8) + (my - 8) * (my - 8)) < 35) continue;
            int x = int.Parse(m.Groups["x"].Value, CultureInfo.InvariantCulture), y = int.Parse(m.Groups["y"].Value, CultureInfo.InvariantCulture);
            Assert.True(Explored(Pixel(image, x, y)), $"remembered ground drawn unexplored at {m.Value}: {Pixel(image, x, y)}");
        }
        Assert.Contains(after, m => float.Parse(m.Groups["mx"].Value, CultureInfo.InvariantCulture) > 40);
    }

    static (int R, int G, int B) Pixel(Texture2D image, int x, int y)
    {
        var (r, g, b, _) = image.GetPixel(Math.Clamp(x, 0, image.Width - 1), image.Height - 1 - Math.Clamp(y, 0, image.Height - 1)).ToBytes();
        return (r, g, b);
    }

    // Ground that has been seen is green under the fog's veil; unexplored ground is the fog's near-black.
    static bool Explored((int R, int G, int B) c) => c.G >= 35 && c.G > c.B + 8 && c.G > c.R + 8;

    static bool Enemy((int R, int G, int B) c) => c.R > 150 && c.R > c.G + 80;
}
