/*
 * Checks that local settings withstand a restart, a damaged file, a full disk and a user data
 * folder that cannot be made. LocalSettings and AppPaths are static, so the constructor points
 * UserData at a fresh temporary folder and reloads, and Dispose undoes both before it deletes the
 * folder. Reload plays the restart: it drops the values in memory, and the next access reads
 * settings.json again. Tests that expect warnings call Warnings before the access or save that
 * logs them.
 */
using Ember.Engine.Storage;

namespace Ember.Engine.Tests.Storage;

public class LocalSettingsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ember-user").FullName;

    public LocalSettingsTests()
    {
        AppPaths.UserData = _dir;
        LocalSettings.Reload();
    }

    public void Dispose()
    {
        AppPaths.UserData = null;
        LocalSettings.Reload();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Values_survive_a_restart_after_save()
    {
        LocalSettings.SetString("QvOpenId", "玩家abc");
        LocalSettings.SetInt("level", -42);
        LocalSettings.SetFloat("volume", 0.75f);
        LocalSettings.Save();

        LocalSettings.Reload(); // what a new process sees
        Assert.Equal("玩家abc", LocalSettings.GetString("QvOpenId"));
        Assert.Equal(-42, LocalSettings.GetInt("level"));
        Assert.Equal(0.75f, LocalSettings.GetFloat("volume"));
    }

    [Fact]
    public void Unsaved_values_are_lost_and_kinds_do_not_mix()
    {
        LocalSettings.SetInt("n", 5);
        // n is stored as an int, so asking for a string yields the fallback and not "5".
        Assert.Equal("fallback", LocalSettings.GetString("n", "fallback"));
        LocalSettings.Reload();
        Assert.False(LocalSettings.HasKey("n"));
    }

    string SettingsFile => Path.Combine(_dir, "settings.json");

    /// <summary>
    /// Returns a list that goes on filling as later warnings are logged, so it must be called
    /// before the step under test.
    /// </summary>
    List<string> Warnings()
    {
        var warnings = new List<string>();
        Ember.Engine.Logging.Log.MessageLogged += (m, _, k) => { if (k == Ember.Engine.Logging.LogKind.Warning) warnings.Add(m); };
        return warnings;
    }

    /// <summary>
    /// a, b and c are readable in every row. The first adds a bare number, the second an unknown
    /// kind "x" and an int that reads "two", the third a nested object and an array without its
    /// value. In the last the text stops inside a string, so the loss is reported as a damaged end
    /// and not as a count.
    /// </summary>
    [Theory]
    [InlineData("""{"a":["s","1"],"bad":5,"b":["i","2"],"c":["f","0.5"]}""", "1 unreadable entry skipped")]
    [InlineData("""{"a":["s","1"],"bad":["x","?"],"b":["i","2"],"odd":["i","two"],"c":["f","0.5"]}""", "2 unreadable entries skipped")]
    [InlineData("""{"a":["s","1"],"bad":{"deep":[1,{"x":2}]},"b":["i","2"],"c":["f","0.5"],"short":["s"]}""", "2 unreadable entries skipped")]
    [InlineData("""{"a":["s","1"],"b":["i","2"],"c":["f","0.5"],"cut":["s","ha""", "the damaged end skipped")]
    public void A_damaged_file_keeps_every_readable_entry_and_a_copy_and_the_exit_keeps_them(string text, string said)
    {
        File.WriteAllText(SettingsFile, text);
        // The file is first read by the lookups on the next line, so the listener has to be
        // attached by now.
        var warnings = Warnings();
        Assert.Equal(("1", 2, 0.5f), (LocalSettings.GetString("a"), LocalSettings.GetInt("b"), LocalSettings.GetFloat("c")));
        var warning = Assert.Single(warnings);
        Assert.Contains("3 entries kept, " + said, warning);
        Assert.Contains("copied to " + SettingsFile + ".bad", warning);
        Assert.Equal(text, File.ReadAllText(SettingsFile + ".bad"));

        // The copy in .bad exists by now, so Save may replace the damaged file; where the copy
        // fails, Save returns false instead.
        Assert.True(LocalSettings.Save()); // the clean exit
        LocalSettings.Reload();
        Assert.Equal(("1", 2, 0.5f), (LocalSettings.GetString("a"), LocalSettings.GetInt("b"), LocalSettings.GetFloat("c")));
    }

    [Fact]
    public void Each_damaged_file_is_kept_under_its_own_name_and_the_same_one_only_once()
    {
        foreach (var text in new[] { "{ first", "{ second", "{ second" })
        {
            File.WriteAllText(SettingsFile, text);
            LocalSettings.Reload();
            // The lookup forces the read: Reload leaves the file to the next access, so without it
            // no round would examine its text.
            Assert.False(LocalSettings.HasKey("x"));
        }
        Assert.Equal("{ first", File.ReadAllText(SettingsFile + ".bad"));
        Assert.Equal("{ second", File.ReadAllText(SettingsFile + ".bad.2"));
        Assert.False(File.Exists(SettingsFile + ".bad.3"));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_copied_aside_is_neither_claimed_kept_nor_overwritten()
    {
        File.WriteAllText(SettingsFile, """{"a":["s","1"],"bad":5}""");
        Directory.CreateDirectory(SettingsFile + ".bad"); // the copy's name is taken by a folder: the copy fails
        var warnings = Warnings();
        Assert.Equal("1", LocalSettings.GetString("a"));
        var warning = Assert.Single(warnings);
        Assert.DoesNotContain("copied to", warning);
        Assert.Contains("will not be overwritten", warning);

        LocalSettings.SetString("a", "2");
        // With no copy set aside, settings.json holds the only trace of the damaged text, so the
        // save is refused.
        Assert.False(LocalSettings.Save());
        Assert.Equal("""{"a":["s","1"],"bad":5}""", File.ReadAllText(SettingsFile));
        Assert.Equal("2", LocalSettings.GetString("a")); // in memory for the run
    }

    [Fact]
    public void A_save_the_disk_cannot_take_keeps_the_old_file_and_the_values_in_memory()
    {
        LocalSettings.SetString("a", "old");
        Assert.True(LocalSettings.Save());
        // Save writes to the .tmp name first, so the link makes that write fail while
        // settings.json stays untouched. This needs a system with /dev/full, such as Linux.
        File.CreateSymbolicLink(SettingsFile + ".tmp", "/dev/full"); // every write there finds the disk full
        var warnings = Warnings();
        LocalSettings.SetString("a", "new");
        Assert.False(LocalSettings.Save());
        Assert.Contains(warnings, w => w.Contains("not saved") && w.Contains("kept in memory"));
        Assert.Equal("new", LocalSettings.GetString("a"));
        LocalSettings.Reload();
        Assert.Equal("old", LocalSettings.GetString("a"));
    }

    [Fact]
    public void A_user_data_folder_that_cannot_be_made_is_reported_and_settings_live_in_memory()
    {
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        AppPaths.UserData = Path.Combine(blocker, "user"); // below a file: no folder can be made there
        LocalSettings.Reload();
        Assert.NotNull(AppPaths.UserData);
        // The failure is reported here, beside a UserData that is still not null, and not by an
        // exception.
        Assert.NotNull(AppPaths.UserDataError);
        LocalSettings.SetInt("n", 3);
        Assert.False(LocalSettings.Save());
        Assert.Equal(3, LocalSettings.GetInt("n"));
    }
}
