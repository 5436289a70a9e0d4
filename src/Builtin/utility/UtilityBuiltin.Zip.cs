using System.IO.Compression;
using Ember.Framework.Logging;

public static partial class UtilityBuiltin
{
    /// <summary>Standard zip archives with Deflate entries. Stateless; safe from any thread.</summary>
    public static class Zip
    {
        /// <summary>
        /// Packs every file under <paramref name="zipDir"/> (all levels; empty folders are not stored) into
        /// <paramref name="outputZipFile"/>, entry names relative to the folder. False when the folder does not exist.
        /// </summary>
        public static bool Compress(string zipDir, string outputZipFile)
        {
            if (!Directory.Exists(zipDir)) return false;
            string outputFullPath = Path.GetFullPath(outputZipFile);
            var output = new FileStream(outputZipFile, FileMode.Create, FileAccess.Write, FileShare.None);
            try
            {
                var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
                foreach (string file in Directory.EnumerateFiles(zipDir, "*", SearchOption.AllDirectories))
                {
                    // An archive written into the folder it packs would otherwise try to read itself.
                    if (Path.GetFullPath(file) == outputFullPath) continue;
                    var entry = archive.CreateEntry(Path.GetRelativePath(zipDir, file), CompressionLevel.Optimal);
                    entry.LastWriteTime = DateTimeOffset.UtcNow;
                    using var entryStream = entry.Open();
                    using var input = File.OpenRead(file);
                    input.CopyTo(entryStream);
                }
                // Only a complete run writes the central directory: after an error the file stays an unfinished
                // archive that no reader takes for a whole one.
                archive.Dispose();
                return true;
            }
            finally
            {
                output.Dispose();
            }
        }

        /// <summary>The most bytes one <see cref="Decompress"/> may write.</summary>
        public static long MaxTotalBytes { get; set; } = 1L << 30;

        /// <summary>The most entries an archive given to <see cref="Decompress"/> may hold.</summary>
        public static int MaxEntries { get; set; } = 10000;

        /// <summary>
        /// The most bytes <see cref="Decompress"/> may write per byte of archive, once past
        /// <see cref="RatioFreeBytes"/> (a small file of zeros packs far tighter than real content).
        /// </summary>
        public static double MaxExpansionRatio { get; set; } = 200;

        /// <summary>Bytes written before <see cref="MaxExpansionRatio"/> applies.</summary>
        public static long RatioFreeBytes { get; set; } = 1L << 20;

        /// <summary>Suffix of the files an extraction writes before it puts them in place.</summary>
        internal const string PartSuffix = ".unzip-part";

        /// <summary>
        /// Unpacks <paramref name="zipFile"/> into <paramref name="unzipDir"/>, replacing files. Logs and gives
        /// false when the archive does not exist. All or nothing: entries are written beside their targets
        /// first and put in place once every one is complete; a failure removes what was written, folders it
        /// made included, and leaves existing files as they were. Nothing is written through a link.
        /// </summary>
        /// <exception cref="InvalidDataException">An entry that would land outside <paramref name="unzipDir"/>
        /// (an absolute name or ".." climbing) or on a link, an archive past <see cref="MaxEntries"/>,
        /// <see cref="MaxTotalBytes"/> or <see cref="MaxExpansionRatio"/>, or a damaged archive.</exception>
        /// <exception cref="IOException">The disk refused a write (full, read-only).</exception>
        public static bool Decompress(string zipFile, string unzipDir)
        {
            if (!File.Exists(zipFile))
            {
                FrameworkLog.Error("zip file is not exist:{0}", zipFile);
                return false;
            }
            ArgumentNullException.ThrowIfNull(unzipDir);
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(unzipDir));
            var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

