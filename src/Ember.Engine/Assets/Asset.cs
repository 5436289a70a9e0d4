namespace Ember.Engine.Assets;

/// <summary>Something loaded by name: text, bytes, a template, a scene, a settings record, a texture.</summary>
public abstract class Asset
{
    /// <summary>The name it was loaded by.</summary>
    public string Name { get; set; } = "";

    public override string ToString() => $"{Name} ({GetType().Name})";
}
