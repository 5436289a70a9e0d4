namespace Ember.Engine.Assets;

/// <summary>
/// Base of settings records stored as assets (file ".asset": JSON with "type" and "fields"). Derived
/// classes declare public fields; the loader fills them by name.
/// </summary>
public abstract class DataAsset : Asset { }
