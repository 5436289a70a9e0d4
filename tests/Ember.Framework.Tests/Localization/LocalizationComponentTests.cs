/*
 * Exercises LocalizationComponent's text table through ParseData, GetString, Format and Count.
 * Successive parses merge into one table, and a text that fails to parse changes nothing in it.
 * Each test builds its own SceneHarness and disposes it at the end.
 */
using Ember.Framework.Localization;

namespace Ember.Framework.Tests.Localization;

public class LocalizationComponentTests
{
    [Fact]
    public void Parsed_texts_are_found_by_key_and_a_later_text_adds_and_overrides()
    {
        using var h = new SceneHarness();
        var loc = h.Add<LocalizationComponent>();
        Assert.True(loc.ParseData("""{ "Title": "Lanterns", "Retry": "Retry in {0} s" }"""));
        Assert.True(loc.ParseData("""{ "Title": "灯笼", "Quit": "Quit" }"""u8.ToArray()));

        Assert.Equal("灯笼", loc.GetString("Title"));
        Assert.Equal("Quit", loc.GetString("Quit"));
        Assert.Equal("Retry in 3 s", loc.Format("Retry", 3));
        // Title occurs in both texts and counts once: Title, Retry and Quit make 3.
        Assert.Equal(3, loc.Count);
        // An absent key gives back the key itself, or the fallback when one is passed.
        Assert.Equal("Absent", loc.GetString("Absent"));
        Assert.Equal("fallback", loc.GetString("Absent", "fallback"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[\"a\", \"b\"]")]
    [InlineData("{ \"Title\": 5 }")]
    [InlineData("{ \"Title\": \"new\", \"Broken\": ")]
    [InlineData("")]
    public void Text_that_does_not_parse_reports_failure_and_keeps_what_was_loaded(string bad)
    {
        using var h = new SceneHarness();
        var loc = h.Add<LocalizationComponent>();
        Assert.True(loc.ParseData("""{ "Title": "old", "Other": "kept" }"""));

        // One case carries a valid new Title before it breaks off, so entries must not be applied
        // as they are read.
        Assert.False(loc.ParseData(bad));
        Assert.Equal("old", loc.GetString("Title"));
        Assert.Equal("kept", loc.GetString("Other"));
        Assert.Equal(2, loc.Count);
    }
}
