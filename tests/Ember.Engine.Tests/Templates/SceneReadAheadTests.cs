/*
 * Checks how SceneFile.ReadAssetsAhead affects the loads after it: what it has read serves one
 * load, and a missing asset is reported by Load and not during the read-ahead. The constructor
 * points the static PackageData at a temporary folder holding Builtin/notes.txt; deleting that
 * file between steps reveals whether a load used the earlier read or went to the disk. A scene
 * with an AssetResolver reads nothing ahead and asks the resolver during Load.
 */
using Ember.Engine.Assets;
using Ember.Engine.Logging;
using Ember.Engine.Storage;
using Ember.Engine.Templates;

namespace Ember.Engine.Tests.Templates;

public class SceneReadAheadTests : IDisposable
{
    readonly string _package = Directory.CreateTempSubdirectory("ember-pkg").FullName;
    readonly string _notes;

    /// <summary>
    /// Two panels name the same asset and a third names one that has no file, so one scene covers
    /// both sharing and failure.
    /// </summary>
    const string Scene = """
    { "objects": [
        { "name": "A", "components": [ { "type": "Panel", "fields": { "Title": "a", "Notes": {"asset": "notes"} } } ] },
        { "name": "B", "components": [ { "type": "Panel", "fields": { "Title": "b", "Notes": {"asset": "notes"} } } ] },
        { "name": "C", "components": [ { "type": "Panel", "fields": { "Title": "c", "Notes": {"asset": "absent"} } } ] } ] }
    """;

    public SceneReadAheadTests()
    {
        AppPaths.PackageData = _package;
        Directory.CreateDirectory(Path.Combine(_package, "Builtin"));
        _notes = Path.Combine(_package, "Builtin", "notes.txt");
        File.WriteAllText(_notes, "read ahead");
    }

    public void Dispose()
    {
        AppPaths.PackageData = null;
        Log.ClearListeners();
        Directory.Delete(_package, true);
    }

    static Panel PanelOf(IReadOnlyList<Ember.Engine.Scene.SceneObject> roots, string name) => roots.Single(r => r.Name == name).GetComponent<Panel>();

    [Fact]
    public void What_was_read_ahead_serves_the_next_load_only_one_asset_per_reference_and_faults_are_reported_by_the_load()
    {
        using var loop = Headless.NewLoop();
        using var log = new LogCapture();
        var scene = SceneFile.Parse(Scene, "ahead.scene");
        scene.ReadAssetsAhead();
        Assert.Empty(log.Messages); // the missing asset is the load's to report
        File.Delete(_notes);

        var first = scene.Load(loop.World);
        var (a, b) = (PanelOf(first, "A").Notes, PanelOf(first, "B").Notes);
        Assert.Equal(("read ahead", "read ahead"), (a?.Text, b?.Text));
        // The earlier read serves both references, yet each gets a TextData instance of its own.
        Assert.NotSame(a, b);
        Assert.Null(PanelOf(first, "C").Notes);
        Assert.Single(log.Warnings, w => w.StartsWith("ahead.scene: asset 'absent' not found"));

        // A later load reads the files again, and the notes are gone by now.
        var second = scene.Load(loop.World);
        Assert.Null(PanelOf(second, "A").Notes);
        // One warning for A and one for B, both from the second load; the first had the text
        // already and did not need the file.
        Assert.Equal(2, log.Warnings.Count(w => w.StartsWith("ahead.scene: asset 'notes' not found")));
    }

    [Fact]
    public void A_scene_with_a_resolver_of_its_own_reads_nothing_ahead()
    {
        using var loop = Headless.NewLoop();
        var asked = new List<string>();
        var scene = SceneFile.Parse(Scene, "own.scene");
        scene.AssetResolver = (name, type) => { asked.Add(name); return new TextData("from the resolver"); };
        scene.ReadAssetsAhead();
        Assert.Empty(asked);

        var roots = scene.Load(loop.World);
        // Asked once per reference, in scene order and without reuse, so notes appears for A and
        // again for B.
        Assert.Equal(new[] { "notes", "notes", "absent" }, asked);
        Assert.Equal("from the resolver", PanelOf(roots, "A").Notes.Text);
    }
}
