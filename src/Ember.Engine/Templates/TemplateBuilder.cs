/*
 * Building one set of nodes runs in three steps, and their order matters. Build first creates each
 * root's whole tree with its components dormant, recording ids and queuing every component; then
 * Fill sets the queued fields; only then are the roots given their active state and woken. By the
 * time a field is resolved, all objects and components exist, so a reference may point forward,
 * backward or into another root. ReadAhead stands apart: it collects assets early, and Resolve
 * takes those before asking the resolver.
 */
using System.Collections;
using Ember.Engine.Assets;
using Ember.Engine.Logging;
using Ember.Engine.Scene;

namespace Ember.Engine.Templates;

/// <summary>Turns parsed nodes into scene objects: builds the trees dormant, sets every field, then wakes them.</summary>
sealed class TemplateBuilder
{
    readonly string _file;
    readonly World _world;
    readonly Func<string, Type, Asset> _assets;
    readonly IReadOnlyDictionary<AssetValue, Asset> _readAhead;
    /// <summary>
    /// Both maps are keyed by file id and filled by Create. Resolving indexes them without a check
    /// of its own, because the parser has already rejected unknown ids.
    /// </summary>
    readonly Dictionary<string, SceneObject> _objects = new();
    readonly Dictionary<string, Component> _components = new();
    /// <summary>
    /// Nothing empties this queue or the id maps, so a builder serves one Build call;
    /// Template.Instantiate makes a new one each time.
    /// </summary>
    readonly List<(Component Comp, ComponentDef Def, string Path)> _toFill = new();

    /// <param name="readAhead">Assets read beforehand (<see cref="ReadAhead"/>), by the reference they are for; the others come from <paramref name="assets"/>.</param>
    public TemplateBuilder(string file, World world, Func<string, Type, Asset> assets, IReadOnlyDictionary<AssetValue, Asset> readAhead = null)
    {
        _file = file;
        _world = world;
        _assets = assets;
        _readAhead = readAhead;
    }

    /// <summary>
    /// Reads the assets the nodes refer to, one per reference as a build would, and keeps those that <paramref name="read"/>
    /// gives and that are of the wanted type. Touches no scene object, so it may run on any thread.
    /// </summary>
    public static Dictionary<AssetValue, Asset> ReadAhead(IEnumerable<NodeDef> roots, Func<string, Type, Asset> read)
    {
        // Keyed by reference object, not by name: two fields naming the same asset have two
        // entries, and Resolve must be given the very same AssetValue instances.
        var ready = new Dictionary<AssetValue, Asset>(ReferenceEqualityComparer.Instance);
        void Value(ValueDef v)
        {
            // Assets that are missing or of the wrong type are left out here without a message;
            // Resolve then asks the resolver for them and logs the warning.
            if (v is ListValue list) foreach (var item in list.Items) Value(item);
            else if (v is AssetValue a && read(a.Name, a.Type) is { } asset && a.Type.IsInstanceOfType(asset)) ready[a] = asset;
        }
        void Node(NodeDef node)
        {
            foreach (var c in node.Components)
                foreach (var (_, value) in c.Fields) Value(value);
            foreach (var child in node.Children) Node(child);
        }
        foreach (var root in roots) Node(root);
        return ready;
    }

    public List<SceneObject> Build(IReadOnlyList<NodeDef> roots, SceneObject parent)
    {
        var built = new List<SceneObject>();
        foreach (var def in roots)
        {
            var o = Create(def, null);
            o.SetActiveSilently(false); // nothing wakes while the tree is incomplete
            // The parent is attached only after the root is inactive, so an active parent does not
            // get a live, half-built child.
            if (parent != null) o.SetParent(parent);
            built.Add(o);
        }
        foreach (var (comp, def, path) in _toFill) Fill(comp, def, path);
        for (int i = 0; i < roots.Count; i++)
        {
            var o = built[i];
            o.SetActiveSilently(roots[i].Active);
            // The flag counts only on a root that ends up without a parent; it is not read for
            // child nodes or when instantiating under an object.
            if (roots[i].KeepAcrossLoads && o.Parent == null) _world.KeepAcrossLoads(o);
        }
        // A separate loop, so that code woken in the first root finds the later roots filled and
        // in their final active state.
        foreach (var o in built) _world.WakeTree(o);
        return built;
    }

