namespace Ember.Framework.Resources;

/// <summary>Why an asset did not load.</summary>
public enum AssetLoadStatus
{
    Success = 0,
    /// <summary>The resources are not initialised yet (package mode before <see cref="ResourceComponent.InitResources"/> completed).</summary>
    NotReady = 1,
    /// <summary>No asset of that name exists.</summary>
    NotFound = 2,
    /// <summary>The asset exists but is not of the type asked for.</summary>
    WrongType = 3,
    /// <summary>The file could not be read, failed its checks or could not be decoded.</summary>
    Damaged = 4,
}
