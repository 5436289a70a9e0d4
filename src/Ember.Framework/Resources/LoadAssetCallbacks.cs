namespace Ember.Framework.Resources;

/// <summary>An asset loaded: its name, the asset, seconds from request to delivery, the caller's user data.</summary>
public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object userData);

/// <summary>An asset did not load: its name, why, a message naming the fault, the caller's user data.</summary>
public delegate void LoadAssetFailureCallback(string assetName, AssetLoadStatus status, string errorMessage, object userData);

/// <summary>What <see cref="ResourceComponent.LoadAsset(string, Type, LoadAssetCallbacks, object)"/> calls, on the main thread, exactly once per request.</summary>
public sealed class LoadAssetCallbacks
{
    public LoadAssetCallbacks(LoadAssetSuccessCallback success, LoadAssetFailureCallback failure = null)
    {
        Success = success ?? throw new ArgumentNullException(nameof(success));
        Failure = failure;
    }

    public LoadAssetSuccessCallback Success { get; }

    /// <summary>May be null: a failure is then only logged.</summary>
    public LoadAssetFailureCallback Failure { get; }
}