    SceneObject Create(NodeDef def, SceneObject parent)
    {
        var o = new SceneObject(def.Name, _world) { Layer = def.Layer };
        o.Transform.LocalPosition = def.Position;
        o.Transform.LocalEulerAngles = def.Rotation;
        o.Transform.LocalScale = def.Scale;
        if (parent != null) o.SetParent(parent);
        o.SetActiveSilently(def.Active);
        if (def.Id != null) _objects[def.Id] = o;
        foreach (var cdef in def.Components)
        {
            var c = o.AttachDormant(cdef.Type);
            c.Enabled = cdef.Enabled;
            if (cdef.Id != null) _components[cdef.Id] = c;
            // Fields wait until all roots are created, since a value may refer to an object not
            // made yet.
            _toFill.Add((c, cdef, def.Path));
        }
        foreach (var child in def.Children) Create(child, o);
        return o;
    }

    void Fill(Component c, ComponentDef def, string path)
    {
        foreach (var (member, value) in def.Fields)
        {
            try { MemberWriter.Set(c, member, Resolve(value)); }
            catch (Exception e) when (e is not TemplateException)
            {
                // Adds the object path and field name to conversion and setter errors; a
                // TemplateException already carries them and passes through.
                throw new TemplateException(_file, path, $"field '{member.Name}' of {def.Type.Name}: {e.Message}", e);
            }
        }
    }

    object Resolve(ValueDef v)
    {
        switch (v)
        {
            case PlainValue p: return MemberWriter.Convert(p.Json, p.Type);
            case RefValue r: return ResolveRef(r);
            case AssetValue a:
                var asset = _readAhead != null && _readAhead.TryGetValue(a, out var ready) ? ready : _assets(a.Name, a.Type);
                if (asset == null) { Log.Warning($"{_file}: asset '{a.Name}' not found; the field stays empty"); return null; }
                if (!a.Type.IsInstanceOfType(asset)) { Log.Warning($"{_file}: asset '{a.Name}' is a {asset.GetType().Name}, not a {a.Type.Name}"); return null; }
                return asset;
            case CallValue call:
                // A component id names its target directly; an object id means the first of its
                // components that has such a method. The parser used the same FindCallable to
                // check that one exists.
                var target = _components.TryGetValue(call.Id, out var comp) ? comp
                    : _objects[call.Id].Components.First(x => TemplateParser.FindCallable(x.GetType(), call.Method) != null);
                var method = TemplateParser.FindCallable(target.GetType(), call.Method);
                // The action is bound to this instance's component, and whatever the method
                // returns is dropped.
                return (Action)(() => method.Invoke(target, null));
            case ListValue list:
                var items = list.Items.Select(Resolve).ToList();
                if (list.CollectionType.IsArray)
                {
                    var arr = Array.CreateInstance(list.ElementType, items.Count);
                    for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                    return arr;
                }
                // The parser makes list values only for arrays and List<T>, so what is not an
                // array here can be cast to IList.
                var l = (IList)Activator.CreateInstance(list.CollectionType)!;
                foreach (var i in items) l.Add(i);
                return l;
            default: throw new InvalidOperationException("unknown value kind");
        }
    }

    /// <summary>
    /// Mirrors the parser's CheckRef. With a component id, a SceneObject or Transform field gets
    /// that component's owner or the owner's transform, and other fields the component itself. With
    /// an object id, a component or interface field gets whatever GetComponent finds for the
    /// field's type.
    /// </summary>
    object ResolveRef(RefValue r)
    {
        if (_components.TryGetValue(r.Id, out var comp))
            return r.Type == typeof(SceneObject) ? comp.SceneObject : r.Type == typeof(Transform) ? comp.Transform : comp;
        var o = _objects[r.Id];
        if (r.Type == typeof(SceneObject)) return o;
        if (r.Type == typeof(Transform)) return o.Transform;
        return o.GetComponent(r.Type);
    }
}
