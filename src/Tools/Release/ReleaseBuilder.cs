/*
 * Turns loose content and module images into the next release of a channel. Build stages the
 * content in a temporary folder, signs the modules, has ReleaseWriter pack it all, and compares
 * the resulting list with the one ReadRelease found in the output folder. That comparison decides
 * between copying a new release over and only rewriting the version file. The standalone files and
 * the package copy come after this, since the package copy is taken from the finished output
 * folder. The output folder is not written before the staged release is complete, so a build that
 * fails earlier leaves the old release as it was.
 */
using System.Text.Json;
using Ember.Framework.Resources.Release;
using Ember.HotUpdate;

namespace Release;

/// <summary>
/// Builds a channel's release: the content folder plus the signed hot-update modules and their list,
/// through <see cref="ReleaseWriter"/> into a staging folder, compared with the release already in the
/// output folder. Unchanged content keeps the release (and its internal resource version) as it is;
/// changed content gets the next version. Files are hash-named, so new ones are copied beside the old,
/// and "version.json" is replaced last.
/// </summary>
public static class ReleaseBuilder
{
    public const string ModuleFolder = "Assets/HotUpdateDlls";
    public const string ModuleListAsset = ModuleFolder + "/HotfixFileList.txt";
    public const string HotfixResource = "hotfix";
    /// <summary>
    /// The {0} is the part number, so the first part is "part0.bin".
    /// </summary>
    public const string FillerAsset = "Assets/GameResources/Filler/part{0}.bin";

