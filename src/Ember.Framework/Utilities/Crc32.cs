namespace Ember.Framework.Utilities;

/// <summary>
/// CRC-32 (the reflected 0xEDB88320 polynomial: "123456789" gives 0xCBF43926) as the signed 32-bit number that
/// resource files and version lists carry. Safe from any thread.
/// </summary>
public static class Crc32
{
    public static int ComputeSigned(ReadOnlySpan<byte> bytes) => unchecked((int)System.IO.Hashing.Crc32.HashToUInt32(bytes));
}
