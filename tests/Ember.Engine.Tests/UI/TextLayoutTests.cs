/*
 * Feeds strings to TextLayout.BreakLines with fixed character widths, so the expected breaks can
 * be worked out by hand and depend on no font.
 */
using Ember.Engine.UI;

namespace Ember.Engine.Tests.UI;

public class TextLayoutTests
{
    // Headless advances: narrow characters half the font size, wide (CJK) characters the full size. Font size 10.
    [Theory]
    [InlineData("aaa bbb ccc", 40, true, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa   bbb", 20, true, new[] { "aaa", "bbb" })]
    [InlineData("abcdefghij", 20, true, new[] { "abcd", "efgh", "ij" })]
    [InlineData("你好世界", 25, true, new[] { "你好", "世界" })]
    [InlineData("ok 你好世界", 30, true, new[] { "ok 你", "好世界" })]
    [InlineData("a\n\nb\r\n", 100, true, new[] { "a", "", "b", "" })]
    [InlineData("aaa bbb ccc", 10, false, new[] { "aaa bbb ccc" })]
    [InlineData("", 10, true, new[] { "" })]
    public void Lines_break_at_line_feeds_spaces_wide_characters_and_overlong_words(string text, float width, bool wrap, string[] expected)
    {
        var lines = new List<string>();
        // In "ok 你好世界" at width 30, "ok 你" takes 25 and the next character would make 35, so it
        // moves down. Spaces at a break vanish, and a final line feed leaves an empty last line.
        TextLayout.BreakLines(text, 10, width, wrap, TextLayout.Fixed, lines);
        Assert.Equal(expected, lines);
    }
}
