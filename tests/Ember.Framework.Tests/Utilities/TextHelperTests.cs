/*
 * Pins down the small text helpers: the signed CRC-32, path joining and checking, UTF-8 conversion
 * and message formatting. The tests call static methods directly and share no state. Expected
 * values are literals, so a change in a helper's output shows up here.
 */
using Ember.Framework.Utilities;

namespace Ember.Framework.Tests.Utilities;

public class TextHelperTests
{
    /// <summary>
    /// 0xCBF43926 has its top bit set, so as a signed int it is -873187034; the unchecked cast
    /// keeps the bits where a checked one would throw.
    /// </summary>
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void The_signed_crc32_keeps_the_bits_of_the_standard_check_values(string text, uint expected) =>
        Assert.Equal(unchecked((int)expected), Crc32.ComputeSigned(System.Text.Encoding.ASCII.GetBytes(text)));

    [Theory]
    [InlineData(@"Assets\HotUpdateDlls\GameMain.bytes", "Assets/HotUpdateDlls/GameMain.bytes")]
    [InlineData("already/fine", "already/fine")]
    [InlineData(@"\\server\share", "//server/share")]
    public void Regularize_turns_backslashes_into_slashes(string raw, string expected) =>
        Assert.Equal(expected, PathRules.Regularize(raw));

    [Fact]
    public void Combine_joins_with_one_slash_and_regularises()
    {
        Assert.Equal("https://res.example/ch1/Android/version.json", PathRules.Combine("https://res.example/ch1", "Android", "version.json"));
        // The backslash becomes a slash, the doubled slashes around "b" shrink to one, and the
        // empty part adds none.
        Assert.Equal("a/b/c", PathRules.Combine(@"a\", "/b/", "", "c"));
        Assert.Null(PathRules.Regularize(null));
    }

    [Theory]
    [InlineData("Assets/a.txt", true)]
    [InlineData("../secret", false)]
    [InlineData("Assets/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData(@"C:\x", false)]
    [InlineData("a//b", false)]
    public void Only_relative_paths_inside_their_root_are_safe(string path, bool safe) =>
        Assert.Equal(safe, PathRules.IsSafeRelative(path));

    [Fact]
    public void Utf8_round_trips_without_a_byte_order_mark_and_skips_one_when_reading()
    {
        var bytes = Utf8.GetBytes("网络 ok");
        // A byte order mark would start with 0xEF, while the first character here encodes to 0xE7.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("网络 ok", Utf8.GetString(bytes));
        Assert.Equal("ok", Utf8.GetString(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k' }));
    }

    /// <summary>
    /// German formatting groups with a dot and uses a decimal comma, which gives 1.234,50.
    /// </summary>
    [Fact]
    [UseCulture("de-DE")]
    public void Text_formatter_uses_numbered_placeholders_in_the_threads_culture_and_names_a_bad_format()
    {
        Assert.Equal("1.234,50 of {x}", TextFormatter.Format("{0:N2} of {{x}}", 1234.5));
        // Without arguments the text is returned as it is; parsed as a format, "{raw}" would
        // throw.
        Assert.Equal("{raw}", TextFormatter.Format("{raw}"));
        var e = Assert.Throws<FormatException>(() => TextFormatter.Format("{0} {1}", 1));
        Assert.Contains("{0} {1}", e.Message);
    }
}
