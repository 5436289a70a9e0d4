using Ember.Framework.Events;

namespace Ember.Framework.Resources.Update;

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
