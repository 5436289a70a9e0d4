/*
 * Tests the update path of ResourceComponent against a ReleaseServer that serves a release written
 * from the harness's content folder. The usual order is Updater to create the component,
 * CheckVersionList, UpdateList to fetch the version list, Check to count what is missing, and
 * Update to download it; the helpers step frames until the callback fires. Updater also turns
 * update events into lines in _events, which tests compare as text. A restart is played by
 * destroying the component and calling Updater again over the same folders. HoldAfter, Damage and
 * IgnoreRange change how the server answers for one resource name.
 */
using Ember.Engine.Assets;
using Ember.Framework.Components;
using Ember.Framework.Events;
using Ember.Framework.Resources;
using Ember.Framework.Resources.Release;
using Ember.Framework.Resources.Update;
using Microsoft.Extensions.Time.Testing;

namespace Ember.Framework.Tests.Resources;

public sealed class ResourceUpdateTests : IAsyncLifetime
{
    readonly SceneHarness _h = new();
    ReleaseServer _server;
    /// <summary>
    /// The release the server now offers. UpdateList uses it by default and Entry reads its list,
    /// so a test that writes a new release must assign it here.
    /// </summary>
    ReleaseVersionFile _version;
    /// <summary>
    /// The content of big.bin, kept for comparison with what a load returns.
    /// </summary>
    byte[] _big;
    /// <summary>
    /// One line per handled event, in order of arrival. Tests match the exact wording, so a change
    /// to a format in Updater must be made in them too.
    /// </summary>
    readonly List<string> _events = new();

    /// <summary>
    /// Resource names, in lower case, as events and server switches use them. Loads take the asset
    /// name instead, such as Assets/small.txt for assets/small.txt.
    /// </summary>
    const string Big = "assets/big.bin", Small = "assets/small.txt", List = "assets/hotupdatedlls/hotfixfilelist.txt";

    public async Task InitializeAsync()
    {
        _big = new byte[300_000];
        // The fixed seed gives the same bytes in each run.
        new Random(5).NextBytes(_big); // does not compress: the file is as long as the asset
        _h.WriteFile("content/Assets/small.txt", "small asset");
        _h.WriteFile("content/Assets/HotUpdateDlls/HotfixFileList.txt", "[\"GameMain\"]");
        File.WriteAllBytes(Path.Combine(_h.TempDir, "content/Assets/big.bin"), _big);
        _version = WriteRelease(7);
        _server = await ReleaseServer.StartAsync(Path.Combine(_h.TempDir, "release"));
        // Must be registered before Updater asks FrameworkRegistry for it.
        _h.Add<EventComponent>();
    }

    public async Task DisposeAsync()
    {
        // The server stops before the harness whose TempDir it serves from is disposed.
        await _server.DisposeAsync();
        _h.Dispose();
    }

    /// <summary>
    /// Packs the content folder as it is now. To publish a new release, a test edits the files
    /// first and then calls this with a higher number.
    /// </summary>
    ReleaseVersionFile WriteRelease(int internalVersion) =>
        ReleaseWriter.Write(Path.Combine(_h.TempDir, "content"), Path.Combine(_h.TempDir, "release"),
            new ReleaseOptions { InternalResourceVersion = internalVersion, ApplicableGameVersion = "1.0.0" });

    ResourceComponent Updater(Action<ResourceComponent> configure = null)
    {
        // The defaults are set first and the caller's settings last, so a test can override any of
        // them.
        var r = _h.Add<ResourceComponent>(c =>
        {
            c.Configure(ResourceMode.Updatable, false);
            c.UpdatePrefixUri = _server.Prefix;
            configure?.Invoke(c);
        });
        // Handlers are added to the same bus on each call and are not taken off, so after a second
        // call in one test an event can add more than one line. Tests that count lines do so while
        // only one call has been made.
        var bus = FrameworkRegistry.Get<EventComponent>();
        bus.Subscribe(ResourceUpdateStart.EventId, (_, e) => { var s = (ResourceUpdateStart)e; _events.Add($"start {s.Name} {s.CurrentLength} retry {s.RetryCount}"); });
        bus.Subscribe(ResourceUpdateChanged.EventId, (_, e) => { var s = (ResourceUpdateChanged)e; _events.Add($"changed {s.Name} {s.CurrentLength}"); });
        bus.Subscribe(ResourceUpdateSuccess.EventId, (_, e) => { var s = (ResourceUpdateSuccess)e; _events.Add($"success {s.Name} {s.Length} {s.CompressedLength}"); });
        bus.Subscribe(ResourceUpdateFailure.EventId, (_, e) => { var s = (ResourceUpdateFailure)e; _events.Add($"failure {s.Name} retry {s.RetryCount}/{s.TotalRetryCount} {s.DownloadUri}"); });
        bus.Subscribe(ResourceUpdateAllComplete.EventId, (_, _) => _events.Add("all complete"));
        return r;
    }

