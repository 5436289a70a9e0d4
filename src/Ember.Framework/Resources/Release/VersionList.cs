/*
 * Holds a release's resources together with two lookup indexes, both filled in the constructor,
 * which also validates the entries. ReleaseWriter constructs a list from fresh entries and calls
 * Serialize, while Parse turns JSON back into entries and calls the same constructor, so written
 * and downloaded lists obey the same rules. The private document classes fix the JSON shape and
 * keep it apart from ResourceEntry.
 */
using System.Text.Json;
using Ember.Framework.Utilities;

namespace Ember.Framework.Resources.Release;

/// <summary>
/// The list of a resource release: its internal resource version, the application versions it applies
/// to, and every resource with the assets it holds. Stored as UTF-8 JSON, compressed
/// (docs/resource-formats.md). Parsing checks names so that a downloaded list cannot name files
/// outside the release folder. Immutable once parsed; safe to read from any thread.
/// </summary>
public sealed class VersionList
{
    /// <summary>
    /// Serialize stores this number and Parse accepts no other, so raising it makes existing lists
    /// unreadable.
    /// </summary>
    public const int FormatVersion = 1;

    readonly Dictionary<string, ResourceEntry> _byAsset = new(StringComparer.Ordinal);
    readonly Dictionary<string, ResourceEntry> _byName = new(StringComparer.Ordinal);

    /// <summary>
    /// Bad entries throw InvalidDataException, which Parse passes on and ResourceComponent handles
    /// as an unusable list. Entries are kept by reference: changing a Name or Assets afterwards
    /// would leave the indexes out of step.
    /// </summary>
    public VersionList(int internalResourceVersion, string applicableGameVersion, IEnumerable<ResourceEntry> resources)
    {
        InternalResourceVersion = internalResourceVersion;
        ApplicableGameVersion = applicableGameVersion ?? "";
        // Parse passes a lazy query; running it once here makes Resources and both indexes share
        // the same entry objects.
        Resources = resources?.ToList() ?? throw new ArgumentNullException(nameof(resources));
        foreach (var r in Resources)
        {
            if (!ReleaseLayout.IsValidResourceName(r.Name)) throw new InvalidDataException($"invalid resource name '{r.Name}'");
            if (r.Length < 0 || r.CompressedLength < 0) throw new InvalidDataException($"resource '{r.Name}' has a negative length");
            if (!_byName.TryAdd(r.Name, r)) throw new InvalidDataException($"resource '{r.Name}' listed twice");
            // A resource with null or no assets is accepted, but only FindResource can reach it.
            foreach (var asset in r.Assets ?? new())
            {
                if (string.IsNullOrEmpty(asset)) throw new InvalidDataException($"resource '{r.Name}' lists an empty asset name");
                // Keeps the asset lookup unambiguous: if "ui" and "hud" both list "a.png", the
                // second one throws. A repeat within one resource throws too.
                if (!_byAsset.TryAdd(asset, r)) throw new InvalidDataException($"asset '{asset}' is in two resources");
            }
        }
    }

    public int InternalResourceVersion { get; }

    /// <summary>Application versions separated by "|".</summary>
    public string ApplicableGameVersion { get; }

    public IReadOnlyList<ResourceEntry> Resources { get; }

    public int AssetCount => _byAsset.Count;

    /// <summary>
    /// The order is that of a dictionary, so callers should not rely on it.
    /// </summary>
    public IEnumerable<string> AssetNames => _byAsset.Keys;

    /// <summary>The resource holding <paramref name="assetName"/>, or null.</summary>
    public ResourceEntry FindResourceOf(string assetName) =>
        assetName != null && _byAsset.TryGetValue(assetName, out var r) ? r : null;

    public ResourceEntry FindResource(string resourceName) =>
        resourceName != null && _byName.TryGetValue(resourceName, out var r) ? r : null;

    /// <summary>The uncompressed list file.</summary>
    public byte[] Serialize()
    {
        var doc = new ListDocument
        {
            format = FormatVersion,
            internalResourceVersion = InternalResourceVersion,
            applicableGameVersion = ApplicableGameVersion,
            resources = Resources.Select(r => new ResourceDocument
            {
                name = r.Name, length = r.Length, hash = r.Hash,
                compressedLength = r.CompressedLength, compressedHash = r.CompressedHash, assets = r.Assets.ToArray(),
            }).ToArray(),
        };
        return JsonSerializer.SerializeToUtf8Bytes(doc, Json);
    }

    /// <exception cref="InvalidDataException">Not a version list of this format, or inconsistent.</exception>
    public static VersionList Parse(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ListDocument doc;
        try { doc = JsonSerializer.Deserialize<ListDocument>(Utf8.GetString(bytes), Json); }
        catch (JsonException e) { throw new InvalidDataException("version list is not valid JSON: " + e.Message, e); }
        // Reached when the JSON is the literal null; zero bytes already fail above as invalid
        // JSON.
        if (doc == null) throw new InvalidDataException("version list is empty");
        // A document without a format field leaves it at 0 and is rejected here.
        if (doc.format != FormatVersion) throw new InvalidDataException($"version list format {doc.format} is not supported");
        // A missing resources array gives an empty list, and missing lengths or hashes read as 0.
        return new VersionList(doc.internalResourceVersion, doc.applicableGameVersion,
            (doc.resources ?? Array.Empty<ResourceDocument>()).Select(r => new ResourceEntry
            {
                Name = r.name, Length = r.length, Hash = r.hash, CompressedLength = r.compressedLength,
                CompressedHash = r.compressedHash, Assets = (r.assets ?? Array.Empty<string>()).ToList(),
            }));
    }

    /// <summary>
    /// The serializer skips public fields by default; without this option Serialize would write
    /// "{}" and Parse would then see format 0.
    /// </summary>
    static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>
    /// Field names here and in ResourceDocument are the JSON property names, matched with case, so
    /// renaming one breaks stored lists.
    /// </summary>
    sealed class ListDocument
    {
        public int format;
        public int internalResourceVersion;
        public string applicableGameVersion;
        public ResourceDocument[] resources;
    }

    sealed class ResourceDocument
    {
        public string name;
        public int length, hash, compressedLength, compressedHash;
        public string[] assets;
    }
}
