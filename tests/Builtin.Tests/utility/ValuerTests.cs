/*
 * Pins the texts made for byte counts, masked strings, coin amounts, money, plain floats and
 * durations, along with integer rounding and the Unix time stamp. Most tables sit on the edges
 * where a unit, a rounding step or a number format changes. The class fixes a culture because
 * separators depend on the calling thread, and one test switches to German to show that
 * dependence.
 */
using System.Globalization;

namespace Builtin.Tests.Utility;

[UseCulture]
public class ValuerTests
{
    /// <summary>
    /// Units change at powers of 1024, and the exact count picks the unit before any rounding. So
    /// 1048575, one short of a megabyte, stays in KB and shows as 1024.00 KB instead of moving up.
    /// Negative counts stay in plain bytes.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 Bytes")]
    [InlineData(1023L, "1023 Bytes")]
    [InlineData(-5L, "-5 Bytes")]
    [InlineData(long.MinValue, "-9223372036854775808 Bytes")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1024005L, "1000.01 KB")]          // exactly 1000.0048828125: 7 digits give 1000.005, then 1000.01
    [InlineData(1048575L, "1024.00 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(1073741823L, "1024.00 MB")]       // the count as a 32-bit float is already 2^30
    [InlineData(1073741824L, "1.00 GB")]
    [InlineData(1099511627775L, "1024.00 GB")]
    [InlineData(1099511627776L, "1.00 TB")]
    [InlineData(1125899906842623L, "1024.00 TB")]
    [InlineData(1125899906842624L, "1.00 PB")]
    [InlineData(1152921504606846975L, "1024.00 PB")]
    [InlineData(1152921504606846976L, "1.00 EB")]
    [InlineData(long.MaxValue, "8.00 EB")]
    public void GetByteLengthString_picks_the_row_and_rounds_the_float(long bytes, string expected) =>
        Assert.Equal(expected, UtilityBuiltin.Valuer.GetByteLengthString(bytes));

    /// <summary>
    /// The masked text keeps its length. From six characters on, the first 3 and last 2 stay, so 11
    /// characters get 6 stars; with three to five only the first and last stay; shorter text is
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("13812345678", "138******78")]
    [InlineData("abcdef", "abc*ef")]
    [InlineData("abcde", "a***e")]
    [InlineData("abcd", "a**d")]
    [InlineData("abc", "a*c")]
    [InlineData("ab", "ab")]
    [InlineData("a", "a")]
    [InlineData("", "")]
    public void HideChars_masks_the_middle(string text, string expected) =>
        Assert.Equal(expected, UtilityBuiltin.Valuer.HideChars(text));

    [Fact]
    public void HideChars_of_null_is_an_error() =>
        Assert.Throws<ArgumentNullException>(() => UtilityBuiltin.Valuer.HideChars(null));

    /// <summary>
    /// Below 1000, negatives included, the number is written whole with separators. K shows up to 2
    /// decimals below 100,000 and none from there on; M shows up to 2 below 100,000,000 and 1 from
    /// there on. Trailing zeros are dropped, and a value that rounds up keeps its unit, so 999999
    /// gives 1000K and not 1M.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(-1, "-1")]
    [InlineData(-1234567, "-1,234,567")]
    [InlineData(int.MinValue, "-2,147,483,648")]
    [InlineData(1000, "1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(12345, "12.35K")]                 // 12.345 as a double is 12.34499..., 15 digits make it 12.345
    [InlineData(99999, "100K")]                   // rounds up to the next unit within its row
    [InlineData(100000, "100K")]
    [InlineData(100499, "100K")]
    [InlineData(100500, "101K")]
    [InlineData(999999, "1000K")]
    [InlineData(1000000, "1M")]
    [InlineData(1005000, "1.01M")]                // 1.005 as a double is 1.00499...
    [InlineData(1234567, "1.23M")]
    [InlineData(99999999, "100M")]
    [InlineData(100000000, "100M")]
    [InlineData(100050000, "100.1M")]             // 100.05 as a double is 100.04999...
    [InlineData(2147483647, "2147.5M")]
    public void ToCoins_of_an_integer(int coins, string expected) =>
        Assert.Equal(expected, UtilityBuiltin.Valuer.ToCoins(coins));

    /// <summary>
    /// The amount becomes an integer before the unit is chosen: 999.5 rounds to 1000 and gives 1K,
    /// while 999.4 stays at 999.
    /// </summary>
    [Theory]
    [InlineData(1499.5f, "1.5K")]
    [InlineData(999.4f, "999")]
    [InlineData(999.5f, "1K")]
    [InlineData(-2.5f, "-3")]
    public void ToCoins_of_a_float_rounds_first(float coins, string expected) =>
        Assert.Equal(expected, UtilityBuiltin.Valuer.ToCoins(coins));

    /// <summary>
    /// .NET's default rounding takes halves to the even neighbour and would give 2 for 2.5 and 0
    /// for 0.5, so these cases would catch a switch to it.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3)]
    [InlineData(-2.5f, -3)]
    [InlineData(0.5f, 1)]
    [InlineData(-0.5f, -1)]
    [InlineData(1.49f, 1)]
    [InlineData(-1.51f, -2)]
    [InlineData(0f, 0)]
    public void RoundToInt_takes_halves_away_from_zero(float value, int expected) =>
        Assert.Equal(expected, UtilityBuiltin.Valuer.RoundToInt(value));

    /// <summary>
    /// 3e9 is beyond int.MaxValue, 2,147,483,647. A plain unchecked cast would return some number
    /// without an error, so the conversion has to be checked.
    /// </summary>
    [Theory]
    [InlineData(3e9f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void RoundToInt_outside_the_integer_range_is_an_error(float value) =>
        Assert.Throws<OverflowException>(() => UtilityBuiltin.Valuer.RoundToInt(value));

    /// <summary>
    /// Rounding happens in two steps: first to 7 significant digits, then to 2 decimals. That is
    /// why 1.005f, stored slightly below its written value, still gives 1.01.
    /// </summary>
    [Theory]
    [InlineData(1234.5f, "1,234.50")]
    [InlineData(0f, "0.00")]
    [InlineData(-1234.5f, "-1,234.50")]
    [InlineData(1234567.89f, "1,234,568.00")]     // 7 significant digits first
    [InlineData(1.005f, "1.01")]                  // exactly 1.00499999523...: 7 digits give 1.005
    [InlineData(-0.004f, "0.00")]                 // no sign on a value that shows as zero
    public void ToUsd_of_an_amount(float usd, string expected) =>
        Assert.Equal(expected, UtilityBuiltin.Valuer.ToUsd(usd));

    /// <summary>
    /// The argument's type sets the unit: a long counts cents, so 199L is 1.99, while a float is a
    /// whole amount. Dropping the suffix or changing a caller's type can change the result a
    /// hundredfold.
    /// </summary>
    [Theory]
    [InlineData(199L, "1.99")]
    [InlineData(123456L, "1,234.56")]
    [InlineData(0L, "0.00")]
    [InlineData(-199L, "-1.99")]
    [InlineData(5L, "0.05")]
    public void ToUsd_of_cents(long cents, string expected) =>
        Assert.Equal(expected, UtilityBuiltin.Valuer.ToUsd(cents));

    /// <summary>
    /// Three forms are told apart here. Whole values below ten million are written without
    /// separators or decimals; from ten million on the exponent form appears with up to 7 digits;
    /// fractional values get separators and exactly the requested decimals. Wholeness is judged
    /// before rounding, so 1234567.5 keeps its .00 though it rounds to a whole number.
    /// </summary>
    [Theory]
    [InlineData(3f, 2, "3")]
    [InlineData(1234f, 2, "1234")]                // whole values get no separators
    [InlineData(-3f, 2, "-3")]
    [InlineData(0f, 2, "0")]
    [InlineData(9999999f, 2, "9999999")]
    [InlineData(12345678f, 2, "1.234568E+07")]
    [InlineData(10000000f, 0, "1E+07")]
    [InlineData(-12345678f, 1, "-1.234568E+07")]
    [InlineData(19999998f, 0, "2E+07")]           // 7 digits carry into the next power of ten
    [InlineData(1234.5f, 1, "1,234.5")]
    [InlineData(1234.5f, 2, "1,234.50")]
    [InlineData(-1234.5f, 1, "-1,234.5")]
    [InlineData(1.005f, 2, "1.01")]
    [InlineData(0.125f, 2, "0.13")]
    [InlineData(2.5f, 0, "3")]
    [InlineData(1234567.5f, 2, "1,234,568.00")]
    [InlineData(0.1f, 10, "0.1000000000")]        // past 7 digits the binary tail does not show
    public void Float2String(float value, int decimals, string expected) =>
        Assert.Equal(expected, UtilityBuiltin.Valuer.Float2String(value, decimals));

    /// <summary>
    /// The value is fractional on purpose, since whole values ignore the number of decimals.
    /// </summary>
    [Fact]
    public void Float2String_with_negative_decimals_is_an_error() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => UtilityBuiltin.Valuer.Float2String(1.5f, -1));

    /// <summary>
    /// Only the time within a day is shown: 90061 is 86400 + 3661, hence 01:01:01. After rounding
    /// to milliseconds the fraction is cut, so 59.9994 becomes 59.999 and shows 59, while 59.9996
    /// becomes 60.000 and carries into the minute.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(3661f, "01:01:01")]
    [InlineData(90061f, "01:01:01")]              // whole days are dropped
    [InlineData(59.9996f, "00:01:00")]            // rounded to the millisecond first
    [InlineData(59.9994f, "00:00:59")]
    [InlineData(-5f, "00:00:05")]                 // no sign
    [InlineData(86399.9f, "23:59:59")]
    public void ToTime(float seconds, string expected) =>
        Assert.Equal(expected, UtilityBuiltin.Valuer.ToTime(seconds));

    [Fact]
    public void ToTime_of_a_non_number_or_too_long_a_duration_is_an_error()
    {
        Assert.Throws<ArgumentException>(() => UtilityBuiltin.Valuer.ToTime(float.NaN));
        // TimeSpan reaches about 9.2e11 seconds, so 1e12 is just too long.
        Assert.Throws<OverflowException>(() => UtilityBuiltin.Valuer.ToTime(1e12f));
        Assert.Throws<OverflowException>(() => UtilityBuiltin.Valuer.ToTime(float.NegativeInfinity));
    }

    /// <summary>
    /// The attribute on the method takes the place of the one on the class. German swaps the point
    /// and the comma, while the colons in a time stay the same.
    /// </summary>
    [Fact]
    [UseCulture("de-DE")]
    public void Formats_follow_the_calling_threads_culture()
    {
        Assert.Equal("1.234,50", UtilityBuiltin.Valuer.ToUsd(1234.5f));
        Assert.Equal("12,35K", UtilityBuiltin.Valuer.ToCoins(12345));
        Assert.Equal("1,50 KB", UtilityBuiltin.Valuer.GetByteLengthString(1536));
        Assert.Equal("00:01:00", UtilityBuiltin.Valuer.ToTime(60f));
    }

    [Fact]
    public void GetTimeStamp_is_the_current_unix_second_in_plain_digits()
    {
        // The clock is read on both sides of the call, so a second that turns during the test does
        // not fail it. The digits-only match rules out a sign, separators or an exponent.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string stamp = UtilityBuiltin.GetTimeStamp();
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.Matches("^[0-9]+$", stamp);
        long value = long.Parse(stamp, CultureInfo.InvariantCulture);
        Assert.InRange(value, before, after + 1); // rounding may take it to the next second
    }
}