    void UpdateList(ResourceComponent r, ReleaseVersionFile v = null)
    {
        v ??= _version;
        string failure = null;
        bool ok = false;
        // The list is described by four numbers, a length and a hash for both its plain and its
        // compressed form, and is refused if they do not match.
        r.UpdateVersionList(v.VersionListLength, v.VersionListHashCode, v.VersionListCompressedLength, v.VersionListCompressedHashCode,
            (_, _) => ok = true, (_, error) => failure = error);
        Assert.True(_h.StepUntil(() => ok || failure != null));
        Assert.Null(failure);
    }

    (int Moved, int Removed, int Update, long Length, long Compressed) Check(ResourceComponent r)
    {
        (int, int, int, long, long)? result = null;
        // The figures are the resources moved, removed and still to download, then the total plain
        // and compressed lengths of those to download.
        r.CheckResources((m, rm, u, l, c) => result = (m, rm, u, l, c));
        Assert.True(_h.StepUntil(() => result != null));
        return result.Value;
    }

    /// <summary>
    /// Returns the outcome instead of asserting it, because false is a normal answer: it comes when
    /// a file was given up after its retries.
    /// </summary>
    bool Update(ResourceComponent r)
    {
        bool? result = null;
        r.UpdateResources((_, ok) => result = ok);
        Assert.True(_h.StepUntil(() => result != null));
        return result.Value;
    }

    /// <summary>
    /// Hands a failure back as text starting with "failed: ", so one string comparison covers both
    /// outcomes and a mismatch shows the load's error.
    /// </summary>
    string LoadText(ResourceComponent r, string asset)
    {
        string text = null, error = null;
        r.LoadAsset(asset, typeof(TextData), new LoadAssetCallbacks((_, a, _, _) => text = ((TextData)a).Text, (_, _, e, _) => error = e));
        Assert.True(_h.StepUntil(() => text != null || error != null));
        return text ?? "failed: " + error;
    }

    /// <summary>
    /// Reads the entry from the release folder and not from the component, so the expected names
    /// and lengths do not depend on the code under test. The list file of _version must still be in
    /// that folder.
    /// </summary>
    ResourceEntry Entry(string name) => VersionList.Parse(ReleaseCodec.Unpack(
        File.ReadAllBytes(Path.Combine(_h.TempDir, "release", _version.VersionListFileName)), _version.VersionListLength, _version.VersionListHashCode,
        _version.VersionListCompressedLength, _version.VersionListCompressedHashCode, "list")).FindResource(name);

    [Fact]
    public void Fresh_update_downloads_every_file_with_events_then_a_restart_finds_it_current()
    {
        var r = Updater();
        Assert.Equal(CheckVersionListResult.NeedUpdate, r.CheckVersionList(7));
        UpdateList(r);
        var check = Check(r);
        var entries = new[] { Big, Small, List }.Select(Entry).ToList();
        Assert.Equal((0, 0, 3), (check.Moved, check.Removed, check.Update));
        Assert.Equal(entries.Sum(e => (long)e.Length), check.Length);
        Assert.Equal(entries.Sum(e => (long)e.CompressedLength), check.Compressed);
        // Knowing what is missing is not enough: the component becomes ready only once the files
        // are there.
        Assert.False(r.IsReady);

        Assert.True(Update(r));
        var big = Entry(Big);
        Assert.Contains($"start {Big} 0 retry 0", _events);
        Assert.Contains($"success {Big} {big.Length} {big.CompressedLength}", _events);
        int start = _events.IndexOf($"start {Big} 0 retry 0"), success = _events.IndexOf($"success {Big} {big.Length} {big.CompressedLength}");
        // Keeps the lines between big.bin's start and success, filtered by name because other
        // downloads may report in between. In "changed assets/big.bin 5000" the length is the
        // third word, which holds as long as the name contains no space.
        var changes = _events.Skip(start).Take(success - start).Where(e => e.StartsWith($"changed {Big}")).Select(e => int.Parse(e.Split(' ')[2])).ToList();
        Assert.NotEmpty(changes);
        Assert.Equal(changes.OrderBy(n => n), changes); // grows as bytes arrive
        Assert.Equal(big.CompressedLength, changes[^1]);
        Assert.Equal("all complete", _events[^1]);
        Assert.DoesNotContain(_events, e => e.StartsWith("failure"));
        Assert.True(r.IsReady);
        Assert.Equal("small asset", LoadText(r, "Assets/small.txt"));
        Assert.Equal(7, r.InternalResourceVersion);

        // The next start: the list stored is the latest, every file is present, nothing is requested.
        r.DestroyNow();
        // Taken before the restart, so the comparison at the end proves that the check and the
        // load made no request.
        int requests = _server.Requests.Count;
        var again = Updater();
        Assert.Equal(7, again.InternalResourceVersion);
        Assert.Equal(CheckVersionListResult.Updated, again.CheckVersionList(7));
        Assert.Equal(0, Check(again).Update);
        Assert.True(again.IsReady);
        Assert.Equal("[\"GameMain\"]", LoadText(again, "Assets/HotUpdateDlls/HotfixFileList.txt"));
        Assert.Equal(requests, _server.Requests.Count);
    }

