/*
 * Parsing takes two passes over one JSON document. ReadNode and ReadComponent first build the node
 * tree, enter each id in a shared table and queue the "fields" objects unread. ReadFields then
 * turns every queued field into a ValueDef through ReadValue, which can check references against
 * the complete table, so an id may be used before the place that defines it. No scene object is
 * made here; TemplateBuilder does that from the result and relies on the checks done here.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Ember.Engine.Assets;
using Ember.Engine.Scene;

namespace Ember.Engine.Templates;

/// <summary>
/// Reads the object-tree format shared by templates (".tmpl") and scenes (".scene"):
/// <code>
/// { "objects": [ { "name": "Root", "id": "root", "active": true, "layer": 0,
///     "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1],
///     "components": [ { "type": "Label", "id": "title", "enabled": true,
///                       "fields": { "Text": "hello", "Target": {"ref": "root"}, "Font": {"asset": "font.ttf"},
///                                   "OnClick": {"call": "root", "method": "Close"} } } ],
///     "children": [ ... ] } ] }
/// </code>
/// Every fault names the file, the object path and what is wrong.
/// </summary>
static class TemplateParser
{
    public static List<NodeDef> Parse(string json, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new TemplateException(file, "", $"not valid JSON: {e.Message}", e); }

        using (doc)
        {
            var root = doc.RootElement;
            // An empty "objects" array passes and gives an empty list; Template.Parse is what
            // insists on exactly one root.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new TemplateException(file, "", "expected an object with an \"objects\" array");

            // Objects and components share one id space for the whole file. Comp is null when the
            // id belongs to an object; for a component, Node is its owner.
            var ids = new Dictionary<string, (NodeDef Node, ComponentDef Comp)>();
            var pending = new List<(ComponentDef Comp, NodeDef Node, JsonElement Fields)>();
            var nodes = new List<NodeDef>();
            foreach (var o in objects.EnumerateArray()) nodes.Add(ReadNode(o, null, file, ids, pending));
            // Must follow the loop above: a reference is checked against the ids and the component
            // lists of all nodes, including those later in the file.
            foreach (var (comp, node, fields) in pending) ReadFields(comp, node, fields, file, ids);
            return nodes;
        }
    }

    static NodeDef ReadNode(JsonElement e, string parentPath, string file,
        Dictionary<string, (NodeDef, ComponentDef)> ids, List<(ComponentDef, NodeDef, JsonElement)> pending)
    {
        // The entry has no name yet, so the error gives the parent's path.
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException(file, parentPath ?? "", "an object entry is not a JSON object");
        var node = new NodeDef();
        // Read ahead of the other keys because errors and children need the path, and "name" may
        // come last in the JSON. Without the key the name stays "Object". A child "Title" of
        // "Root" gets the path "Root/Title".
        if (e.TryGetProperty("name", out var name)) node.Name = name.GetString() ?? "";
        node.Path = parentPath == null ? node.Name : parentPath + "/" + node.Name;

        // Enumeration also yields repeated keys: a second "layer" replaces the first, while a
        // second "children" adds to the list.
        foreach (var p in e.EnumerateObject())
        {
            try
            {
                switch (p.Name)
                {
                    case "name": break;
                    // The table holds the node itself, not a copy, so components added to it later
                    // are visible when references are checked.
                    case "id": node.Id = p.Value.GetString(); AddId(ids, node.Id, (node, null), file, node.Path); break;
                    case "active": node.Active = p.Value.GetBoolean(); break;
                    case "keepAcrossLoads": node.KeepAcrossLoads = p.Value.GetBoolean(); break;
                    case "layer": node.Layer = p.Value.GetInt32(); break;
                    case "position": node.Position = MemberWriter.Convert(p.Value, typeof(Vector3)) is Vector3 v ? v : default; break;
                    case "rotation": node.Rotation = (Vector3)MemberWriter.Convert(p.Value, typeof(Vector3)); break;
                    case "scale": node.Scale = (Vector3)MemberWriter.Convert(p.Value, typeof(Vector3)); break;
                    case "components":
                        foreach (var c in p.Value.EnumerateArray()) node.Components.Add(ReadComponent(c, node, file, ids, pending));
                        break;
                    case "children":
                        foreach (var c in p.Value.EnumerateArray()) node.Children.Add(ReadNode(c, node.Path, file, ids, pending));
                        break;
                    default: throw new TemplateException(file, node.Path, $"unknown object key '{p.Name}'");
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or JsonException or FormatException)
            {
                // The JSON getters throw these types on a wrong kind or number: "layer": "2" gives
                // InvalidOperationException and "layer": 1.5 FormatException. A TemplateException
                // from a nested child is not caught here, so it keeps the child's own, deeper
                // path.
                throw new TemplateException(file, node.Path, $"bad value for '{p.Name}': {ex.Message}", ex);
            }
        }
        return node;
    }

    static ComponentDef ReadComponent(JsonElement e, NodeDef node, string file,
        Dictionary<string, (NodeDef, ComponentDef)> ids, List<(ComponentDef, NodeDef, JsonElement)> pending)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new TemplateException(file, node.Path, "a component entry needs a \"type\"");
        var typeName = typeEl.GetString();
        // The catalog also returns null for a simple name shared by several component types, so an
        // ambiguous name is reported as unknown; the full name settles it.
        var type = TypeCatalog.Find(typeName, typeof(Component))
            ?? throw new TemplateException(file, node.Path, $"unknown component type '{typeName}'");
        var def = new ComponentDef { Type = type };
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": break;
                case "id": def.Id = p.Value.GetString(); AddId(ids, def.Id, (node, def), file, node.Path); break;
                // Only a JSON true enables the component; with the key absent it stays enabled.
                case "enabled": def.Enabled = p.Value.ValueKind == JsonValueKind.True; break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new TemplateException(file, node.Path, $"\"fields\" of {typeName} is not an object");
                    // The clone does not depend on the document's lifetime, so values kept from it
                    // remain readable after Parse disposes the document.
                    pending.Add((def, node, p.Value.Clone()));
                    break;
                default: throw new TemplateException(file, node.Path, $"unknown component key '{p.Name}' in {typeName}");
            }
        }
        return def;
    }

    /// <summary>
    /// Fields keep their order in the file, and TemplateBuilder sets them in that order.
    /// </summary>
    static void ReadFields(ComponentDef comp, NodeDef node, JsonElement fields, string file, Dictionary<string, (NodeDef Node, ComponentDef Comp)> ids)
    {
        foreach (var f in fields.EnumerateObject())
        {
            var member = MemberWriter.FindMember(comp.Type, f.Name)
                ?? throw new TemplateException(file, node.Path, $"{comp.Type.Name} has no field '{f.Name}'");
            var where = $"field '{f.Name}' of {comp.Type.Name}";
            comp.Fields.Add((member, ReadValue(f.Value, MemberWriter.MemberType(member), file, node.Path, where, ids)));
        }
    }

    /// <summary>
    /// Picks the value kind by key, in the order "ref", "asset", "call"; an object with none of
    /// them is tried as plain JSON for the field's type. Calls itself for list items, with the
    /// element type in place of the field's type.
    /// </summary>
    static ValueDef ReadValue(JsonElement v, Type type, string file, string path, string where, Dictionary<string, (NodeDef Node, ComponentDef Comp)> ids)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            if (v.TryGetProperty("ref", out var r))
            {
                var id = r.GetString();
                // A JSON null id is swapped for an empty one, since a null key would make the
                // lookup itself throw; AddId never admits an empty id, so it ends in this error.
                if (!ids.TryGetValue(id ?? "", out var target)) throw new TemplateException(file, path, $"{where}: no object or component with id '{id}'");
                CheckRef(target, type, file, path, where, id);
                return new RefValue(id, type);
            }
            if (v.TryGetProperty("asset", out var a))
            {
                // Only the field's type is checked. Whether the asset exists shows at
                // instantiation, where a missing one is logged and leaves the field null.
                if (!typeof(Asset).IsAssignableFrom(type)) throw new TemplateException(file, path, $"{where}: an asset cannot go into a {type.Name}");
                return new AssetValue(a.GetString(), type);
            }
            if (v.TryGetProperty("call", out var call))
            {
                if (type != typeof(Action)) throw new TemplateException(file, path, $"{where}: a call needs a field of type Action, not {type.Name}");
                var id = call.GetString();
                var method = v.TryGetProperty("method", out var m) ? m.GetString() : null;
                if (!ids.TryGetValue(id ?? "", out var target)) throw new TemplateException(file, path, $"{where}: no object or component with id '{id}'");
                // A component id offers just that component's methods, an object id those of all
                // components on the object.
                var types = target.Comp != null ? new[] { target.Comp.Type } : target.Node.Components.Select(c => c.Type).ToArray();
                if (method == null || !types.Any(t => FindCallable(t, method) != null))
                    throw new TemplateException(file, path, $"{where}: '{id}' has no method '{method}' without arguments");
                return new CallValue(id, method);
            }
        }
        // An array is split into items only if one of them needs resolving. [1,2,3] for an int[]
        // stays one plain value, while [{"ref":"a"}, null] for a SceneObject[] becomes a list of a
        // RefValue and a PlainValue.
        if (v.ValueKind == JsonValueKind.Array && ElementType(type) is { } element && NeedsResolution(v))
        {
            var items = v.EnumerateArray().Select(item => ReadValue(item, element, file, path, where, ids)).ToList();
            return new ListValue(type, element, items);
        }
        // A trial run whose result is dropped: it brings a bad value to light at parse time, while
        // the JSON is kept and converted anew for each instance.
        try { MemberWriter.Convert(v, type); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            throw new TemplateException(file, path, $"{where}: {e.Message}", e);
        }
        return new PlainValue(v.Clone(), type);
    }

    /// <summary>
    /// Looks at the direct items only, not inside nested arrays.
    /// </summary>
    static bool NeedsResolution(JsonElement array) =>
        array.EnumerateArray().Any(i => i.ValueKind == JsonValueKind.Object && (i.TryGetProperty("ref", out _) || i.TryGetProperty("asset", out _) || i.TryGetProperty("call", out _)));

    /// <summary>
    /// Accepts arrays and exactly List&lt;T&gt;, the two shapes TemplateBuilder can fill; null for
    /// other types sends the value to plain conversion.
    /// </summary>
    internal static Type ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Every id leads to an object, so SceneObject and Transform fields accept any target.
    /// Otherwise the field must be of a component or interface type, and either the named component
    /// or, for an object id, at least one component on that object must fit it. Keep this in step
    /// with TemplateBuilder.ResolveRef, which relies on it.
    /// </summary>
    static void CheckRef((NodeDef Node, ComponentDef Comp) target, Type type, string file, string path, string where, string id)
    {
        bool ok = type == typeof(SceneObject) || type == typeof(Transform)
            || (typeof(Component).IsAssignableFrom(type) || type.IsInterface) && (target.Comp != null
                ? type.IsAssignableFrom(target.Comp.Type)
                : target.Node.Components.Any(c => type.IsAssignableFrom(c.Type)));
        if (!ok) throw new TemplateException(file, path, $"{where}: '{id}' is not a {type.Name}");
    }

    /// <summary>
    /// Finds non-public methods too, but not private ones declared in a base class, which
    /// reflection does not list for the derived type. The return type is not looked at.
    /// TemplateBuilder calls this as well, so the check and the later call agree on the method.
    /// </summary>
    internal static MethodInfo FindCallable(Type t, string name) =>
        t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
         .FirstOrDefault(m => m.Name == name && m.GetParameters().Length == 0);

    static void AddId(Dictionary<string, (NodeDef, ComponentDef)> ids, string id, (NodeDef, ComponentDef) what, string file, string path)
    {
        if (string.IsNullOrEmpty(id)) throw new TemplateException(file, path, "empty id");
        // TryAdd leaves the first entry in place and reports the second use, whether the two are
        // objects, components or one of each.
        if (!ids.TryAdd(id, what)) throw new TemplateException(file, path, $"id '{id}' used twice");
    }
}
