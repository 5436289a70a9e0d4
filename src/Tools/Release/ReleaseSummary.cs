namespace Release;

/// <summary>What a release run did, for the summary.</summary>
public sealed record ReleaseSummary(int InternalResourceVersion, bool Changed, int Resources, long Length, long CompressedLength,
    IReadOnlyList<string> Added, IReadOnlyList<string> ChangedResources, IReadOnlyList<string> Removed, long UpdateDownloadLength, string PublicKey);
