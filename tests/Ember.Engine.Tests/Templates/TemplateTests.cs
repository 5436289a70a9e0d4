/*
 * Writes template JSON and asset files, loads them through the engine's template and asset code,
 * and checks the objects, fields and error messages that come out. The constructor makes a fresh
 * package folder with one text asset and points the static AppPaths.PackageData at it. Dispose
 * clears that path and the log listeners before deleting the folder, so neither carries over into
 * later tests. Tests that instantiate a template first create a headless loop, while the bad-file
 * cases stop inside Template.Parse and need none.
 */
using Ember.Engine.Assets;
using Ember.Engine.Logging;
using Ember.Engine.Storage;
using Ember.Engine.Templates;

namespace Ember.Engine.Tests.Templates;

public class TemplateTests : IDisposable
{
    readonly string _package = Directory.CreateTempSubdirectory("ember-pkg").FullName;

    public TemplateTests()
    {
        AppPaths.PackageData = _package;
        Directory.CreateDirectory(Path.Combine(_package, "Builtin"));
        // The asset lives in Builtin with an extension, yet the tests and the template ask for it
        // as "notes". The Chinese characters would come back garbled if the text were not read as
        // UTF-8, which is what WriteAllText writes.
        File.WriteAllText(Path.Combine(_package, "Builtin", "notes.txt"), "hello 你好");
    }

    public void Dispose()
    {
        AppPaths.PackageData = null;
        Log.ClearListeners();
        Directory.Delete(_package, true);
    }

    /// <summary>
    /// References here point forwards (Root to child), backwards (other to main) and in a circle
    /// (main and other are each other's Peer), so they can only be resolved once the whole tree is
    /// built. "Knob" names the object "child" but must end up as the Knob component on it.
    /// </summary>
    const string Good = """
    { "objects": [ {
        "name": "Root", "id": "root",
        "components": [ { "type": "Panel", "id": "main", "fields": {
            "Title": "主界面", "Count": 3, "Size": [750, 1334],
            "Target": {"ref": "child"}, "Peer": {"ref": "other"}, "Knob": {"ref": "child"},
            "Notes": {"asset": "notes"}, "OnClick": {"call": "other", "method": "Click"},
            "OnClicks": [ {"call": "other", "method": "Click"}, {"call": "main", "method": "Click"} ],
            "Items": [ {"ref": "child"}, {"ref": "root"} ] } } ],
        "children": [
          { "name": "Child", "id": "child", "active": false, "components": [ { "type": "Ember.Engine.Tests.Templates.Knob", "fields": { "Value": 0.5 } } ] },
          { "name": "Other", "components": [ { "type": "Panel", "id": "other", "fields": { "Title": "other", "Peer": {"ref": "main"} } } ] }
        ] } ] }
    """;

    [Fact]
    public void Instantiation_sets_values_and_references_before_creation_and_each_instance_is_its_own()
    {
        using var loop = Headless.NewLoop();
        var template = Template.Parse(Good, "panel.tmpl");
        var a = template.Instantiate();
        var b = template.Instantiate();

        var main = a.GetComponent<Panel>();
        var child = a.FindChild("Child");
        var other = a.FindChild("Other").GetComponent<Panel>();
        // Guards the order of work: a component must see its fields already filled in when it is
        // created, so creation cannot run during the building of the tree.
        Assert.True(main.CreatedWithFieldsSet);
        Assert.Equal(("主界面", 3, new System.Numerics.Vector2(750, 1334)), (main.Title, main.Count, main.Size));
        Assert.Same(child, main.Target);
        Assert.Same(other, main.Peer);
        Assert.Same(main, other.Peer);
        Assert.Same(child.GetComponent<Knob>(), main.Knob);
        Assert.Equal(0.5f, main.Knob.Value);
        Assert.False(child.ActiveSelf);
        Assert.Equal("hello 你好", main.Notes.Text);
        Assert.Equal(new[] { child, a }, main.Items);

        // OnClick calls other once. OnClicks then calls other and main once each, which gives 2
        // clicks on other and 1 on main.
        main.OnClick();
        foreach (var click in main.OnClicks) click();
        Assert.Equal((2, 1), (other.Clicks, main.Clicks));

        // The clicks above went to instance a only. A zero count and a Peer found inside b show
        // that references and delegates are bound per instance and not shared through the
        // template.
        var mainB = b.GetComponent<Panel>();
        Assert.NotSame(main, mainB);
        Assert.Same(b.FindChild("Other").GetComponent<Panel>(), mainB.Peer);
        Assert.Equal(0, mainB.Clicks);
    }

