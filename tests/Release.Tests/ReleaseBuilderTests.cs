/*
 * Runs the release builder on real files in a temporary folder and reads the results back. Write
 * lays out content, Build turns it into a release through the same option parsing a command line
 * gets, and Assets unpacks a release folder into asset names and bytes. The main test builds three
 * times over the same folders, so each step depends on the output and keys left by the one before.
 * The others check that bad options and a bad module file are refused.
 */
using Ember.Framework.Resources.Release;
using Ember.HotUpdate;
using Release;

namespace Release.Tests;

public sealed class ReleaseBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so tests share no content, output or keys; Dispose
    /// then deletes the whole folder.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("ember-release-tests").FullName;
    string P(string relative) => Path.Combine(_dir, relative);

    public void Dispose() => Directory.Delete(_dir, true);

    void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(P(relative))!);
        File.WriteAllText(P(relative), text);
    }

    /// <summary>
    /// The folders stay the same from call to call, so a second Build in one test is compared with
    /// the first one's output and finds its keys again.
    /// </summary>
    ReleaseSummary Build(params string[] extra)
    {
        var module = typeof(HotUpdateRuntime).Assembly.Location; // any managed module will do
        var args = new List<string> { "--content", P("content"), "--out", P("out"), "--key-dir", P("keys"), "--module", "GameMain=" + module,
            "--update-prefix", "https://localhost:9203/Resources/desktop/Android/", "--quiet" };
        args.AddRange(extra);
        return ReleaseBuilder.Build(ReleaseToolOptions.Parse(args), null);
    }

    /// <summary>
    /// Follows the chain a release is read by: version.json names the list and gives its lengths
    /// and hashes, and the list does the same for each resource pack. The packs' assets are merged
    /// into one dictionary by name.
    /// </summary>
    static Dictionary<string, byte[]> Assets(string release)
    {
        var version = ReleaseVersionFile.Parse(File.ReadAllBytes(Path.Combine(release, "version.json")));
        var list = VersionList.Parse(ReleaseCodec.Unpack(File.ReadAllBytes(Path.Combine(release, version.VersionListFileName)), version.VersionListLength,
            version.VersionListHashCode, version.VersionListCompressedLength, version.VersionListCompressedHashCode, "list"));
        var assets = new Dictionary<string, byte[]>();
        foreach (var r in list.Resources)
            foreach (var (name, bytes) in ResourcePack.Read(ReleaseCodec.Unpack(File.ReadAllBytes(Path.Combine(release, r.FileName)), r.Length, r.Hash, r.CompressedLength, r.CompressedHash, r.Name)))
                assets[name] = bytes;
        return assets;
    }

    [Fact]
    public void A_release_signs_its_modules_and_the_next_one_changes_only_what_changed()
    {
        Write("content/Assets/a.txt", "a");
        Write("content/Assets/b.txt", "b");
        var first = Build("--last-app-version", "1.2.0", "--force-update-app", "--update-app-type", "1", "--app-update-url", "https://example.invalid/app");
        Assert.True(first.Changed);
        Assert.Equal(1, first.InternalResourceVersion);
        // Resource names are lower case here, while the asset names inside the packs keep their
        // case, as in "Assets/b.txt". Sorting keeps the check independent of the order in Added.
        Assert.Equal(["assets/a.txt", "assets/b.txt", "hotfix"], first.Added.Order());
        Assert.True(File.Exists(P("keys/" + ReleaseKeys.PrivateKeyFile)));
        // GetUnixFileMode is not supported on Windows. Elsewhere the mode must be exactly 0600,
        // with nothing for group or others.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(P("keys/" + ReleaseKeys.PrivateKeyFile)));

        var assets = Assets(P("out"));
        Assert.Equal("[\"GameMain\"]", System.Text.Encoding.UTF8.GetString(assets["Assets/HotUpdateDlls/HotfixFileList.txt"]));
        Assert.True(ModuleSignature.Verify(assets["Assets/HotUpdateDlls/GameMain.bytes"], assets["Assets/HotUpdateDlls/GameMain.bytes.sig"], first.PublicKey));
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(P("out/version.json")))!;
        Assert.Equal(("https://localhost:9203/Resources/desktop/Android/", "1.2.0", true, 1, "https://example.invalid/app", "1.0.0"),
            ((string)json["UpdatePrefixUri"], (string)json["LastAppVersion"], (bool)json["ForceUpdateApp"]!, (int)json["UpdateAppType"]!, (string)json["AppUpdateUrl"], (string)json["ApplicableGameVersion"]));

        // The app update options are left out this time, and the release still counts as
        // unchanged.
        var same = Build();
        Assert.False(same.Changed);
        Assert.Equal(1, same.InternalResourceVersion); // the same key, the same signature: nothing to download
        Assert.Equal(first.PublicKey, same.PublicKey);

        // One edit, one new file and one deletion, so each list below holds a single name; hotfix
        // appears in none because the module is the same.
        Write("content/Assets/b.txt", "b, changed");
        Write("content/Assets/c.txt", "c");
        File.Delete(P("content/Assets/a.txt"));
        var next = Build("--package-out", P("package/Resources"));
        Assert.True(next.Changed);
        Assert.Equal(2, next.InternalResourceVersion);
        Assert.Equal(["assets/c.txt"], next.Added);
        Assert.Equal(["assets/b.txt"], next.ChangedResources);
        Assert.Equal(["assets/a.txt"], next.Removed);
        var version = ReleaseVersionFile.Parse(File.ReadAllBytes(P("out/version.json")));
        Assert.Equal(2, version.InternalResourceVersion);
        Assert.Equal("b, changed", System.Text.Encoding.UTF8.GetString(Assets(P("package/Resources"))["Assets/b.txt"]));
        Assert.False(Assets(P("package/Resources")).ContainsKey("Assets/a.txt"));
        // The three are b.txt, c.txt and hotfix; a pack left over for a.txt would make the count
        // six.
        Assert.Equal(3 + 2, Directory.GetFiles(P("package/Resources"), "*", SearchOption.AllDirectories).Length); // three resources, the list, version.json
    }

    [Theory]
    [InlineData("--content", "x")]                          // no --out
    [InlineData("--out", "o", "--module", "GameMain")]      // not NAME=FILE
    [InlineData("--out", "o", "--module", "../x=f.dll")]    // not a plain module name
    [InlineData("--out", "o", "--update-app-type", "one")]
    [InlineData("--out", "o", "--sideways")]
    public void Bad_command_lines_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => ReleaseToolOptions.Parse(args));

    [Fact]
    public void A_module_file_that_is_not_code_is_refused()
    {
        Write("content/Assets/a.txt", "a");
        Write("notcode.dll", "MZ-not-really");
        var options = ReleaseToolOptions.Parse(["--content", P("content"), "--out", P("out"), "--key-dir", P("keys"), "--module", "GameMain=" + P("notcode.dll")]);
        Assert.Throws<InvalidDataException>(() => ReleaseBuilder.Build(options, null));
        // Readers start from version.json, so its absence shows that the failed build published no
        // release.
        Assert.False(File.Exists(P("out/version.json")));
    }
}
