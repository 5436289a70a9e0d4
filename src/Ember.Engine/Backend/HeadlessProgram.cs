namespace Ember.Engine.Backend;

/// <summary>A shader variant as the headless device keeps it: the sources it would compile.</summary>
public sealed record HeadlessProgram(string ShaderName, string VertexSource, string FragmentSource, IReadOnlyList<string> Keywords);
