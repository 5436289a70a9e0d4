using Ember.Framework.Events;

namespace Ember.Framework.Resources.Update;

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