    [Fact]
    public void A_killed_update_resumes_downloading_only_the_unfinished_file_from_its_bytes_on_disk()
    {
        // The server stops sending big.bin after 100,000 of its roughly 300,000 bytes and leaves
        // the transfer hanging.
        _server.HoldAfter[Big] = 100_000;
        var r = Updater();
        r.CheckVersionList(7);
        UpdateList(r);
        Check(r);
        // The Update helper would not do here, as it waits for a result that cannot come while
        // big.bin is held.
        r.UpdateResources((_, _) => { });
        var part = Path.Combine(r.ReadWriteRoot, Entry(Big).FileName) + ResourceDownloader.PartExtension;
        // Waits for a known point: the two small files are finished and the held bytes have been
        // reported, so exactly one file is incomplete when the component goes.
        Assert.True(_h.StepUntil(() => _events.Count(e => e.StartsWith("success")) == 2 && _events.Contains($"changed {Big} 100000")));
        r.DestroyNow(); // the client is killed mid-file
        // The length on disk equals the last length reported, and that is the offset the next run
        // continues from.
        Assert.Equal(100_000, new FileInfo(part).Length);

        _server.HoldAfter.Clear();
        _events.Clear();
        var again = Updater();
        // The version list is already on disk, but the update it belongs to never finished, so an
        // update is still needed.
        Assert.Equal(CheckVersionListResult.NeedUpdate, again.CheckVersionList(7));
        int listRequests = _server.RequestsFor("versionlist");
        UpdateList(again);
        Assert.Equal(listRequests, _server.RequestsFor("versionlist")); // the stored list was whole
        // Only big.bin is left, and it counts with its full compressed length, not with the part
        // still to fetch.
        var check = Check(again);
        Assert.Equal(1, check.Update);
        Assert.Equal(Entry(Big).CompressedLength, check.Compressed);
        Assert.True(Update(again));
        Assert.Equal($"start {Big} 100000 retry 0", _events[0]);
        // An open range from 100,000 asks for just the bytes not yet on disk. It is the last
        // request because no other file was missing.
        Assert.Equal(("bytes=100000-"), _server.Requests.Last().Range);
        // One request over both runs: a finished file survives the kill and is not fetched again.
        Assert.Equal(1, _server.RequestsFor(Small));
        Assert.Equal(_big.Length, LoadBytes(again, "Assets/big.bin").Length);
        Assert.Equal(_big, LoadBytes(again, "Assets/big.bin"));
    }

    /// <summary>
    /// Fails the test on a load error, since its callers need the bytes. LoadText hands the error
    /// back instead.
    /// </summary>
    byte[] LoadBytes(ResourceComponent r, string asset)
    {
        byte[] bytes = null;
        string error = null;
        r.LoadAsset(asset, typeof(ByteData), new LoadAssetCallbacks((_, a, _, _) => bytes = ((ByteData)a).Bytes, (_, _, e, _) => error = e));
        Assert.True(_h.StepUntil(() => bytes != null || error != null));
        Assert.Null(error);
        return bytes;
    }