    [Theory]
    [InlineData("{ not json", "bad.tmpl: not valid JSON")]
    [InlineData("""{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "NoSuchThing" } ] } ] } ] }""", "bad.tmpl: A/B: unknown component type 'NoSuchThing'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "Valu": 1 } } ] } ] }""", "bad.tmpl: A: Knob has no field 'Valu'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "Value": "high" } } ] } ] }""", "bad.tmpl: A: field 'Value' of Knob")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Panel", "fields": { "Peer": {"ref": "ghost"} } } ] } ] }""", "bad.tmpl: A: field 'Peer' of Panel: no object or component with id 'ghost'")]
    [InlineData("""{ "objects": [ { "name": "A", "id": "a", "components": [ { "type": "Panel", "fields": { "Knob": {"ref": "a"} } } ] } ] }""", "bad.tmpl: A: field 'Knob' of Panel: 'a' is not a Knob")]
    [InlineData("""{ "objects": [ { "name": "A", "id": "a", "components": [ { "type": "Panel", "fields": { "OnClick": {"call": "a", "method": "Nope"} } } ] } ] }""", "bad.tmpl: A: field 'OnClick' of Panel: 'a' has no method 'Nope'")]
    [InlineData("""{ "objects": [ { "name": "A" }, { "name": "B" } ] }""", "bad.tmpl: a template holds exactly one root object, not 2")]
    [InlineData("""{ "objects": [ { "name": "A", "colour": 1 } ] }""", "bad.tmpl: A: unknown object key 'colour'")]
    public void A_bad_file_is_refused_naming_file_path_and_fault(string json, string expectedStart)
    {
        // Parse alone must throw, without Instantiate, so references, field types and method names
        // are checked at load time. The message is compared by its start only, which leaves room
        // for details after the fault.
        var e = Assert.Throws<TemplateException>(() => Template.Parse(json, "bad.tmpl"));
        Assert.StartsWith(expectedStart, e.Message);
    }

    [Fact]
    public void A_missing_asset_leaves_the_field_empty_with_a_log_line()
    {
        using var loop = Headless.NewLoop();
        using var log = new LogCapture();
        var t = Template.Parse("""{ "objects": [ { "name": "A", "components": [ { "type": "Panel", "fields": { "Notes": {"asset": "absent"} } } ] } ] }""", "t.tmpl");
        var o = t.Instantiate();
        Assert.Null(o.GetComponent<Panel>().Notes);
        Assert.Contains(log.Messages, l => l.Contains("'absent' not found"));
    }

    [Theory]
    [InlineData("notes", typeof(TextData))]
    [InlineData("notes.txt", typeof(TextData))]
    [InlineData("absent", null)]
    [InlineData("../outside", null)]
    public void Built_in_resources_load_by_name_and_missing_ones_give_null(string name, Type expected)
    {
        // The file really exists one level above Builtin, so the null expected for "../outside"
        // cannot be explained by a missing file: the name itself must not lead out of the folder.
        File.WriteAllText(Path.Combine(_package, "outside.txt"), "must not be reachable");
        var asset = BuiltinResources.Load<Asset>(name);
        Assert.Equal(expected, asset?.GetType());
    }
}
