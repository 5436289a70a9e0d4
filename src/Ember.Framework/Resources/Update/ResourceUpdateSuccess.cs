using Ember.Framework.Events;

namespace Ember.Framework.Resources.Update;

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
