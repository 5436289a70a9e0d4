/*
 * Checks the launcher step that compares versions, updates resources and starts the game module.
 * The version helpers are called directly, while the rest boots through UpdateBoot: write modules,
 * Publish a release, Start the procedure, then step the scene until a log line or the module's
 * entry appears. Results are read from the log lines, the requests the server received and the
 * text on the loading view. Entry, GFBuiltin and the procedure's hooks are static, so boots must
 * not overlap; xUnit runs the tests of one class one after another.
 */
using Builtin.Tests.Support;
using Ember.Framework.Pooling;
using Ember.Framework.Resources;
using Ember.Framework.Resources.Release;
using Ember.Framework.Resources.Update;

namespace Builtin.Tests.launcher;

public class CheckAndUpdateProcedureTests
{
    /// <summary>
    /// Each case asks whether last is newer than app. For 1.0.2 and 1.0.10 the third parts decide,
    /// 2 against 10, where a text comparison would put 1.0.10 first.
    /// </summary>
    [Theory]
    [InlineData("1.0.2", "1.0.10", true)]   // numbers, not text
    [InlineData("1.0.0", "1.0", false)]     // 1.0 ranks below 1.0.0
    [InlineData("1.0", "1.0.0", true)]
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("1.9.9.9", "2.0", true)]
    public void A_newer_application_version_is_a_numeric_comparison(string app, string last, bool newer)
    {
        Assert.True(CheckAndUpdateProcedure.TryParseDottedVersion(app, out var a));
        Assert.True(CheckAndUpdateProcedure.TryParseDottedVersion(last, out var l));
        Assert.Equal(newer, l > a);
    }

    /// <summary>
    /// Two to four non-negative numbers are required, so one part and five parts both fail. A
    /// leading space is refused as well, although Version.TryParse would accept it, and null gives
    /// false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.-2")]
    [InlineData("1.x")]
    [InlineData(" 1.0")]
    [InlineData(null)]
    public void Texts_that_are_not_dotted_versions_are_refused(string text) =>
        Assert.False(CheckAndUpdateProcedure.TryParseDottedVersion(text, out _));

    /// <summary>
    /// Entries are separated by | and compared after trimming. An empty or null list applies to no
    /// version.
    /// </summary>
    [Theory]
    [InlineData("1.0.0 | 1.0.1", "1.0.1", true)]
    [InlineData("1.0.0|1.0.1 ", "1.0.1", true)]
    [InlineData("1.0.0|1.0.1", "1.0.2", false)]
    [InlineData("", "1.0.0", false)]
    [InlineData(null, "1.0.0", false)]
    public void Applicable_versions_are_trimmed_entries(string applicable, string app, bool applies) =>
        Assert.Equal(applies, CheckAndUpdateProcedure.Applies(applicable, app));

    [Fact]
    public async Task An_updatable_boot_downloads_the_release_and_calls_the_entry_and_the_next_boot_finds_it_current()
    {
        // Carries the user data of the first boot over to the second. The Guid keeps the folder
        // fresh, which CopyFolder relies on.
        string kept = Path.Combine(Path.GetTempPath(), "ember-update-kept-" + Guid.NewGuid().ToString("N"));
        // The block disposes the first boot before the second one starts.
        await using (var boot = await UpdateBoot.StartAsync())
        {
            boot.WriteModules("[\"GameMain\"]", ("GameMain", UpdateBoot.GameMain()));
            boot.Publish();
            boot.Start<CheckAndUpdateProcedure>(ResourceMode.Updatable);
            // When the wait runs out, the log lines become the failure message and show how far
            // the boot came.
            Assert.True(boot.StepUntil(() => UpdateBoot.Entry != null), string.Join("\n", boot.Snapshot()));
            Assert.Equal("entered True", UpdateBoot.Entry);
            var lines = boot.Snapshot();
            Assert.Contains("请求版本信息地址:" + boot.Server.Prefix + "Android/version.json", lines);
            Assert.Contains("资源服务器地址:" + boot.Server.Prefix, lines); // the backslashes of the record became "/"
            Assert.Contains("是否存需要更新资源:NeedUpdate", lines);
            Assert.Contains(lines, l => l.StartsWith("需要更新资源个数:3,"));
            Assert.Contains("Update resources complete!", lines);
            // The module may be loaded only after the resources are complete, since it is itself
            // one of the downloaded resources.
            Assert.True(Array.IndexOf(lines, "All Resource Completed!") < Array.IndexOf(lines, "开始加载热更新dll"));
            Assert.Equal(ConstBuiltin.Setting.LOAD_NOTICE_LOAD, GFBuiltin.BuiltinView.InfoText.Text);
            CopyFolder(Ember.Engine.Storage.AppPaths.UserData, kept);
        }
        try
        {
            await using var again = await UpdateBoot.StartAsync(kept);
            again.WriteModules("[\"GameMain\"]", ("GameMain", UpdateBoot.GameMain()));
            again.Publish(); // the same content: the same files and list
            again.Start<CheckAndUpdateProcedure>(ResourceMode.Updatable);
            Assert.True(again.StepUntil(() => UpdateBoot.Entry != null), string.Join("\n", again.Snapshot()));
            Assert.Contains("是否存需要更新资源:Updated", again.Snapshot());
            Assert.Contains("资源已是最新,无需更新.", again.Snapshot());
            // No .dat file is fetched again, because the kept user data already holds the release.
            Assert.DoesNotContain(again.Server.Requests, r => r.File.EndsWith(".dat"));
        }
        finally { Directory.Delete(kept, true); }
    }

    /// <summary>
    /// Copies each file to the same relative path, so from/a/b.dat becomes to/a/b.dat. Folders
    /// without files are not recreated, and File.Copy throws if a target already exists, so the
    /// destination has to be new.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public async Task The_package_mode_reads_the_shipped_release_without_asking_the_server()
    {
        await using var boot = await UpdateBoot.StartAsync();
        boot.WriteModules("[\"GameMain\"]", ("GameMain", UpdateBoot.GameMain()));
        boot.Publish();
        // The package folder is the very release that Publish wrote, so the boot has all it needs
        // on disk.
        boot.Start<CheckAndUpdateProcedure>(ResourceMode.Package, configure: r => r.PackageFolder = boot.ReleaseRoot);
        Assert.True(boot.StepUntil(() => UpdateBoot.Entry != null), string.Join("\n", boot.Snapshot()));
        Assert.Contains("ResourceMode:Package", boot.Snapshot());
        Assert.Empty(boot.Server.Requests);
    }

    [Fact]
    public async Task A_tampered_module_is_refused_and_the_entry_never_runs()
    {
        await using var boot = await UpdateBoot.StartAsync();
        boot.WriteModules("[\"GameMain\"]", ("GameMain", UpdateBoot.GameMain()));
        // Must come after WriteModules, which writes the matching module, and before Publish,
        // which puts the changed bytes into the release.
        boot.WriteContent("Assets/HotUpdateDlls/GameMain.bytes", UpdateBoot.GameMain(" by someone else")); // the signature is of the original
        boot.Publish();
        boot.Start<CheckAndUpdateProcedure>(ResourceMode.Updatable);
        // The reason given is the signature, so the download itself went through and the refusal
        // happens at loading.
        const string refused = "Assembly.Load加载热更dll失败--=----------->:Assets/HotUpdateDlls/GameMain.bytes,Error:the module's release signature does not verify";
        Assert.True(boot.StepUntil(() => boot.Logged(refused)), string.Join("\n", boot.Snapshot()));
        // Thirty more frames give a wrongly accepted module time to run its entry before the check
        // for null.
        boot.Scene.Step(30);
        Assert.Null(UpdateBoot.Entry);
        Assert.Empty(GFBuiltin.Hotfix.HotfixAssemblyList);
    }

    [Fact]
    public async Task A_version_list_that_does_not_match_the_record_is_refused_with_the_fatal_line()
    {
        await using var boot = await UpdateBoot.StartAsync();
        boot.WriteModules("[\"GameMain\"]", ("GameMain", UpdateBoot.GameMain()));
        // Flipping the lowest bit guarantees a different number, for example 6 becomes 7 and 7
        // becomes 6. Only the record is changed, and the list file stays as published.
        var version = boot.Publish(edit: j => j["VersionListCompressedHashCode"] = (int)j["VersionListCompressedHashCode"] ^ 1);
        boot.Start<CheckAndUpdateProcedure>(ResourceMode.Updatable);
        var prefix = "[fatal] UpdateVersionListFailed, downloadUri:" + boot.Server.Prefix + version.VersionListFileName + ", errorMessage:";
        Assert.True(boot.StepUntil(() => boot.Snapshot().Any(l => l.StartsWith(prefix))), string.Join("\n", boot.Snapshot()));
        Assert.Contains("hash", boot.Snapshot().First(l => l.StartsWith(prefix)));
        boot.Scene.Step(10);
        // The notice is still the one for updating the version list, which shows that the boot
        // went no further in the extra frames.
        Assert.Equal(ConstBuiltin.Setting.LOAD_NOTICE_UPDATE_VERSION, GFBuiltin.BuiltinView.InfoText.Text);
        Assert.DoesNotContain(boot.Server.Requests, r => r.File.StartsWith("assets"));
    }

    [Fact]
    public async Task A_failed_version_file_fetch_stays_on_the_loading_view_with_the_address_and_the_error()
    {
        await using var boot = await UpdateBoot.StartAsync();
        boot.Publish();
        // Deleted after publishing, so the server is up but answers the request for this file with
        // 404.
        File.Delete(Path.Combine(boot.ReleaseRoot, "Android", ReleaseLayout.VersionFileName));
        boot.Start<CheckAndUpdateProcedure>(ResourceMode.Updatable);
        var prefix = "请求版本信息失败:" + boot.Server.Prefix + "Android/version.json, Error:";
        Assert.True(boot.StepUntil(() => boot.Snapshot().Any(l => l.StartsWith(prefix))), string.Join("\n", boot.Snapshot()));
        Assert.Contains("404", boot.Snapshot().First(l => l.StartsWith(prefix)));
        Assert.Equal(ConstBuiltin.Setting.LOAD_NOTICE_CHECK_VERSION, GFBuiltin.BuiltinView.InfoText.Text);
    }

    [Theory]
    [InlineData(false, 0, "cancel")]  // an optional update cancelled: the resources update as if there were none
    [InlineData(true, 0, "cancel")]   // forced: cancel quits
    [InlineData(false, 0, "confirm")] // by address
    [InlineData(true, 1, "confirm")]  // through the SDK
    public async Task A_newer_application_version_offers_the_update_form(bool forced, int updateType, string choice)
    {
        await using var boot = await UpdateBoot.StartAsync();
        boot.WriteModules("[\"GameMain\"]", ("GameMain", UpdateBoot.GameMain()));
        // The release names 1.0.10 as the last application version and the hook below reports
        // 1.0.2, so an update is on offer.
        boot.Publish(edit: j => { j["LastAppVersion"] = "1.0.10"; j["ForceUpdateApp"] = forced; j["UpdateAppType"] = updateType; });
        CheckAndUpdateProcedure.ApplicationVersion = () => "1.0.2";
        var sdkCalls = new List<string>();
        // Stands in for the SDK: it counts the call and answers immediately. Both hooks are set
        // before Start so that the procedure finds them in place.
        CheckAndUpdateProcedure.SdkGameUpdate = answer => { sdkCalls.Add("called"); answer("{\"code\":0}"); };
        boot.Start<CheckAndUpdateProcedure>(ResourceMode.Updatable);
        var form = GFBuiltin.GameServerUpdateForm;
        // The form has to be showing before a button can be clicked.
        Assert.True(boot.StepUntil(() => form.SceneObject.ActiveSelf), string.Join("\n", boot.Snapshot()));

        if (choice == "cancel") form.CancelClick(); else form.SureClick();
        boot.Scene.Step(5);
        // Only a cancelled optional update lets the boot continue to the entry. The other three
        // cases must stop here.
        if (choice == "cancel" && !forced)
        {
            Assert.True(boot.StepUntil(() => UpdateBoot.Entry != null));
            return;
        }
        // Gives the boot time to go on by mistake, so that the missing entry and the missing .dat
        // requests mean something.
        boot.Scene.Step(30);
        Assert.Null(UpdateBoot.Entry);
        Assert.DoesNotContain(boot.Server.Requests, r => r.File.EndsWith(".dat"));
        if (choice == "cancel") Assert.Equal(1, boot.Scene.Quits);
        else if (updateType == 1)
        {
            // One click leads to exactly one SDK call, and the SDK's answer appears in the log.
            // With update type 0 the address is opened instead.
            Assert.Equal(["called"], sdkCalls);
            Assert.Contains("sdkGameUpdate:{\"code\":0}", boot.Snapshot());
        }
        else Assert.Equal(["https://example.invalid/app"], boot.Scene.OpenedUrls);
    }

    [Fact]
    public async Task The_download_bar_sums_start_changed_success_and_drops_a_retried_failure()
    {
        await using var boot = await UpdateBoot.StartAsync();
        boot.Publish();
        File.Delete(Path.Combine(boot.ReleaseRoot, "Android", ReleaseLayout.VersionFileName)); // the procedure waits on the version file
        boot.Start<CheckAndUpdateProcedure>(ResourceMode.Updatable);
        boot.Scene.Step(2);
        // Put in place by hand because the fetch failed. Without it, the null check after the
        // failure event could pass although nothing had been cleared.
        GFBuiltin.VersionInfo = new VersionInfo();
        var bus = GFBuiltin.Event;
        // Read anew on each call, so each assertion sees the text left by the event just fired.
        string Bar() => GFBuiltin.BuiltinView.VersionUpdateSliderText.Text;

        bus.FireNow(this, RecordPool.Acquire<ResourceUpdateStart>().Fill("A", "", "", 0, 300, 0));
        bus.FireNow(this, RecordPool.Acquire<ResourceUpdateChanged>().Fill("A", "", "", 100, 300));
        // The total after the slash is 0 because this boot never got as far as counting files to
        // update.
        Assert.EndsWith(",100 Bytes/0 Bytes", Bar());
        bus.FireNow(this, RecordPool.Acquire<ResourceUpdateSuccess>().Fill("A", "", "", 900, 300));
        // Of the two numbers in the success event, 900 and 300, the bar counts 300. It replaces
        // the 100 noted before and is not added to it.
        Assert.EndsWith(",300 Bytes/0 Bytes", Bar());
        bus.FireNow(this, RecordPool.Acquire<ResourceUpdateStart>().Fill("B", "", "", 0, 50, 0));
        bus.FireNow(this, RecordPool.Acquire<ResourceUpdateChanged>().Fill("B", "", "", 20, 50));
        // The finished 300 of A plus the 20 of B so far.
        Assert.EndsWith(",320 Bytes/0 Bytes", Bar());
        bus.FireNow(this, RecordPool.Acquire<ResourceUpdateFailure>().Fill("B", "http://x/b", 1, 3, "cut"));
        // The failure takes B's 20 out of the sum again, so a retry does not count those bytes
        // twice.
        Assert.EndsWith(",300 Bytes/0 Bytes", Bar());
        // A failed download also discards the version info set above.
        Assert.Null(GFBuiltin.VersionInfo);
        Assert.Contains("Download 'B' failure from 'http://x/b' with error message 'cut', retry count '1'.", boot.Snapshot());

        // A second start of A resets its bytes and refreshes at once.
        bus.FireNow(this, RecordPool.Acquire<ResourceUpdateStart>().Fill("A", "", "", 0, 300, 1));
        // A's 300 are gone and B was dropped earlier, so the sum is 0 without waiting for a
        // changed event.
        Assert.EndsWith(",0 Bytes/0 Bytes", Bar());
    }
}
