/*
 * Checks that the line cache reuses string instances when a text loses its first line and gains
 * one at the end, as a scrolling log does.
 */
using Ember.Engine.Gui;
using Ember.Engine.UI;

namespace Ember.Engine.Tests.Gui;

public sealed class TextLineCacheTests
{
    [Fact]
    public void A_text_grown_by_a_line_breaks_into_the_same_line_instances_for_the_rest()
    {
        var cache = new TextLineCache();
        // Copied into a separate list, so the comparison does not depend on the list the cache
        // returned.
        var before = new List<string>(cache.Get("first\nsecond\nthird", 16, 0, false, TextLayout.Fixed));
        var after = cache.Get("second\nthird\nfourth", 16, 0, false, TextLayout.Fixed);

        Assert.Equal(new[] { "second", "third", "fourth" }, after);
        Assert.Same(before[1], after[0]);
        Assert.Same(before[2], after[1]);
        Assert.Same(after, cache.Get("second\nthird\nfourth", 16, 0, false, TextLayout.Fixed)); // unchanged: the kept lines
    }
}
