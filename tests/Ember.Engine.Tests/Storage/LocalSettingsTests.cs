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
        Assert.Equal("fallback", LocalSettings.GetString("n", "fallback"));
        LocalSettings.Reload();
        Assert.False(LocalSettings.HasKey("n"));
    }

    [Fact]
    public void A_damaged_file_starts_empty_and_is_kept_aside()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{ damaged");
        Assert.Equal("", LocalSettings.GetString("any"));
        Assert.True(File.Exists(Path.Combine(_dir, "settings.json.bad")));
    }
}
