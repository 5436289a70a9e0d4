using Ember.Engine.Assets;
using Ember.Engine.Scene;

namespace Ember.Engine.Templates;

/// <summary>An object template: one object tree in this engine's JSON format (file ".tmpl"), instantiated any number of times.</summary>
public sealed class Template : Asset
{
    public const string Extension = ".tmpl";

    readonly List<NodeDef> _roots;

    Template(List<NodeDef> roots, string file)
    {
        _roots = roots;
        SourceFile = file;
    }

    /// <summary>The file (or name) the template was read from; errors name it.</summary>
    public string SourceFile { get; }

    /// <summary>Finds assets named in the template; built-in resources unless set.</summary>
    public Func<string, Type, Asset> AssetResolver { get; set; } = BuiltinResources.Load;

    /// <summary>Parses and checks a template; throws <see cref="TemplateException"/> naming the file, object path and fault.</summary>
    public static Template Parse(string json, string file)
    {
        var roots = TemplateParser.Parse(json, file);
        if (roots.Count != 1) throw new TemplateException(file, "", $"a template holds exactly one root object, not {roots.Count}");
        return new Template(roots, file);
    }

    /// <summary>Creates the object tree under <paramref name="parent"/> (or as a root) and wakes it.</summary>
    public SceneObject Instantiate(SceneObject parent = null)
    {
        var world = parent?.World ?? World.Current ?? throw new InvalidOperationException("no world to instantiate into");
        return new TemplateBuilder(SourceFile, world, AssetResolver).Build(_roots, parent)[0];
    }
}
