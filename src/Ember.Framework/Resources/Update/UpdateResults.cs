namespace Ember.Framework.Resources.Update;

/// <summary>Outcome of comparing the local version list with the latest release's internal resource version.</summary>
public enum CheckVersionListResult
{
    /// <summary>The local list is the latest release's.</summary>
    Updated = 0,
    /// <summary>The version list must be downloaded.</summary>
    NeedUpdate = 1,
}

/// <param name="downloadPath">Where the version list is stored.</param>
/// <param name="downloadUri">Where it came from.</param>
public delegate void UpdateVersionListSuccess(string downloadPath, string downloadUri);

public delegate void UpdateVersionListFailure(string downloadUri, string errorMessage);

/// <param name="movedCount">Resources taken over from the package instead of downloaded.</param>
/// <param name="removedCount">Files of resources the list no longer names, deleted.</param>
/// <param name="updateCount">Resources to download.</param>
/// <param name="updateTotalLength">Their uncompressed bytes.</param>
/// <param name="updateTotalCompressedLength">Their bytes to download.</param>
public delegate void CheckResourcesComplete(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength);

/// <param name="resourceGroup">The group updated ("" for the whole release).</param>
/// <param name="result">True when every file arrived and passed its checks.</param>
public delegate void UpdateResourcesComplete(string resourceGroup, bool result);