    [Theory]
    [InlineData(false)] // the part on disk is the file's start: the range continues it
    [InlineData(true)]  // the server ignores the range and sends the whole file: it is written from the start
    public void A_part_left_on_disk_is_continued_or_rewritten(bool serverIgnoresRange)
    {
        var r = Updater();
        r.CheckVersionList(7);
        UpdateList(r);
        var entry = Entry(Big);
        var file = File.ReadAllBytes(Path.Combine(_h.TempDir, "release", entry.FileName));
        var partPath = Path.Combine(r.ReadWriteRoot, entry.FileName) + ResourceDownloader.PartExtension;
        Directory.CreateDirectory(Path.GetDirectoryName(partPath));
        // Plants the first 5000 true bytes as if an earlier run had been cut off. When the server
        // ignores the range the whole file arrives, and appending it would leave 5000 bytes too
        // many, which the comparison of the stored file would reveal.
        File.WriteAllBytes(Path.Combine(r.ReadWriteRoot, entry.FileName) + ResourceDownloader.PartExtension, file[..5000]);
        if (serverIgnoresRange) _server.IgnoreRange[Big] = true;
        // A part does not count as a present file, so all three are still to be downloaded.
        Assert.Equal(3, Check(r).Update);
        Assert.True(Update(r));
        Assert.Contains(_server.Requests, q => q.File == entry.FileName && q.Range == "bytes=5000-");
        Assert.Equal(file, File.ReadAllBytes(Path.Combine(r.ReadWriteRoot, entry.FileName)));
        Assert.Equal(_big, LoadBytes(r, "Assets/big.bin"));
    }

    [Fact]
    public void A_damaged_file_is_retried_then_given_up_and_never_stored_or_used()
    {
        _server.Damage[Small] = true;
        var r = Updater(c => c.UpdateRetryCount = 2);
        r.CheckVersionList(7);
        UpdateList(r);
        Check(r);
        Assert.False(Update(r));
        var failures = _events.Where(e => e.StartsWith("failure")).ToList();
        var uri = _server.Prefix + Entry(Small).FileName;
        // Two retries mean three attempts, numbered 0, 1 and 2, each with its own start and
        // failure line.
        Assert.Equal(new[] { $"failure {Small} retry 0/2 {uri}", $"failure {Small} retry 1/2 {uri}", $"failure {Small} retry 2/2 {uri}" }, failures);
        Assert.Equal(3, _events.Count(e => e.StartsWith($"start {Small}")));
        // This event closes the run even when a resource failed. Only the flag returned by Update
        // tells the two cases apart.
        Assert.Equal("all complete", _events[^1]);
        Assert.False(File.Exists(Path.Combine(r.ReadWriteRoot, Entry(Small).FileName)));
        Assert.False(r.IsReady); // the new list is not in use with a file missing
        Assert.False(File.Exists(Path.Combine(r.ReadWriteRoot, ReleaseLayout.VersionFileName)));
    }

    [Fact]
    public void A_version_list_that_does_not_match_its_numbers_is_refused()
    {
        var r = Updater(c => c.UpdateRetryCount = 0);
        string failedUri = null, error = null;
        // One bit of the compressed hash is flipped and the other numbers are true, so the hash
        // alone decides. An unexpected success is stored as "accepted", which ends the wait and
        // then fails the assertions.
        r.UpdateVersionList(_version.VersionListLength, _version.VersionListHashCode, _version.VersionListCompressedLength,
            _version.VersionListCompressedHashCode ^ 1, (_, _) => error = "accepted", (u, e) => (failedUri, error) = (u, e));
        Assert.True(_h.StepUntil(() => error != null));
        Assert.Equal(_server.Prefix + _version.VersionListFileName, failedUri);
        Assert.Contains("hash", error);
        // CheckResources needs an accepted version list. After the refusal it throws during the
        // call and does not report through its callback.
        Assert.Throws<InvalidOperationException>(() => r.CheckResources((_, _, _, _, _) => { }));
    }

