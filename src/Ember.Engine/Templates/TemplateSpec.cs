using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Ember.Engine.Templates;

// The parsed, checked form of a template or scene file. Values are checked at parse time and turned
// into objects at every instantiation, so two instances never share a mutable value.

sealed class NodeSpec
{
    public string Name = "Object", Id, Path;
    public bool Active = true, KeepAcrossLoads;
    public int Layer;
    public Vector3 Position, Rotation, Scale = Vector3.One;
    public readonly List<ComponentSpec> Components = new();
    public readonly List<NodeSpec> Children = new();
}

sealed class ComponentSpec
{
    public Type Type;
    public string Id;
    public bool Enabled = true;
    public readonly List<(MemberInfo Member, ValueSpec Value)> Fields = new();
}

abstract class ValueSpec { }

sealed class PlainValue(JsonElement json, Type type) : ValueSpec
{
    public readonly JsonElement Json = json;
    public readonly Type Type = type;
}

/// <summary>{"ref": id}: an object of this file, or a component of it.</summary>
sealed class RefValue(string id, Type type) : ValueSpec
{
    public readonly string Id = id;
    public readonly Type Type = type;
}

/// <summary>{"asset": name}: an asset loaded by name when the template is instantiated.</summary>
sealed class AssetValue(string name, Type type) : ValueSpec
{
    public readonly string Name = name;
    public readonly Type Type = type;
}

/// <summary>{"call": id, "method": name}: an action calling a method without arguments on a component of this file.</summary>
sealed class CallValue(string id, string method) : ValueSpec
{
    public readonly string Id = id;
    public readonly string Method = method;
}

sealed class ListValue(Type collectionType, Type elementType, List<ValueSpec> items) : ValueSpec
{
    public readonly Type CollectionType = collectionType;
    public readonly Type ElementType = elementType;
    public readonly List<ValueSpec> Items = items;
}
