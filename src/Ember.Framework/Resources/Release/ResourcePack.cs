using System.Text;

namespace Ember.Framework.Resources.Release;

/// <summary>
/// The uncompressed content of one resource file: named assets with their bytes, in this layout
/// (little-endian): the four bytes "ERPK", a format byte (1), an int32 asset count, then per asset an
/// int32 name length, the UTF-8 name, an int32 data length and the data. docs/resource-formats.md has
/// the whole release. Safe from any thread.
/// </summary>
public static class ResourcePack
{
    static readonly byte[] Magic = "ERPK"u8.ToArray();
    public const byte FormatVersion = 1;

    public static byte[] Write(IEnumerable<(string Name, byte[] Bytes)> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var list = assets.ToList();
        using var output = new MemoryStream();
        using (var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(list.Count);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (name, bytes) in list)
            {
                if (string.IsNullOrEmpty(name) || !seen.Add(name)) throw new ArgumentException($"asset name '{name}' is empty or repeated");
                var nameBytes = Encoding.UTF8.GetBytes(name);
                w.Write(nameBytes.Length);
                w.Write(nameBytes);
                w.Write(bytes.Length);
                w.Write(bytes);
            }
        }
        return output.ToArray();
    }

    /// <summary>The assets of a pack, by name.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a pack of this format.</exception>
    public static Dictionary<string, byte[]> Read(byte[] pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        try
        {
            using var r = new BinaryReader(new MemoryStream(pack), Encoding.UTF8);
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(Magic)) throw new InvalidDataException("not a resource pack");
            byte format = r.ReadByte();
            if (format != FormatVersion) throw new InvalidDataException($"resource pack format {format} is not supported");
            int count = r.ReadInt32();
            if (count < 0) throw new InvalidDataException("negative asset count");
            var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                var name = Encoding.UTF8.GetString(ReadBlock(r, pack.Length));
                var data = ReadBlock(r, pack.Length);
                if (!assets.TryAdd(name, data)) throw new InvalidDataException($"asset '{name}' twice in one pack");
            }
            if (r.BaseStream.Position != pack.Length) throw new InvalidDataException("bytes after the last asset");
            return assets;
        }
        catch (EndOfStreamException) { throw new InvalidDataException("resource pack is cut short"); }
    }

    static byte[] ReadBlock(BinaryReader r, int limit)
    {
        int length = r.ReadInt32();
        if (length < 0 || length > limit) throw new InvalidDataException("bad block length");
        var bytes = r.ReadBytes(length);
        if (bytes.Length != length) throw new EndOfStreamException();
        return bytes;
    }
}