            using var archive = ZipFile.OpenRead(zipFile);
            long archiveLength = new FileInfo(zipFile).Length;
            var entries = archive.Entries;
            if (entries.Count > MaxEntries)
                throw new InvalidDataException($"zip archive {zipFile} holds {entries.Count} entries, more than the limit of {MaxEntries}");
            long declared = 0;
            foreach (var entry in entries) declared += entry.Length;
            if (declared > MaxTotalBytes)
                throw new InvalidDataException($"zip archive {zipFile} would unpack to {declared} bytes, more than the limit of {MaxTotalBytes}");

            var madeFolders = new List<string>();
            var parts = new Dictionary<string, string>(); // target -> its part file, in archive order below
            var order = new List<string>();
            long written = 0;
            try
            {
                // Top-level entries have no folder part of their own to create.
                MakeFolders(root, root, madeFolders);
                foreach (var entry in entries)
                {
                    // Archives from other systems may separate with "\"; the combined path would anyway.
                    string name = entry.FullName.Replace('\\', '/');
                    string target = ResPath.GetCombinePath(unzipDir, name);
                    string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));
                    bool inside = string.Equals(full, root, comparison)
                        || full.StartsWith(root + Path.DirectorySeparatorChar, comparison);
                    if (!inside) throw new InvalidDataException($"zip entry '{entry.FullName}' lies outside the target folder");

                    string directory = Path.GetDirectoryName(name);
                    if (!string.IsNullOrEmpty(directory)) MakeFolders(root, Path.GetFullPath(ResPath.GetCombinePath(unzipDir, directory)), madeFolders);
                    if (Path.GetFileName(name).Length == 0) continue; // a folder entry
                    if (IsLink(full)) throw new InvalidDataException($"zip entry '{entry.FullName}' would be written through the link {full}");

                    if (parts.Remove(full, out var earlier)) File.Delete(earlier); // the same name again: the later one wins
                    else order.Add(full);
                    string part = full + PartSuffix;
                    parts[full] = part;
                    // CreateNew: never onto (or through) anything already there.
                    using var output = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    using var input = entry.Open();
                    var buffer = new byte[81920];
                    int read;
                    while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        written += read;
                        if (written > MaxTotalBytes)
                            throw new InvalidDataException($"zip archive {zipFile} unpacks to more than the limit of {MaxTotalBytes} bytes");
                        if (written > RatioFreeBytes && written > archiveLength * MaxExpansionRatio)
                            throw new InvalidDataException($"zip archive {zipFile} expands more than {MaxExpansionRatio} times its size of {archiveLength} bytes");
                        output.Write(buffer, 0, read);
                    }
                }
                foreach (var target in order)
                {
                    if (IsLink(target)) throw new InvalidDataException($"zip target {target} became a link while unpacking");
                    File.Move(parts[target], target, overwrite: true); // a rename: replaces, never follows
                    parts.Remove(target);
                }
                return true;
            }
            catch
            {
                foreach (var part in parts.Values)
                    try { File.Delete(part); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                for (int i = madeFolders.Count - 1; i >= 0; i--)
                    try { Directory.Delete(madeFolders[i]); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                throw;
            }
        }

        /// <summary>Makes <paramref name="folder"/> and its missing parents up to <paramref name="root"/>, refusing links below the root; records what it made.</summary>
        static void MakeFolders(string root, string folder, List<string> made)
        {
            var missing = new Stack<string>();
            bool found = false;
            for (string at = Path.TrimEndingDirectorySeparator(folder); at != null && at.Length >= root.Length; at = Path.GetDirectoryName(at))
            {
                // Every step below the root, also those that exist: a linked folder would lead out of it.
                if (at.Length > root.Length && IsLink(at)) throw new InvalidDataException($"zip target folder {at} is a link");
                if (!found && Directory.Exists(at)) found = true;
                if (!found) missing.Push(at);
            }
            while (missing.Count > 0)
            {
                string at = missing.Pop();
                Directory.CreateDirectory(at);
                made.Add(at);
            }
        }

        static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;
    }
}
