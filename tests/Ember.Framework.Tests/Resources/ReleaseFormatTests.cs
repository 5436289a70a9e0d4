/*
 * Tests the release format from both ends: ReleaseWriter packs a content folder, then the parsers,
 * codec and pack reader read the result back and must agree with its lengths and hashes. The
 * version file holds the numbers that Unpack checks for the version list, and the list's entries
 * hold those for each pack. The remaining tests alter a name, some bytes or an expected number and
 * require InvalidDataException.
 */
using Ember.Framework.Resources.Release;
using Ember.Framework.Utilities;

namespace Ember.Framework.Tests.Resources;

public class ReleaseFormatTests
{
    [Fact]
    public void A_written_release_lists_every_asset_with_checks_that_match_its_files()
    {
        using var h = new SceneHarness();
        // 5000 equal characters compress well, which the last assertion relies on. The second path
        // has a space and capitals to show how a resource name is derived from it.
        h.WriteFile("content/Assets/a.txt", new string('a', 5000));
        h.WriteFile("content/Assets/Sub Dir/B.json", "{}");
        var release = Path.Combine(h.TempDir, "release");
        var version = ReleaseWriter.Write(Path.Combine(h.TempDir, "content"), release, new ReleaseOptions
        {
            InternalResourceVersion = 3,
            VersionFileMembers = new Dictionary<string, object> { ["UpdatePrefixUri"] = "http://127.0.0.1/res" },
        });

        var again = ReleaseVersionFile.Parse(File.ReadAllBytes(Path.Combine(release, "version.json")));
        Assert.Equal(version.VersionListHashCode, again.VersionListHashCode);
        Assert.Contains("UpdatePrefixUri", File.ReadAllText(Path.Combine(release, "version.json")));

        var listFile = File.ReadAllBytes(Path.Combine(release, version.VersionListFileName));
        var list = VersionList.Parse(ReleaseCodec.Unpack(listFile, version.VersionListLength, version.VersionListHashCode,
            version.VersionListCompressedLength, version.VersionListCompressedHashCode, "list"));
        Assert.Equal(3, list.InternalResourceVersion);
        Assert.Equal(new[] { "Assets/Sub Dir/B.json", "Assets/a.txt" }, list.AssetNames.OrderBy(n => n, StringComparer.Ordinal));
        // Asset names keep their spelling, while the resource name is in lower case with the space
        // turned into an underscore.
        Assert.Equal("assets/sub_dir/b.json", list.FindResourceOf("Assets/Sub Dir/B.json").Name);

        foreach (var entry in list.Resources)
        {
            // CompressedLength and CompressedHash describe the file as stored, so they are checked
            // on the raw bytes. Length describes the pack inside and is what Decompress needs.
            var compressed = File.ReadAllBytes(Path.Combine(release, entry.FileName));
            Assert.Equal(entry.CompressedLength, compressed.Length);
            Assert.Equal(entry.CompressedHash, Crc32.ComputeSigned(compressed));
            var pack = ResourcePack.Read(ReleaseCodec.Decompress(compressed, entry.Length));
            Assert.Equal(entry.Assets, pack.Keys);
        }
        Assert.True(list.FindResourceOf("Assets/a.txt").CompressedLength < 5000);
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("/abs")]
    [InlineData("UPPER")]
    [InlineData("a//b")]
    [InlineData("a/./b")]
    public void A_version_list_naming_a_file_outside_the_release_is_rejected(string name)
    {
        var list = new ResourceEntry { Name = "ok", Assets = new() { "x" } };
        // Starts from a valid serialised list and swaps only the name, so the refusal can only
        // come from the name. The replacement needs the exact text without spaces; if it matched
        // nothing, the list would parse and the test would fail.
        var bytes = new VersionList(1, "", new[] { list }).Serialize();
        var tampered = Utf8.GetBytes(Utf8.GetString(bytes).Replace("\"name\":\"ok\"", $"\"name\":\"{name}\""));
        Assert.Throws<InvalidDataException>(() => VersionList.Parse(tampered));
    }

    [Fact]
    public void Damaged_packs_and_lists_are_rejected()
    {
        var pack = ResourcePack.Write(new[] { ("a", new byte[] { 1, 2 }), ("b", new byte[] { 3 }) });
        Assert.Equal(new byte[] { 3 }, ResourcePack.Read(pack)["b"]);
        // A pack one byte short is refused outright, as are five bytes that were never a pack.
        Assert.Throws<InvalidDataException>(() => ResourcePack.Read(pack[..^1]));
        Assert.Throws<InvalidDataException>(() => ResourcePack.Read(new byte[] { 1, 2, 3, 4, 5 }));

        var compressed = ReleaseCodec.Compress(pack);
        // The stated length is checked too: data that expands to one byte more than stated is
        // refused.
        Assert.Throws<InvalidDataException>(() => ReleaseCodec.Decompress(compressed, pack.Length - 1));
        // Only the hash of the unpacked data is off, by one. The other three numbers are true, so
        // that single mismatch has to be enough.
        Assert.Throws<InvalidDataException>(() => ReleaseCodec.Unpack(compressed, pack.Length, Crc32.ComputeSigned(pack) + 1,
            compressed.Length, Crc32.ComputeSigned(compressed), "pack"));
        Assert.Throws<InvalidDataException>(() => VersionList.Parse(Utf8.GetBytes("{\"format\": 99}")));
    }
}
