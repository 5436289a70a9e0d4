namespace Ember.Engine.Assets;

/// <summary>A byte asset: raw bytes, never read as text.</summary>
public sealed class ByteData(byte[] bytes) : Asset
{
    public byte[] Bytes { get; } = bytes ?? throw new ArgumentNullException(nameof(bytes));
}
