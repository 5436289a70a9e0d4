using System.Buffers.Binary;
using System.Security.Cryptography;
using Ember.Engine.Storage;

namespace FoW;

/// <summary>
/// The store kept between runs: the explored chunks written to a file of the user-data folder and read back.
/// The file ends in a SHA-256 of everything before it, so a cut or altered file is refused whole rather than
/// half loaded.
/// </summary>
public partial class FogOfWarChunkManager
{
    static ReadOnlySpan<byte> Magic => "EFOG"u8;
    const int FormatVersion = 1;
    const int HeaderBytes = 16; // magic, version, bytes per chunk array, chunk count
    const int HashBytes = 32;

    /// <summary>
    /// Stores the map's quarters and writes every stored chunk to <paramref name="fileName"/> in the user-data
    /// folder (a plain file name), replacing the file as a whole. Returns the full path written.
    /// </summary>
    public string SaveToFile(string fileName)
    {
        var path = UserDataPath(fileName);
        if (_fogOfWar != null && followTransform != null && _mapResolution > 0) SaveChunks();
        var bytes = Serialize(_chunks);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return path;
    }

    /// <summary>
    /// Replaces the store with the chunks of <paramref name="fileName"/> in the user-data folder and, once the
    /// manager runs, refills the map from them. A damaged file, or one made for a map of another resolution,
    /// throws <see cref="InvalidDataException"/> and leaves the store empty.
    /// </summary>
    public void LoadFromFile(string fileName)
    {
        var path = UserDataPath(fileName);
        _chunks.Clear();
        var bytes = File.ReadAllBytes(path);
        var chunks = Deserialize(bytes, path, out int perChunk);
        if (_mapResolution > 0 && chunks.Count > 0 && perChunk != _valuesPerChunk)
            throw new InvalidDataException($"fog chunk file '{path}' holds chunks of {perChunk} values; this map's chunks hold {_valuesPerChunk}");
        _chunks = chunks;
        if (_fogOfWar != null && followTransform != null && _mapResolution > 0) ForceLoad();
    }

    static string UserDataPath(string fileName)
    {
        // Only a name: a game's save slot must not reach outside the user-data folder.
        if (string.IsNullOrWhiteSpace(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or ".."
            || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"'{fileName}' is not a plain file name", nameof(fileName));
        return Path.Combine(AppPaths.UserData, fileName);
    }

    internal static byte[] Serialize(List<FogOfWarChunk> chunks)
    {
        int n = chunks.Count > 0 ? chunks[0].fogData.Length : 0;
        long size = HeaderBytes + (long)chunks.Count * (12 + 2L * n) + HashBytes;
        var bytes = new byte[size];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], n);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], chunks.Count);
        int at = HeaderBytes;
        foreach (var c in chunks)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], c.coordinate.x);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4)..], c.coordinate.y);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 8)..], c.coordinate.z);
            at += 12;
            c.fogData.CopyTo(span[at..]);
            c.currentFogData.CopyTo(span[(at + n)..]);
            at += 2 * n;
        }
        SHA256.HashData(span[..at], span[at..]);
        return bytes;
    }

    internal static List<FogOfWarChunk> Deserialize(byte[] bytes, string path, out int perChunk)
    {
        perChunk = 0;
        if (bytes.Length < HeaderBytes + HashBytes || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
            throw Damaged(path, "it is not a fog chunk file");
        var body = bytes.AsSpan(0, bytes.Length - HashBytes);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(body.Length)))
            throw Damaged(path, "its checksum does not match its contents");
        int version = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
        if (version != FormatVersion) throw Damaged(path, $"format version {version} is not known");
        int n = BinaryPrimitives.ReadInt32LittleEndian(body[8..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(body[12..]);
        if (n < 0 || count < 0 || body.Length != HeaderBytes + (long)count * (12 + 2L * n))
            throw Damaged(path, "its size does not match its chunk count");

        var chunks = new List<FogOfWarChunk>(count);
        int at = HeaderBytes;
        for (int i = 0; i < count; i++)
        {
            var coordinate = new Vector3i(
                BinaryPrimitives.ReadInt32LittleEndian(body[at..]),
                BinaryPrimitives.ReadInt32LittleEndian(body[(at + 4)..]),
                BinaryPrimitives.ReadInt32LittleEndian(body[(at + 8)..]));
            at += 12;
            foreach (var c in chunks)
                if (c.coordinate == coordinate) throw Damaged(path, $"chunk {coordinate} is stored twice");
            chunks.Add(new FogOfWarChunk
            {
                coordinate = coordinate,
                fogData = body.Slice(at, n).ToArray(),
                currentFogData = body.Slice(at + n, n).ToArray(),
            });
            at += 2 * n;
        }
        perChunk = n;
        return chunks;
    }

    static InvalidDataException Damaged(string path, string why) => new($"fog chunk file '{path}' is damaged: {why}");
}
