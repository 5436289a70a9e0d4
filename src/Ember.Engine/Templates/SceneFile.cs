using Ember.Engine.Assets;
using Ember.Engine.Scene;

namespace Ember.Engine.Templates;

/// <summary>A scene: root object trees in the template format (file ".scene"). Loading it replaces every object not kept across loads.</summary>
public sealed class SceneFile : Asset
{
    public const string Extension = ".scene";

    readonly List<NodeDef> _roots;
    Dictionary<AssetValue, Asset> _readAhead;

    SceneFile(List<NodeDef> roots, string file)
    {
        _roots = roots;
        SourceFile = file;
    }

    public string SourceFile { get; }

    public Func<string, Type, Asset> AssetResolver { get; set; } = BuiltinResources.Load;

    public static SceneFile Parse(string json, string file) => new(TemplateParser.Parse(json, file), file);

    public static SceneFile LoadFile(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>
    /// Reads the scene's built-in assets now, on the calling thread (any), for the next <see cref="Load"/> to take:
    /// the start-up worker decodes the launch screen's pictures while the window opens. Only assets that read
    /// without a fault are kept; the load reads the others itself and reports what is wrong with them, as it would
    /// have. With a resolver of its own set, nothing is read ahead. Not while a load runs.
    /// </summary>
    public void ReadAssetsAhead()
    {
        if (AssetResolver != (Func<string, Type, Asset>)BuiltinResources.Load) return;
        Volatile.Write(ref _readAhead, TemplateBuilder.ReadAhead(_roots, BuiltinResources.TryLoadQuietly));
    }

    /// <summary>Unloads the current scene (keeping what is kept across loads) and builds this one; returns its roots.</summary>
    public IReadOnlyList<SceneObject> Load(World world = null)
    {
        world ??= World.Current ?? throw new InvalidOperationException("no world to load into");
        world.UnloadScene();
        // What was read ahead serves this load only: a later one reads the files afresh.
        var readAhead = Interlocked.Exchange(ref _readAhead, null);
        var roots = new TemplateBuilder(SourceFile, world, AssetResolver, readAhead).Build(_roots, null);
        PrepareTexts(roots);
        return roots;
    }

    // The window rasterises the glyphs of every label now, in one pass, rather than in the frames that first draw them.
    static void PrepareTexts(IReadOnlyList<SceneObject> roots)
    {
        var device = Backend.GraphicsDevice.Current;
        if (device == null) return;
        var texts = new System.Text.StringBuilder();
        foreach (var root in roots)
            foreach (var label in root.FindAllInDescendants<UI.Label>(includeInactive: true))
                texts.Append(label.Text).Append('\n');
        if (texts.Length > 0) device.PrepareText(texts.ToString());
    }
}