    public static ReleaseSummary Build(ReleaseToolOptions o, TextWriter progress)
    {
        var output = Path.GetFullPath(o.Output);
        // The public key is needed besides the private one: it decides below whether an old
        // signature can be kept, and it goes into the summary.
        var (privateKey, publicKey) = ReleaseKeys.LoadOrCreate(o.KeyDir, progress);
        var staging = Directory.CreateTempSubdirectory("ember-release-").FullName;
        try
        {
            var stagedContent = Path.Combine(staging, "content");
            if (Directory.Exists(o.Content)) CopyTree(Path.GetFullPath(o.Content), stagedContent);
            // CopyTree makes folders only for files it copies, so a missing or empty content
            // folder would otherwise leave no staged folder for the writer.
            Directory.CreateDirectory(stagedContent);
            if (o.FillerMegabytes > 0)
            {
                // Seeded: an unchanged filler is not downloaded again. Up to 16 MB an asset, so downloads run side by side.
                var random = new Random(20261223);
                // Counts down in steps of 16: 40 MB gives parts 0, 1 and 2 of 16, 16 and 8 MB, and
                // left ends at -8. The parts draw on one random sequence in order, so going from
                // 32 to 48 MB adds part 2 and leaves the first two as they were.
                for (int part = 0, left = o.FillerMegabytes; left > 0; part++, left -= 16)
                {
                    var filler = new byte[Math.Min(16, left) * 1024 * 1024];
                    random.NextBytes(filler);
                    Write(stagedContent, string.Format(FillerAsset, part), filler);
                }
            }
            var hotfixAssets = new List<string>();
            // Read before anything is written to the output folder: both the reuse of signatures
            // and the comparison need the old state. Both halves are null when there is no
            // readable release.
            var previous = ReadRelease(output);
            using (var key = ModuleSignature.ImportPrivateKey(privateKey))
            {
                foreach (var (name, file) in o.Modules)
                {
                    var image = File.ReadAllBytes(file);
                    // A file without an assembly name is refused before it is signed; Program
                    // turns the exception into exit code 1.
                    if (HotUpdateRuntime.ReadAssemblyName(image) is not { } assemblyName) throw new InvalidDataException($"{file} is not a managed code module");
                    var asset = $"{ModuleFolder}/{name}.bytes";
                    // Replaces a file of the same asset path that came with the content folder, so
                    // the module given on the command line wins.
                    Write(stagedContent, asset, image);
                    // Signatures are randomised: an unchanged module keeps its signature, so its resource stays unchanged too.
                    var signature = PreviousAsset(output, previous.List, asset) is { } old && old.AsSpan().SequenceEqual(image)
                        && PreviousAsset(output, previous.List, asset + ".sig") is { } oldSignature && ModuleSignature.Verify(image, oldSignature, publicKey)
                        ? oldSignature
                        : ModuleSignature.Sign(image, key);
                    // The old signature is kept only if the old image has the same bytes and that
                    // signature verifies with the current public key. A new key pair therefore
                    // signs each module afresh, which changes the hotfix resource even when the
                    // code did not change.
                    Write(stagedContent, asset + ".sig", signature);
                    hotfixAssets.Add(asset);
                    hotfixAssets.Add(asset + ".sig");
                    progress?.WriteLine($"signed module {name} ({assemblyName}, {image.Length} bytes)");
                }
            }
            if (o.Modules.Count > 0)
            {
                // The names are written as a JSON array in the order of the --module options,
                // which the usage text calls the load order; sorting them here would lose it.
                Write(stagedContent, ModuleListAsset, JsonSerializer.SerializeToUtf8Bytes(o.Modules.Select(m => m.Name).ToArray()));
                hotfixAssets.Add(ModuleListAsset);
            }
            else if (File.Exists(Path.Combine(stagedContent, ModuleListAsset))) hotfixAssets.Add(ModuleListAsset);

            // Provisional: after version 7 this is 8, and without a previous release it is 1. The
            // staged release is written with this number, but it is dropped again below if the
            // content turns out unchanged.
            int version = (previous.Version?.InternalResourceVersion ?? 0) + 1;
            // Kept apart from the writer's options because the same members are also serialised
            // into the old version record when the content is unchanged.
            var members = new Dictionary<string, object>
            {
                ["UpdatePrefixUri"] = o.UpdatePrefixUri ?? "",
                ["LastAppVersion"] = o.LastAppVersion,
                ["ForceUpdateApp"] = o.ForceUpdateApp,
                ["AppUpdateUrl"] = o.AppUpdateUrl,
                ["AppUpdateDesc"] = o.AppUpdateDesc,
                ["UpdateAppType"] = o.UpdateAppType,
            };
            // A sibling of the content folder, so that the walk over the staged release below
            // meets only release files.
            var stagedRelease = Path.Combine(staging, "release");
            var written = ReleaseWriter.Write(stagedContent, stagedRelease, new ReleaseOptions
            {
                InternalResourceVersion = version,
                ApplicableGameVersion = o.ApplicableGameVersion,
                Groups = new Dictionary<string, IReadOnlyList<string>> { [HotfixResource] = hotfixAssets },
                VersionFileMembers = members,
                Progress = o.Quiet || progress == null ? null : (done, all, entry) =>
                    progress.WriteLine($"[{done}/{all}] {entry.Name}  {entry.Length} -> {entry.CompressedLength} bytes"),
            });
            var list = ReadList(stagedRelease, written);

            // Without a previous list this is empty, so each resource counts as added. Names are
            // compared by ordinal, so a resource renamed only in case counts as one removed and
            // one added.
            var before = previous.List?.Resources.ToDictionary(r => r.Name, StringComparer.Ordinal) ?? new();
            var added = list.Resources.Where(r => !before.ContainsKey(r.Name)).Select(r => r.Name).ToList();
            var changed = list.Resources.Where(r => before.TryGetValue(r.Name, out var b) && b.Hash != r.Hash).Select(r => r.Name).ToList();
            var removed = before.Keys.Where(n => list.FindResource(n) == null).ToList();
            // A first release counts as changed even with no resources, and so does a new
            // applicable game version, where the added, changed and removed lists may all be
            // empty.
            bool contentChanged = added.Count + changed.Count + removed.Count > 0 || previous.List == null
                || previous.List.ApplicableGameVersion != list.ApplicableGameVersion;
            // Counts compressed bytes of added and changed resources: one added at 300 and one
            // changed at 200 give 500, whatever was removed. The version list and version file are
            // not included.
            long download = list.Resources.Where(r => added.Contains(r.Name) || changed.Contains(r.Name)).Sum(r => (long)r.CompressedLength);

            Directory.CreateDirectory(output);
            if (contentChanged)
            {
                foreach (var file in Directory.EnumerateFiles(stagedRelease, "*", SearchOption.AllDirectories))
                {
                    var relative = Path.GetRelativePath(stagedRelease, file);
                    // The version file names the list that belongs to it, so it must wait until
                    // the other files are in place; copied in this loop it could point to files
                    // not yet there.
                    if (relative == ReleaseLayout.VersionFileName) continue;
                    var target = Path.Combine(output, relative);
                    // A file cut short by an interrupted run has another length, so it is copied
                    // again rather than skipped.
                    if (File.Exists(target) && new FileInfo(target).Length == new FileInfo(file).Length) continue; // hash-named: the same file
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Copy(file, target, overwrite: true);
                }
                ReplaceVersionFile(output, File.ReadAllBytes(Path.Combine(stagedRelease, ReleaseLayout.VersionFileName)));
            }
            else
            {
                // Same resources: the release and its version stay; only the update members may change.
                version = previous.Version.InternalResourceVersion;
                // Not null here: ReadRelease gives the version and the list together or neither,
                // and a missing list has already counted as changed.
                var record = previous.Version;
                ReplaceVersionFile(output, record.Serialize(members));
                download = 0;
            }
            if (o.StandaloneOutput != null) WriteStandalone(o, Path.GetFullPath(o.StandaloneOutput), progress);
            // The version file and its list are read back from the output folder, so the copy is
            // right in both branches: the new release, or the old one with its updated members.
            if (o.PackageOutput != null) CopyRelease(output, ReadList(output, ReleaseVersionFile.Parse(File.ReadAllBytes(Path.Combine(output, ReleaseLayout.VersionFileName)))), Path.GetFullPath(o.PackageOutput));

            // For unchanged content the totals come from the list that stays in the output folder,
            // not from the staged one.
            var final = contentChanged ? list : previous.List;
            return new ReleaseSummary(version, contentChanged, final.Resources.Count, final.Resources.Sum(r => (long)r.Length),
                final.Resources.Sum(r => (long)r.CompressedLength), added, changed, removed, download, publicKey);
        }
        finally
        {
            // Runs after failures too. An IOException is swallowed so that a leftover temporary
            // folder neither fails a finished release nor hides the error that ended the build.
            try { Directory.Delete(staging, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Gets the bytes of one asset from the old release by unpacking the resource that holds it.
    /// Null means there is no list, no such asset or no readable resource file; the caller then
    /// signs the module anew, so damage here does not stop the build.
    /// </summary>
    static byte[] PreviousAsset(string release, VersionList list, string asset)
    {
        var entry = list?.FindResourceOf(asset);
        if (entry == null) return null;
        try
        {
            var pack = ResourcePack.Read(ReleaseCodec.Unpack(File.ReadAllBytes(Path.Combine(release, entry.FileName)),
                entry.Length, entry.Hash, entry.CompressedLength, entry.CompressedHash, entry.Name));
            return pack.GetValueOrDefault(asset);
        }
        catch (Exception e) when (e is IOException or InvalidDataException) { return null; }
    }

    /// <summary>
    /// The standalone loader's files: the template archive with the start template, the main module and
    /// the metadata images of the three runtime modules (docs/resource-formats.md).
    /// </summary>
    static void WriteStandalone(ReleaseToolOptions o, string folder, TextWriter progress)
    {
        Directory.CreateDirectory(folder);
        const string template = "{ \"objects\": [ { \"name\": \"HotUpdate\", \"components\": [ { \"type\": \"HotUpdateStarter\" } ] } ] }";
        File.WriteAllBytes(Path.Combine(folder, "Templates"), ResourcePack.Write([("HotUpdateTemplate.tmpl", System.Text.Encoding.UTF8.GetBytes(template))]));
        // First finds a match because option parsing refuses --standalone-out without a GameMain
        // module; if that name was given twice, the earlier file is taken.
        File.Copy(o.Modules.First(m => m.Name == "GameMain").Path, Path.Combine(folder, "GameMain.dll.bytes"), overwrite: true);
        // These images come from the runtime this tool is running on, so the files written depend
        // on it.
        var runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        foreach (var name in new[] { "mscorlib.dll", "System.dll", "System.Core.dll" })
            File.Copy(Path.Combine(runtime, name), Path.Combine(folder, name + ".bytes"), overwrite: true);
        progress?.WriteLine($"standalone loader files in {folder}");
    }

    static void Write(string root, string asset, byte[] bytes)
    {
        var path = Path.Combine(root, asset);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Writes the bytes beside the target and then moves them over it, so an interrupted write
    /// damages only the ".tmp" file and the old version file still stands. Keep both in one folder,
    /// so the move stays a rename.
    /// </summary>
    static void ReplaceVersionFile(string output, byte[] bytes)
    {
        var path = Path.Combine(output, ReleaseLayout.VersionFileName);
        File.WriteAllBytes(path + ".tmp", bytes);
        File.Move(path + ".tmp", path, overwrite: true);
    }

    /// <summary>
    /// Returns both parts or neither, and Build relies on this. With neither, numbering begins
    /// again at 1 and the resources all count as added.
    /// </summary>
    static (ReleaseVersionFile Version, VersionList List) ReadRelease(string folder)
    {
        var path = Path.Combine(folder, ReleaseLayout.VersionFileName);
        if (!File.Exists(path)) return (null, null);
        try
        {
            var version = ReleaseVersionFile.Parse(File.ReadAllBytes(path));
            return (version, ReadList(folder, version));
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return (null, null); // an unreadable previous release: the next one starts afresh
        }
    }

    /// <summary>
    /// The version file supplies the list's name, lengths and hashes, so it must be parsed first
    /// and come from the same release as the folder.
    /// </summary>
    static VersionList ReadList(string folder, ReleaseVersionFile v) =>
        VersionList.Parse(ReleaseCodec.Unpack(File.ReadAllBytes(Path.Combine(folder, v.VersionListFileName)),
            v.VersionListLength, v.VersionListHashCode, v.VersionListCompressedLength, v.VersionListCompressedHashCode, "version list"));

    /// <summary>The package copy holds exactly the current release: version file, list and the files it names.</summary>
    static void CopyRelease(string release, VersionList list, string package)
    {
        // The whole folder goes, including anything else kept there, because stale hash-named
        // files would otherwise pile up. The package folder must therefore be used for nothing
        // else.
        if (Directory.Exists(package)) Directory.Delete(package, true);
        Directory.CreateDirectory(package);
        var version = ReleaseVersionFile.Parse(File.ReadAllBytes(Path.Combine(release, ReleaseLayout.VersionFileName)));
        foreach (var name in list.Resources.Select(r => r.FileName).Append(version.VersionListFileName).Append(ReleaseLayout.VersionFileName))
        {
            var target = Path.Combine(package, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Does not overwrite: the folder was just emptied, so a file already there means a
            // name was listed twice, and the copy throws.
            File.Copy(Path.Combine(release, name), target);
        }
    }

    /// <summary>
    /// Copies files under their relative paths; empty folders are not carried over. The target must
    /// not hold the same files yet, as File.Copy throws on an existing one.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
