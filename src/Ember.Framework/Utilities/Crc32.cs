namespace Ember.Framework.Utilities;

/// <summary>
/// CRC-32 (the reflected 0xEDB88320 polynomial, start and final XOR 0xFFFFFFFF; "123456789" gives
/// 0xCBF43926). Resource files and version lists carry it as a signed 32-bit number. Safe from any thread.
/// </summary>
public static class Crc32
{
    static readonly uint[] Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> bytes) => Append(0, bytes);

    /// <summary>Continues <paramref name="crc"/> (the result of an earlier call) over more bytes.</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> bytes)
    {
        uint c = ~crc;
        foreach (var b in bytes) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    /// <summary>The CRC as the signed number stored in version lists.</summary>
    public static int ComputeSigned(ReadOnlySpan<byte> bytes) => unchecked((int)Compute(bytes));

    static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}
