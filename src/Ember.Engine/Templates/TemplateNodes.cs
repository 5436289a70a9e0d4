using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Ember.Engine.Templates;

// The parsed, checked form of a template or scene file. Values are checked at parse time and turned
// into objects at every instantiation, so two instances never share a mutable value.

sealed class NodeDef
{
    public string Name = "Object", Id, Path;
    public bool Active = true, KeepAcrossLoads;
    public int Layer;
    public Vector3 Position, Rotation, Scale = Vector3.One;
    public readonly List<ComponentDef> Components = new();
    public readonly List<NodeDef> Children = new();
}

sealed class ComponentDef
{
    public Type Type;
    public string Id;
    public bool Enabled = true;
    public readonly List<(MemberInfo Member, ValueDef Value)> Fields = new();
}

abstract class ValueDef { }

sealed class PlainValue(JsonElement json, Type type) : ValueDef
{
    public readonly JsonElement Json = json;
    public readonly Type Type = type;
}

/// <summary>{"ref": id}: an object of this file, or a component of it.</summary>
sealed class RefValue(string id, Type type) : ValueDef
{
    public readonly string Id = id;
    public readonly Type Type = type;
}

/// <summary>{"asset": name}: an asset loaded by name when the template is instantiated.</summary>
sealed class AssetValue(string name, Type type) : ValueDef
{
    public readonly string Name = name;
    public readonly Type Type = type;
}

/// <summary>{"call": id, "method": name}: an action calling a method without arguments on a component of this file.</summary>
sealed class CallValue(string id, string method) : ValueDef
{
    public readonly string Id = id;
    public readonly string Method = method;
}

sealed class ListValue(Type collectionType, Type elementType, List<ValueDef> items) : ValueDef
{
    public readonly Type CollectionType = collectionType;
    public readonly Type ElementType = elementType;
    public readonly List<ValueDef> Items = items;
}
