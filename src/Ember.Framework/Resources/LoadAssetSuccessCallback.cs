namespace Ember.Framework.Resources;

/// <summary>An asset loaded: its name, the asset, seconds from request to delivery, the caller's user data.</summary>
public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object userData);
