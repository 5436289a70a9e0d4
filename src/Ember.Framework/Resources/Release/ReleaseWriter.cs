/*
 * Builds a release in one pass: each asset is mapped to one resource, ResourcePack and
 * ReleaseCodec turn each resource into bytes, and the lengths and CRCs collected in ResourceEntry
 * objects feed the VersionList. The version file comes last because it carries the list's own
 * lengths and CRCs. Grouping mistakes throw before the release folder is created.
 */
using Ember.Framework.Utilities;

namespace Ember.Framework.Resources.Release;

/// <summary>
/// Turns a folder of loose assets into a resource release folder: a compressed file per resource, the
/// compressed version list and "version.json". Asset names are the paths under the content folder,
/// with "/". The release tool and tests use it; the resource manager reads what it writes.
/// </summary>
public static class ReleaseWriter
{
    public static ReleaseVersionFile Write(string contentFolder, string releaseFolder, ReleaseOptions options = null)
    {
        options ??= new ReleaseOptions();
        var root = Path.GetFullPath(contentFolder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"content folder {root} does not exist");
        // Skips an asset when any part of its path starts with a dot, so "ui/.cache/a.png" is left
        // out as well as ".hidden". The ordinal sort makes the result independent of file system
        // order and culture.
        var assets = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => PathRules.Regularize(Path.GetRelativePath(root, f)))
            .Where(n => !n.Split('/').Any(p => p.StartsWith('.')))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();

        var resourceOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (resource, members) in options.Groups)
        {
            if (!ReleaseLayout.IsValidResourceName(resource)) throw new ArgumentException($"'{resource}' is not a valid resource name");
            foreach (var asset in members)
            {
                // Group members must match the regularized name exactly, including case:
                // "UI/a.png" does not find "ui/a.png".
                if (!assets.Contains(asset)) throw new ArgumentException($"group '{resource}' names asset '{asset}', which is not in {root}");
                if (!resourceOf.TryAdd(asset, resource)) throw new ArgumentException($"asset '{asset}' is in two groups");
            }
        }
        // An ungrouped asset whose default name equals a group's name joins that group's resource.
        foreach (var asset in assets)
            if (!resourceOf.ContainsKey(asset)) resourceOf[asset] = ReleaseLayout.DefaultResourceName(asset);

        Directory.CreateDirectory(releaseFolder);
        var entries = new List<ResourceEntry>();
        var groups = resourceOf.GroupBy(kv => kv.Value, kv => kv.Key).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        foreach (var group in groups)
        {
            var members = group.OrderBy(n => n, StringComparer.Ordinal).ToList();
            var pack = ResourcePack.Write(members.Select(n => (n, File.ReadAllBytes(Path.Combine(root, n)))));
            var compressed = ReleaseCodec.Compress(pack);
            // FileName is computed from Name and Hash, so both must be set before the path is
            // built. Hash covers the uncompressed pack.
            var entry = new ResourceEntry
            {
                Name = group.Key, Length = pack.Length, Hash = Crc32.ComputeSigned(pack),
                CompressedLength = compressed.Length, CompressedHash = Crc32.ComputeSigned(compressed), Assets = members,
            };
            var path = Path.Combine(releaseFolder, entry.FileName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, compressed);
            entries.Add(entry);
            // Runs synchronously after the file is written, with a count from 1 up to the number
            // of resources; an exception here ends the build before the list is written.
            options.Progress?.Invoke(entries.Count, groups.Count, entry);
        }

        // The constructor validates default resource names too, so a bad one throws
        // InvalidDataException here.
        var list = new VersionList(options.InternalResourceVersion, options.ApplicableGameVersion, entries).Serialize();
        var listCompressed = ReleaseCodec.Compress(list);
        var version = new ReleaseVersionFile
        {
            InternalResourceVersion = options.InternalResourceVersion,
            ApplicableGameVersion = options.ApplicableGameVersion,
            VersionListLength = list.Length,
            VersionListHashCode = Crc32.ComputeSigned(list),
            VersionListCompressedLength = listCompressed.Length,
            VersionListCompressedHashCode = Crc32.ComputeSigned(listCompressed),
        };
        File.WriteAllBytes(Path.Combine(releaseFolder, version.VersionListFileName), listCompressed);
        File.WriteAllBytes(Path.Combine(releaseFolder, ReleaseLayout.VersionFileName), version.Serialize(options.VersionFileMembers));
        return version;
    }
}
