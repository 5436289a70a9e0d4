/*
 * Checks that settings of five kinds come back from a SettingsComponent after Save and Load, and
 * that a missing or mistyped value gives a fallback instead of an exception. Each test adds its
 * own component to a fresh SceneHarness.
 */
using Ember.Engine.Storage;
using Ember.Framework.Settings;

namespace Ember.Framework.Tests.Settings;

public class SettingsComponentTests
{
    sealed class Profile
    {
        public string Name;
        public int Level;
    }

    [Fact]
    public void Values_of_every_kind_survive_a_save_and_reload()
    {
        using var h = new SceneHarness();
        var settings = h.Add<SettingsComponent>();
        settings.SetBool("Setting.Music", true);
        settings.SetInt("Setting.Level", 12);
        settings.SetFloat("Setting.Volume", 0.25f);
        settings.SetString("Setting.Language", "English");
        settings.SetObject("Setting.Profile", new Profile { Name = "Ann", Level = 3 });
        settings.Save();
        settings.SetInt("Setting.Level", 99); // not saved: gone after the reload
        settings.Load();

        Assert.True(settings.GetBool("Setting.Music"));
        Assert.Equal(12, settings.GetInt("Setting.Level"));
        Assert.Equal(0.25f, settings.GetFloat("Setting.Volume"));
        Assert.Equal("English", settings.GetString("Setting.Language"));
        Assert.Equal(("Ann", 3), (settings.GetObject<Profile>("Setting.Profile").Name, settings.GetObject<Profile>("Setting.Profile").Level));
        // The values alone would also match if they were only kept in memory, so this checks that
        // there is a file on disk as well.
        Assert.True(File.Exists(LocalSettings.FilePath));
    }

    [Fact]
    public void Missing_or_mistyped_values_give_the_fallback()
    {
        using var h = new SceneHarness();
        var settings = h.Add<SettingsComponent>();
        settings.SetString("text", "not a number");
        // The key exists but its text is no integer, so the passed 5 comes back.
        Assert.Equal(5, settings.GetInt("text", 5));
        Assert.True(settings.GetBool("absent", true));
        // No fallback is passed here, so text that is no Profile gives null.
        Assert.Null(settings.GetObject<Profile>("text"));
        settings.RemoveSetting("text");
        Assert.False(settings.HasSetting("text"));
    }
}
