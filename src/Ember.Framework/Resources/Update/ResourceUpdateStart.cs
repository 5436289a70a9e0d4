using Ember.Framework.Events;

namespace Ember.Framework.Resources.Update;

// The per-file events of ResourceComponent.UpdateResources, fired on the event bus on the main thread
// in this order per attempt: start, changed (as bytes arrive), then success or failure; all complete last.

/// <summary>A resource file's download (or a retry of it) starts.</summary>
public sealed class ResourceUpdateStart : EventRecord
{
    public static readonly int EventId = EventIds.Of<ResourceUpdateStart>();
    public override int Id => EventId;

    public string Name { get; private set; }
    public string DownloadPath { get; private set; }
    public string DownloadUri { get; private set; }
    /// <summary>Bytes already on disk from an interrupted attempt.</summary>
    public long CurrentLength { get; private set; }
    public int CompressedLength { get; private set; }
    /// <summary>Retries before this attempt (0 for the first).</summary>
    public int RetryCount { get; private set; }

    public ResourceUpdateStart Fill(string name, string downloadPath, string downloadUri, long currentLength, int compressedLength, int retryCount)
    {
        Name = name; DownloadPath = downloadPath; DownloadUri = downloadUri;
        CurrentLength = currentLength; CompressedLength = compressedLength; RetryCount = retryCount;
        return this;
    }

    public override void Clear() { Name = DownloadPath = DownloadUri = null; CurrentLength = CompressedLength = RetryCount = 0; }
}
