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

        /// <summary>
        /// Unpacks <paramref name="zipFile"/> into <paramref name="unzipDir"/>, replacing files. Logs and gives
        /// false when the archive does not exist.
        /// </summary>
        /// <exception cref="InvalidDataException">An entry that would land outside <paramref name="unzipDir"/>
        /// (an absolute name or ".." climbing), or a damaged archive. Files extracted before it stay.</exception>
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
            // Top-level entries have no folder part of their own to create.
            Directory.CreateDirectory(unzipDir);
            foreach (var entry in archive.Entries)
            {
                // Archives from other systems may separate with "\"; the combined path would anyway.
                string name = entry.FullName.Replace('\\', '/');
                string target = ResPath.GetCombinePath(unzipDir, name);
                string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));
                bool inside = string.Equals(full, root, comparison)
                    || full.StartsWith(root + Path.DirectorySeparatorChar, comparison);
                if (!inside) throw new InvalidDataException($"zip entry '{entry.FullName}' lies outside the target folder");

                string directory = Path.GetDirectoryName(name);
                if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(ResPath.GetCombinePath(unzipDir, directory));
                if (Path.GetFileName(name).Length == 0) continue; // a folder entry

                using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None);
                using var input = entry.Open();
                input.CopyTo(output);
            }
            return true;
        }
    }
}
