namespace Ember.Framework.Resources;

/// <summary>An asset did not load: its name, why, a message naming the fault, the caller's user data.</summary>
public delegate void LoadAssetFailureCallback(string assetName, AssetLoadStatus status, string errorMessage, object userData);
