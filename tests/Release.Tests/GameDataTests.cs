/*
 * Checks GameData.Parse from two sides. One test finds the repository's own game.json, parses it
 * and checks that its positions, fog size and demo steps agree with each other. The other feeds in
 * small broken documents and looks for a telling fragment in the exception's message.
 */
namespace Release.Tests;

/// <summary>The sample game's data: what content/ ships must read, and broken data is refused by name.</summary>
public class GameDataTests
{
    static string ShippedFile()
    {
        // Climbs from the test binaries' folder to the first one holding Ember.sln; Parent is null
        // at the root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ember.sln")))
                return Path.Combine(dir.FullName, "content", "Assets", "GameResources", "Game", "game.json");
        throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void The_shipped_game_data_reads_and_its_places_lie_on_the_map()
    {
        var data = GameData.Parse(File.ReadAllText(ShippedFile()));
        // The bounds are strict: a point on the edge, such as x = 0 or x = width, fails.
        bool OnMap(float[] p) => p[0] > 0 && p[0] < data.map.width && p[1] > 0 && p[1] < data.map.height;
        // The fog map covers only part of the map and follows the group over it.
        Assert.True(data.map.width > data.fog.size && data.map.height > data.fog.size, $"map {data.map.width}x{data.map.height}, fog map {data.fog.size}");
        Assert.True(OnMap(data.player.spawn) && OnMap(data.tower.position) && OnMap(data.treasure.position));
        Assert.All(data.enemies.SelectMany(e => e.route), p => Assert.True(OnMap(p), $"route point {p[0]}, {p[1]}"));
        var moves = data.demo.steps.Where(s => s.move != null).ToList();
        // Assert.All passes on an empty list, so without this the next check could prove nothing.
        Assert.NotEmpty(moves);
        Assert.All(moves, s => Assert.True(OnMap(s.move)));
        // The scripted run selects before it moves and ends after its last step.
        Assert.True(data.demo.steps.First(s => s.select != null).frame < moves.Min(s => s.frame));
        // Single also fails the test if no step, or more than one, has end set.
        Assert.Equal(data.demo.steps.Max(s => s.frame), data.demo.steps.Single(s => s.end).frame);
    }

    /// <summary>
    /// Assert.Throws accepts exactly FormatException, not a derived type.
    /// </summary>
    [Theory]
    [InlineData("""{ "map": { "width": 0, "height": 10 } }""", "positive size")]
    [InlineData("""{ "fog": { "resolution": 200 } }""", "power of two")]
    [InlineData("""{ "walls": [[1, 2, 3]] }""", "a wall is")]
    [InlineData("""{ "enemies": [{ "route": [] }] }""", "enemy route")]
    [InlineData("""{ "demo": { "steps": [{ "frame": 1, "move": [1] }] } }""", "demo move")]
    [InlineData("""{ "map": { "width": "wide" } }""", "game data:")]
    [InlineData("""null""", "empty")]
    [InlineData("""{ "walls": [null] }""", "holds null")]
    [InlineData("""{ "tower": { "position": [1] } }""", "are [x, y]")]
    public void Broken_data_is_refused_saying_what_is_wrong(string json, string message) =>
        Assert.Contains(message, Assert.Throws<FormatException>(() => GameData.Parse(json)).Message);
}
