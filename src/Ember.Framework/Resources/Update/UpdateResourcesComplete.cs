namespace Ember.Framework.Resources.Update;

/// <param name="resourceGroup">The group updated ("" for the whole release).</param>
/// <param name="result">True when every file arrived and passed its checks.</param>
public delegate void UpdateResourcesComplete(string resourceGroup, bool result);
