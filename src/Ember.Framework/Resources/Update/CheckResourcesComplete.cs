namespace Ember.Framework.Resources.Update;

/// <param name="movedCount">Resources taken over from the package instead of downloaded.</param>
/// <param name="removedCount">Files of resources the list no longer names, deleted.</param>
/// <param name="updateCount">Resources to download.</param>
/// <param name="updateTotalLength">Their uncompressed bytes.</param>
/// <param name="updateTotalCompressedLength">Their bytes to download.</param>
public delegate void CheckResourcesComplete(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength);
