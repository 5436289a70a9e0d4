namespace Ember.Framework.Resources;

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
