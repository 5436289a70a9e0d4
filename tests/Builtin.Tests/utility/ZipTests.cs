/*
 * Runs Zip.Compress and Zip.Decompress against real files and checks both what lands on disk and
 * what must not. The first tests cover packing, unpacking and exchange with Python's zipfile; the
 * later ones feed in damaged, escaping, oversized or link-crossing archives and demand that a
 * failed extraction leaves the target as it was. Test cases work inside their own temporary
 * folder, built by the constructor and removed by Dispose. MakeTree supplies sources for the
 * packing tests, while Archive, TargetWithOldFile and AssertUnchanged serve the failure tests.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace Builtin.Tests.Utility;

public sealed class ZipTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID gives each one its own
    /// folder and no case sees another's leftovers.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "builtin-zip-" + Guid.NewGuid().ToString("N"));

    public ZipTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    string PathOf(params string[] parts) => Path.Combine(new[] { _root }.Concat(parts).ToArray());

    static void Write(string path, string text)
    {
        // Parent folders are created first because File.WriteAllText fails when one is missing;
        // this lets callers name nested paths directly.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    // A tree with nesting, an empty file, binary data and an empty folder (which the archive does not keep).
    string MakeTree()
    {
        string dir = PathOf("src");
        Write(Path.Combine(dir, "top.txt"), "top level");
        Write(Path.Combine(dir, "a", "b.txt"), string.Concat(Enumerable.Repeat("compressible ", 500)));
        Write(Path.Combine(dir, "a", "deep", "empty.txt"), "");
        Write(Path.Combine(dir, "中文.txt"), "名字");
        File.WriteAllBytes(Path.Combine(dir, "a", "data.bin"), Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray());
        Directory.CreateDirectory(Path.Combine(dir, "empty-folder"));
        return dir;
    }

    /// <summary>
    /// Keys are paths relative to the given folder, so trees under different roots can be compared.
    /// Only files are listed, which means an empty folder leaves no trace here.
    /// </summary>
    static Dictionary<string, byte[]> ReadTree(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    /// <summary>
    /// Runs a script in a real python3 process, which must be on the PATH, and returns its standard
    /// output. A non-zero exit code, such as from a failed Python assert, fails the test with the
    /// error text.
    /// </summary>
    static string Python(string script, params string[] args)
    {
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList hands over each item as one argument, so a script with line breaks and a
        // path with spaces arrive whole without manual quoting.
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "python3 failed: " + errors);
        return output;
    }

    [Fact]
    public void Compress_of_a_missing_folder_is_false_and_creates_nothing()
    {
        string zip = PathOf("out.zip");
        Assert.False(UtilityBuiltin.Zip.Compress(PathOf("missing"), zip));
        Assert.False(File.Exists(zip));
    }

    [Fact]
    public void Compress_of_an_empty_folder_writes_an_archive_without_entries()
    {
        Directory.CreateDirectory(PathOf("empty"));
        string zip = PathOf("out.zip");
        // Plain text already sits at the destination, so Compress has to replace it; opening it as
        // an existing archive would fail.
        File.WriteAllText(zip, "an older file that gets replaced");
        Assert.True(UtilityBuiltin.Zip.Compress(PathOf("empty"), zip));
        using var archive = ZipFile.OpenRead(zip);
        Assert.Empty(archive.Entries);
    }

    [Fact]
    public void Compress_stores_files_by_relative_name_with_deflate_for_other_readers()
    {
        string dir = MakeTree();
        string zip = PathOf("out.zip");
        Assert.True(UtilityBuiltin.Zip.Compress(dir, zip));

        using (var archive = ZipFile.OpenRead(zip))
        {
            var names = archive.Entries.Select(e => e.FullName).Order().ToArray();
            // Path.Combine builds the expected names with the platform's own separator. The empty
            // folder has no name in this list, and both sides are sorted because entry order is
            // not promised.
            var expected = new[] { "top.txt", Path.Combine("a", "b.txt"), Path.Combine("a", "deep", "empty.txt"), Path.Combine("a", "data.bin"), "中文.txt" };
            Assert.Equal(expected.Order(), names);
            var stamp = archive.GetEntry(Path.Combine("a", "b.txt"))!.LastWriteTime;
            // Zip times move in two-second steps, so the stamp can differ slightly from the clock;
            // the lower bound of minus three seconds leaves room for one that lies a little ahead.
            Assert.InRange(DateTimeOffset.Now - stamp, TimeSpan.FromSeconds(-3), TimeSpan.FromMinutes(5)); // now, not the file's time
        }

        // Another zip reader: contents intact, every entry with data Deflate-compressed (method 8); an empty
        // file may be stored (method 0), which is how zip writers commonly keep zero bytes.
        string report = Python(
            "import sys, zipfile, hashlib\n" +
            "with zipfile.ZipFile(sys.argv[1]) as z:\n" +
            "    assert z.testzip() is None\n" +
            "    for i in sorted(z.infolist(), key=lambda i: i.filename):\n" +
            "        print(i.filename, i.compress_type, i.file_size, hashlib.md5(z.read(i)).hexdigest().upper())\n", zip);
        var lines = report.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(5, lines.Length);
        foreach (var line in lines)
        {
            // The fields are name, compression method, size and MD5. Splitting on spaces works
            // only while no file name in MakeTree contains one.
            var parts = line.Split(' ');
            byte[] original = File.ReadAllBytes(Path.Combine(dir, parts[0]));
            if (original.Length == 0) Assert.Contains(parts[1], new[] { "0", "8" });
            else Assert.Equal("8", parts[1]);
            Assert.Equal(original.Length.ToString(), parts[2]);
            Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData(original)), parts[3]);
        }
    }

    [Fact]
    public void Compress_into_the_folder_it_packs_leaves_its_own_archive_out()
    {
        string dir = MakeTree();
        // The archive is placed inside the source folder, so it may already exist when the files
        // are listed. Packing it would give six entries instead of the five files from MakeTree.
        string zip = Path.Combine(dir, "self.zip");
        Assert.True(UtilityBuiltin.Zip.Compress(dir, zip));
        using var archive = ZipFile.OpenRead(zip);
        Assert.DoesNotContain(archive.Entries, e => e.FullName == "self.zip");
        Assert.Equal(5, archive.Entries.Count);
    }

    [Fact]
    public void Round_trip_restores_every_file()
    {
        string dir = MakeTree();
        string zip = PathOf("out.zip");
        string target = PathOf("unzipped");
        Assert.True(UtilityBuiltin.Zip.Compress(dir, zip));
        Assert.True(UtilityBuiltin.Zip.Decompress(zip, target));

        var before = ReadTree(dir);
        var after = ReadTree(target);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);
        // ReadTree cannot see folders without files, so the loss of the empty one is checked
        // separately.
        Assert.False(Directory.Exists(Path.Combine(target, "empty-folder")));
    }

    [Fact]
    public void Decompress_replaces_existing_files_entirely()
    {
        string dir = PathOf("src");
        Write(Path.Combine(dir, "f.txt"), "new");
        string zip = PathOf("out.zip");
        UtilityBuiltin.Zip.Compress(dir, zip);
        string target = PathOf("unzipped");
        // The old text is longer than the new on purpose: writing over it without truncating would
        // leave "newuch longer old content".
        Write(Path.Combine(target, "f.txt"), "a much longer old content");

        Assert.True(UtilityBuiltin.Zip.Decompress(zip, target));
        Assert.Equal("new", File.ReadAllText(Path.Combine(target, "f.txt")));
    }

    [Fact]
    public void Decompress_reads_an_archive_written_by_another_tool()
    {
        string zip = PathOf("other.zip");
        // The script writes four shapes of entry: an explicit folder, a nested file whose parent
        // folders have no entries of their own, a file at the root, and one stored without
        // compression. Decompress must create x and x/y itself.
        Python(
            "import sys, zipfile\n" +
            "with zipfile.ZipFile(sys.argv[1], 'w', zipfile.ZIP_DEFLATED) as z:\n" +
            "    z.writestr('d/', '')\n" +
            "    z.writestr('x/y/z.txt', 'nested ' * 100)\n" +
            "    z.writestr('root.txt', 'root')\n" +
            "    z.writestr('stored.bin', bytes(range(256)), compress_type=zipfile.ZIP_STORED)\n", zip);
        string target = PathOf("unzipped");

        Assert.True(UtilityBuiltin.Zip.Decompress(zip, target));
        Assert.True(Directory.Exists(Path.Combine(target, "d")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(target, "d")));
        Assert.Equal(string.Concat(Enumerable.Repeat("nested ", 100)), File.ReadAllText(Path.Combine(target, "x", "y", "z.txt")));
        Assert.Equal("root", File.ReadAllText(Path.Combine(target, "root.txt")));
        Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i), File.ReadAllBytes(Path.Combine(target, "stored.bin")));
    }

    [Fact]
    public void Decompress_of_only_a_folder_entry_creates_the_folder_and_no_file()
    {
        string zip = PathOf("dir.zip");
        // A name ending in a slash marks a folder by zip convention; handling it as a file would
        // try to write data to a path with no file name.
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create)) archive.CreateEntry("d/");
        string target = PathOf("unzipped");

        Assert.True(UtilityBuiltin.Zip.Decompress(zip, target));
        Assert.True(Directory.Exists(Path.Combine(target, "d")));
        Assert.Empty(Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Decompress_of_a_missing_archive_logs_and_is_false()
    {
        string zip = PathOf("nowhere.zip");
        using var log = new LogCapture();
        Assert.False(UtilityBuiltin.Zip.Decompress(zip, PathOf("unzipped")));
        Assert.Contains("zip file is not exist:" + zip, log.Errors);
        // The target folder must not be created before the archive is known to exist.
        Assert.False(Directory.Exists(PathOf("unzipped")));
    }

    [Fact]
    public void Decompress_of_a_damaged_archive_is_an_error()
    {
        string zip = PathOf("bad.zip");
        // Text like this has no zip directory at its end, so reading it as an archive cannot even
        // list entries.
        File.WriteAllText(zip, "this is not a zip archive");
        Assert.ThrowsAny<InvalidDataException>(() => UtilityBuiltin.Zip.Decompress(zip, PathOf("unzipped")));
    }

    /// <summary>
    /// Each name resolves outside the target in a different way. The backslash form must be refused
    /// even where a backslash is an ordinary name character. The sibling case ends in
    /// "unzipped-sibling", which begins with the target's own name, so a plain text prefix check
    /// without a trailing separator would let it through.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("sub/../../evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("sub/../../unzipped-sibling/evil.txt")]
    [InlineData("ABSOLUTE")]
    public void Decompress_refuses_an_entry_that_leaves_the_target_folder(string entryName)
    {
        string target = PathOf("unzipped");
        // An absolute path depends on the temporary folder and cannot be an attribute constant, so
        // a marker is swapped for it here. It stays under _root, where the search for stray .txt
        // files would find it.
        if (entryName == "ABSOLUTE") entryName = PathOf("elsewhere", "evil.txt").Replace('\\', '/');
        string zip = PathOf("evil.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // The bad entry sits between two good ones, so an extraction that wrote entries as it
            // met them would already have left ok.txt behind.
            foreach (var (name, text) in new[] { ("ok.txt", "fine"), (entryName, "escaped"), ("after.txt", "never") })
            {
                // A zip opened in Create mode allows one open entry at a time, so the writer has
                // to close at the end of each pass.
                using var writer = new StreamWriter(archive.CreateEntry(name).Open(), Encoding.UTF8);
                writer.Write(text);
            }
        }

        var error = Assert.Throws<InvalidDataException>(() => UtilityBuiltin.Zip.Decompress(zip, target));
        Assert.Contains("outside the target folder", error.Message);
        // All or nothing: not even the entry before it stays, and nothing was written anywhere else.
        Assert.Empty(Directory.EnumerateFiles(_root, "*.txt", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(target));
    }

    /// <summary>
    /// Builds a zip under _root from names and bytes, keeping the given order, and returns its
    /// path. Names are used as they come, and the GUID lets one test hold several archives.
    /// </summary>
    string Archive(params (string Name, byte[] Data)[] entries)
    {
        string zip = PathOf($"a-{Guid.NewGuid():N}.zip");
        // The zip's directory is written on disposal, which happens as the method returns, so the
        // caller gets the path of a finished archive.
        using var archive = ZipFile.Open(zip, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            using var stream = archive.CreateEntry(name, CompressionLevel.Optimal).Open();
            stream.Write(data);
        }
        return zip;
    }

    static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>The target folder with one file there before: it must come out of a failed extraction unchanged.</summary>
    string TargetWithOldFile()
    {
        string target = PathOf("target");
        Write(Path.Combine(target, "keep.txt"), "old content");
        return target;
    }

    void AssertUnchanged(string target)
    {
        // Folders are listed as well as files, so a leftover temporary file or a newly made "sub"
        // folder fails this check, not just a changed keep.txt.
        Assert.Equal(new[] { "keep.txt" }, Directory.EnumerateFileSystemEntries(target, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(target, p)));
        Assert.Equal("old content", File.ReadAllText(Path.Combine(target, "keep.txt")));
    }

    public enum Limit { Entries, DeclaredTotal, Ratio }

    /// <summary>
    /// The text in each row is part of the expected message and proves that the intended limit
    /// stopped the extraction, not some other one.
    /// </summary>
    [Theory]
    [InlineData(Limit.Entries, "entries, more than the limit of 3")]
    [InlineData(Limit.DeclaredTotal, "more than the limit of 5000")]
    [InlineData(Limit.Ratio, "expands more than 200 times")]
    public void An_archive_past_a_limit_is_refused_and_leaves_the_target_as_it_was(Limit limit, string said)
    {
        string target = TargetWithOldFile();
        string zip;
        switch (limit)
        {
            case Limit.Entries:
                UtilityBuiltin.Zip.MaxEntries = 3;
                // Four entries are one more than the limit of three; their content is tiny, so
                // only the count can be at fault.
                zip = Archive(Enumerable.Range(0, 4).Select(i => ($"f{i}.txt", Text("x"))).ToArray());
                break;
            case Limit.DeclaredTotal:
                UtilityBuiltin.Zip.MaxTotalBytes = 5000;
                // Each large file fits within 5000 bytes alone, but 3 + 3000 + 3000 = 6003 does
                // not. The check must therefore add sizes across entries. The leading keep.txt
                // would be overwritten if files were replaced before the total was known.
                zip = Archive(("keep.txt", Text("new")), ("sub/a.bin", new byte[3000]), ("sub/b.bin", new byte[3000]));
                break;
            default:
                // 2 MiB of zeros pack into a few kB: the bomb shape, cut off soon after the ratio-free first MiB.
                zip = Archive(("keep.txt", Text("new")), ("sub/zeros.bin", new byte[2 << 20]));
                break;
        }
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => UtilityBuiltin.Zip.Decompress(zip, target));
            Assert.Contains(said, error.Message);
            AssertUnchanged(target);
        }
        finally
        {
            // The limits are static and outlive this test, so they go back to 10000 entries and 1
            // GiB even when an assertion fails; otherwise later extractions would run under the
            // tiny values.
            UtilityBuiltin.Zip.MaxEntries = 10000;
            UtilityBuiltin.Zip.MaxTotalBytes = 1L << 30;
        }
    }

    [Fact]
    public void A_write_the_disk_refuses_midway_removes_what_was_written()
    {
        string target = TargetWithOldFile();
        string zip = Archive(("keep.txt", Text("new")), ("first.txt", Text("1")), ("second.txt", Text("2")));
        // Where the second file's data would go, something is in the way: its write fails as on a full disk.
        string blocker = Path.Combine(target, "second.txt" + UtilityBuiltin.Zip.PartSuffix);
        // A folder with the temporary file's name makes opening that file for writing fail. By
        // then first.txt and keep.txt have come earlier in the archive, so there is work to undo.
        Directory.CreateDirectory(blocker);
        Assert.ThrowsAny<IOException>(() => UtilityBuiltin.Zip.Decompress(zip, target));
        // The blocker must go first, because AssertUnchanged counts folders too. A non-recursive
        // delete also fails if anything was put inside it.
        Directory.Delete(blocker);
        AssertUnchanged(target);

        Assert.True(UtilityBuiltin.Zip.Decompress(zip, target)); // a write that works then puts it all in place
        // The exact list shows that no temporary file with the part suffix remains after a
        // successful run.
        Assert.Equal(new[] { "first.txt", "keep.txt", "second.txt" }, Directory.EnumerateFiles(target).Select(Path.GetFileName).Order());
        Assert.Equal("new", File.ReadAllText(Path.Combine(target, "keep.txt")));
    }

    /// <summary>
    /// Three shapes of link: a folder link as the direct parent of an entry, a link to the file
    /// itself, and a folder link further up the path.
    /// </summary>
    [Theory]
    [InlineData("folder")]
    [InlineData("file")]
    [InlineData("deep")]
    public void A_link_in_the_target_folder_is_never_written_through(string kind)
    {
        string target = TargetWithOldFile();
        string outside = PathOf("outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "outside");
        string zip;
        switch (kind)
        {
            case "folder":
                // Following this link would turn sub/secret.txt into outside/secret.txt and
                // overwrite it, although the entry name itself never leaves the target.
                Directory.CreateSymbolicLink(Path.Combine(target, "sub"), outside);
                zip = Archive(("keep.txt", Text("new")), ("sub/secret.txt", Text("overwritten")));
                break;
            case "deep": // the link's own folders exist: each step must be checked, not only the missing ones
                // Because inner exists behind the link, target/sub/inner looks like an ordinary
                // existing folder; only looking at sub itself reveals the link.
                Directory.CreateDirectory(Path.Combine(outside, "inner"));
                Directory.CreateSymbolicLink(Path.Combine(target, "sub"), outside);
                zip = Archive(("sub/inner/new.txt", Text("planted")));
                break;
            default:
                File.CreateSymbolicLink(Path.Combine(target, "link.txt"), Path.Combine(outside, "secret.txt"));
                zip = Archive(("keep.txt", Text("new")), ("link.txt", Text("overwritten")));
                break;
        }
        var error = Assert.Throws<InvalidDataException>(() => UtilityBuiltin.Zip.Decompress(zip, target));
        Assert.Contains("link", error.Message);
        // Files alone are listed, since the deep case has its own inner folder there. A planted
        // new.txt would show up as a second name.
        Assert.Equal(new[] { "secret.txt" }, Directory.EnumerateFiles(outside, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
        Assert.Equal("outside", File.ReadAllText(Path.Combine(outside, "secret.txt")));
        // AssertUnchanged does not fit here because the link is itself an extra item in the
        // target, so the old file is checked directly.
        Assert.Equal("old content", File.ReadAllText(Path.Combine(target, "keep.txt")));
    }
}