    [Fact]
    public void A_new_release_downloads_only_what_changed_and_removes_what_it_no_longer_names()
    {
        var r = Updater();
        r.CheckVersionList(7);
        UpdateList(r);
        Check(r);
        Assert.True(Update(r));
        r.DestroyNow();

        File.Delete(Path.Combine(_h.TempDir, "content/Assets/HotUpdateDlls/HotfixFileList.txt"));
        _h.WriteFile("content/Assets/small.txt", "small asset, changed");
        // With the folder emptied first, the server can offer only the files of release 8.
        Directory.Delete(Path.Combine(_h.TempDir, "release"), true);
        _version = WriteRelease(8);
        // An equal count after the second run proves that the unchanged big.bin was not requested
        // again.
        int bigRequests = _server.RequestsFor(Big);

        var again = Updater();
        Assert.Equal(CheckVersionListResult.NeedUpdate, again.CheckVersionList(8));
        UpdateList(again);
        var check = Check(again);
        Assert.Equal(1, check.Update);
        Assert.Equal(3, check.Removed); // the old small file, the old module list and the old version list
        Assert.True(Update(again));
        Assert.Equal(bigRequests, _server.RequestsFor(Big));
        Assert.Equal("small asset, changed", LoadText(again, "Assets/small.txt"));
        Assert.False(again.HasAsset("Assets/HotUpdateDlls/HotfixFileList.txt"));
    }

    [Fact]
    public void A_stalled_transfer_fails_on_the_idle_time_out_of_the_time_provider()
    {
        _server.HoldAfter[Small] = 1;
        // This clock moves only when told to, so the 10 s idle limit cannot run out while frames
        // are stepped. Advancing it by 11 s crosses the limit at once, and with no retries the
        // first failure ends the run.
        var time = new FakeTimeProvider();
        var r = Updater(c => { c.UpdateRetryCount = 0; c.TimeProvider = time; c.DownloadIdleTimeoutSeconds = 10; });
        r.CheckVersionList(7);
        UpdateList(r);
        Check(r);
        bool? result = null;
        r.UpdateResources((_, ok) => result = ok);
        // The clock must not move before the single held byte has been reported; only then is
        // small.txt known to be stalled and the other two files finished.
        Assert.True(_h.StepUntil(() => _events.Count(e => e.StartsWith("success")) == 2 && _events.Contains($"changed {Small} 1")));
        Assert.Null(result); // real time passes, the fake clock does not: it waits
        time.Advance(TimeSpan.FromSeconds(11));
        Assert.True(_h.StepUntil(() => result != null));
        Assert.False(result);
        Assert.Contains(_events, e => e.StartsWith($"failure {Small} retry 0/0"));
    }

    [Fact]
    public void A_stored_file_damaged_on_disk_is_never_used_and_is_downloaded_again()
    {
        var r = Updater();
        r.CheckVersionList(7);
        UpdateList(r);
        Check(r);
        Assert.True(Update(r));
        var path = Path.Combine(r.ReadWriteRoot, Entry(Small).FileName);
        var bytes = File.ReadAllBytes(path);
        bytes[^1] ^= 0xFF; // same length: only the check can tell
        File.WriteAllBytes(path, bytes);

        // The failed load also deletes the damaged file, which is how the next start finds it
        // missing. The version list itself is still the latest, so CheckVersionList answers
        // Updated while Check reports one file to download.
        Assert.StartsWith("failed: ", LoadText(r, "Assets/small.txt"));
        Assert.False(File.Exists(path));
        r.DestroyNow();
        var again = Updater();
        Assert.Equal(CheckVersionListResult.Updated, again.CheckVersionList(7));
        Assert.Equal(1, Check(again).Update);
        Assert.True(Update(again));
        Assert.Equal("small asset", LoadText(again, "Assets/small.txt"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Files_download_side_by_side_up_to_the_configured_number(int concurrency)
    {
        foreach (var name in new[] { Big, Small, List }) _server.HoldAfter[name] = 1; // every transfer stalls after its first byte
        var r = Updater(c => c.DownloadConcurrency = concurrency);
        r.CheckVersionList(7);
        UpdateList(r);
        Check(r);
        r.UpdateResources((_, _) => { });
        // Each stalled transfer reports its first byte once and cannot finish, so no place becomes
        // free and the number of lines equals the number of transfers running.
        Assert.True(_h.StepUntil(() => _events.Count(e => e.StartsWith("changed")) == concurrency));
        // Thirty more frames would give a further transfer time to start. The request count must
        // still equal the limit, leaving out the version list that UpdateList fetched earlier.
        _h.Step(30);
        Assert.Equal(concurrency, _server.Requests.Count(q => !q.File.StartsWith("versionlist")));
        r.DestroyNow(); // the held transfers end with the component
    }
}
