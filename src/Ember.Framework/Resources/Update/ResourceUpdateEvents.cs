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

/// <summary>More bytes of a resource file arrived; at most one per file and frame.</summary>
public sealed class ResourceUpdateChanged : EventRecord
{
    public static readonly int EventId = EventIds.Of<ResourceUpdateChanged>();
    public override int Id => EventId;

    public string Name { get; private set; }
    public string DownloadPath { get; private set; }
    public string DownloadUri { get; private set; }
    /// <summary>Bytes of the file on disk so far.</summary>
    public int CurrentLength { get; private set; }
    public int CompressedLength { get; private set; }

    public ResourceUpdateChanged Fill(string name, string downloadPath, string downloadUri, int currentLength, int compressedLength)
    {
        Name = name; DownloadPath = downloadPath; DownloadUri = downloadUri; CurrentLength = currentLength; CompressedLength = compressedLength;
        return this;
    }

    public override void Clear() { Name = DownloadPath = DownloadUri = null; CurrentLength = CompressedLength = 0; }
}

/// <summary>A resource file arrived, passed its checks and is stored under its final name.</summary>
public sealed class ResourceUpdateSuccess : EventRecord
{
    public static readonly int EventId = EventIds.Of<ResourceUpdateSuccess>();
    public override int Id => EventId;

    public string Name { get; private set; }
    public string DownloadPath { get; private set; }
    public string DownloadUri { get; private set; }
    /// <summary>Uncompressed length of the resource.</summary>
    public int Length { get; private set; }
    /// <summary>Bytes of the downloaded file.</summary>
    public int CompressedLength { get; private set; }

    public ResourceUpdateSuccess Fill(string name, string downloadPath, string downloadUri, int length, int compressedLength)
    {
        Name = name; DownloadPath = downloadPath; DownloadUri = downloadUri; Length = length; CompressedLength = compressedLength;
        return this;
    }

    public override void Clear() { Name = DownloadPath = DownloadUri = null; Length = CompressedLength = 0; }
}

/// <summary>An attempt failed. When <see cref="RetryCount"/> has reached <see cref="TotalRetryCount"/> the file is given up.</summary>
public sealed class ResourceUpdateFailure : EventRecord
{
    public static readonly int EventId = EventIds.Of<ResourceUpdateFailure>();
    public override int Id => EventId;

    public string Name { get; private set; }
    public string DownloadUri { get; private set; }
    /// <summary>Retries made before the failed attempt.</summary>
    public int RetryCount { get; private set; }
    public int TotalRetryCount { get; private set; }
    public string ErrorMessage { get; private set; }

    public ResourceUpdateFailure Fill(string name, string downloadUri, int retryCount, int totalRetryCount, string errorMessage)
    {
        Name = name; DownloadUri = downloadUri; RetryCount = retryCount; TotalRetryCount = totalRetryCount; ErrorMessage = errorMessage;
        return this;
    }

    public override void Clear() { Name = DownloadUri = ErrorMessage = null; RetryCount = TotalRetryCount = 0; }
}

/// <summary>Every file of the update has either arrived or been given up.</summary>
public sealed class ResourceUpdateAllComplete : EventRecord
{
    public static readonly int EventId = EventIds.Of<ResourceUpdateAllComplete>();
    public override int Id => EventId;

    public override void Clear() { }
}
