/*
 * Turns a float into decimal digits once, then prints them in one of three layouts. OfFloat and
 * OfDouble both go through Significant, which makes the first rounding and stores sign, digits and
 * exponent in a readonly struct. Fixed and Number share Unsigned for the second rounding, to the
 * wanted decimals, and then add the sign themselves. Scientific prints the stored digits without
 * rounding again and leaves sign and non-finite values to its caller.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

public static partial class UtilityBuiltin
{
    public partial class Valuer
    {
        /// <summary>
        /// A binary float turned into a decimal of a few significant digits, exactly: Digits × 10^Exponent.
        /// Built on big integers so that no step rounds in binary.
        /// </summary>
        private readonly struct DecimalForm
        {
            readonly bool _negative;
            readonly bool _special;
            /// <summary>
            /// Meaningful only when _special is set: it keeps the NaN or infinity for SpecialText,
            /// while the digits and exponent stay zero.
            /// </summary>
            readonly double _value;
            readonly BigInteger _digits;
            readonly int _exponent;

            DecimalForm(bool negative, BigInteger digits, int exponent)
            {
                _negative = negative;
                _digits = digits;
                _exponent = exponent;
                _special = false;
                _value = 0;
            }

            DecimalForm(double special)
            {
                _special = true;
                _value = special;
                _negative = false;
                _digits = BigInteger.Zero;
                _exponent = 0;
            }

            /// <summary>A 32-bit float at 7 significant digits.</summary>
            public static DecimalForm OfFloat(float v) => Significant(v, 7);

            /// <summary>A 64-bit float at 15 significant digits.</summary>
            public static DecimalForm OfDouble(double v) => Significant(v, 15);

            /// <summary>
            /// Scales the exact fraction by a power of ten so that its integer part has the wanted
            /// number of digits, then rounds once. 12.345f with 7 digits gives k = 2, scale = 5,
            /// digits 1234500 and exponent -5.
            /// </summary>
            static DecimalForm Significant(double v, int significant)
            {
                if (!double.IsFinite(v)) return new DecimalForm(v);
                bool negative = v < 0;
                // Zero has no leading digit for the search below to find. Negative zero also ends
                // up unsigned, since -0.0 < 0 is false.
                if (v == 0) return new DecimalForm(negative, BigInteger.Zero, 0);

                // The exact value num / den of the binary float.
                long bits = BitConverter.DoubleToInt64Bits(Math.Abs(v));
                int biased = (int)(bits >> 52) & 0x7FF;
                long fraction = bits & 0xFFFFFFFFFFFFFL;
                // Normal numbers have an implicit top bit that must be put back; subnormals
                // (biased 0) have none and share the fixed exponent -1074. The 1075 is the bias
                // 1023 plus 52, because the mantissa is taken as an integer.
                BigInteger mantissa = biased == 0 ? fraction : fraction | (1L << 52);
                int binaryExponent = biased == 0 ? -1074 : biased - 1075;
                BigInteger num = binaryExponent >= 0 ? mantissa << binaryExponent : mantissa;
                BigInteger den = binaryExponent >= 0 ? BigInteger.One : BigInteger.One << -binaryExponent;

                // k digits before the point: 10^(k-1) <= |v| < 10^k. Log10 gives a guess; the exact checks settle it.
                int k = (int)Math.Floor(Math.Log10(Math.Abs(v))) + 1;
                while (CompareToPow10(num, den, k - 1) < 0) k--;
                while (CompareToPow10(num, den, k) >= 0) k++;

                int scale = significant - k;
                BigInteger digits = scale >= 0
                    ? DivideAwayFromZero(num * Pow10(scale), den)
                    : DivideAwayFromZero(num, den * Pow10(-scale));
                if (digits == Pow10(significant)) { digits /= 10; scale--; } // 9.9999995 went up to 10.00000
                // The digits are the value times 10^scale, so the exponent that undoes it is
                // -scale.
                return new DecimalForm(negative, digits, -scale);
            }

            /// <summary>
            /// Rounded to <paramref name="maxDecimals"/> decimals (halves away from zero), trailing zeros dropped
            /// down to <paramref name="minDecimals"/>, a minus sign in front of a value that is not zero.
            /// </summary>
            public string Fixed(int minDecimals, int maxDecimals, bool grouped, NumberFormatInfo nfi)
            {
                if (_special) return SpecialText(nfi);
                var (text, zero) = Unsigned(minDecimals, maxDecimals, grouped, nfi);
                return _negative && !zero ? nfi.NegativeSign + text : text;
            }

            /// <summary>The "N" form: fixed decimals, groups, and the culture's pattern for negative numbers.</summary>
            public string Number(int decimals, NumberFormatInfo nfi)
            {
                if (_special) return SpecialText(nfi);
                var (text, zero) = Unsigned(decimals, decimals, grouped: true, nfi);
                if (!_negative || zero) return text;
                string minus = nfi.NegativeSign;
                // Pattern 1, the sign directly in front, falls to the default arm.
                return nfi.NumberNegativePattern switch
                {
                    0 => "(" + text + ")",
                    2 => minus + " " + text,
                    3 => text + minus,
                    4 => text + " " + minus,
                    _ => minus + text,
                };
            }

            /// <summary>d.ddddddE+XX of the unsigned value, trailing zeros of the digits dropped.</summary>
            public string Scientific(NumberFormatInfo nfi)
            {
                string digits = _digits.ToString(CultureInfo.InvariantCulture);
                // Moves the point behind the first digit: 12345678f is stored as 1234568 × 10^1,
                // so 1 + 7 - 1 gives 1.234568E+07.
                int exponent = _exponent + digits.Length - 1;
                string rest = digits[1..].TrimEnd('0');
                var sb = new StringBuilder();
                sb.Append(digits[0]);
                if (rest.Length > 0) sb.Append(nfi.NumberDecimalSeparator).Append(rest);
                sb.Append('E').Append(exponent < 0 ? nfi.NegativeSign : nfi.PositiveSign);
                sb.Append(Math.Abs(exponent).ToString("00", CultureInfo.InvariantCulture));
                return sb.ToString();
            }

            (string Text, bool Zero) Unsigned(int minDecimals, int maxDecimals, bool grouped, NumberFormatInfo nfi)
            {
                // The value is scaled to a whole count of its last decimal place. 1234500 × 10^-5
                // at two decimals has shift -3: 1234.5 rounds to 1235, printed as 12.35.
                int shift = _exponent + maxDecimals;
                BigInteger scaled = shift >= 0 ? _digits * Pow10(shift) : DivideAwayFromZero(_digits, Pow10(-shift));
                // The padding guarantees one digit before the point: 5 at two decimals becomes
                // "005", hence "0.05".
                string all = scaled.ToString(CultureInfo.InvariantCulture).PadLeft(maxDecimals + 1, '0');
                string whole = all[..^maxDecimals];
                string fraction = all[^maxDecimals..];
                int keep = fraction.Length;
                while (keep > minDecimals && fraction[keep - 1] == '0') keep--;
                fraction = fraction[..keep];
                if (grouped) whole = Group(whole, nfi);
                string text = fraction.Length == 0 ? whole : whole + nfi.NumberDecimalSeparator + fraction;
                // Zero is judged after rounding, so -0.004 at two decimals prints as "0.00"
                // without a sign.
                return (text, scaled.IsZero);
            }

            /// <summary>
            /// NaN must be tested first: it fails every comparison and would otherwise print as
            /// negative infinity.
            /// </summary>
            string SpecialText(NumberFormatInfo nfi) =>
                double.IsNaN(_value) ? nfi.NaNSymbol
                : _value > 0 ? nfi.PositiveInfinitySymbol
                : nfi.NegativeInfinitySymbol;

            /// <summary>
            /// Cuts groups from the right and reverses them at the end. Sizes {3, 2} turn 1234567
            /// into 12,34,567.
            /// </summary>
            static string Group(string whole, NumberFormatInfo nfi)
            {
                int[] sizes = nfi.NumberGroupSizes;
                if (sizes.Length == 0 || sizes[0] <= 0) return whole;
                var groups = new List<string>();
                int end = whole.Length, index = 0, size = sizes[0];
                // The strict comparison avoids an empty leading group for "123"; a later size of 0
                // leaves the remaining digits in one piece.
                while (size > 0 && end > size)
                {
                    groups.Add(whole.Substring(end - size, size));
                    end -= size;
                    if (index < sizes.Length - 1) size = sizes[++index]; // the last size repeats
                }
                groups.Add(whole[..end]);
                groups.Reverse();
                return string.Join(nfi.NumberGroupSeparator, groups);
            }

            // Sign of num/den − 10^power.
            static int CompareToPow10(BigInteger num, BigInteger den, int power) =>
                power >= 0 ? num.CompareTo(den * Pow10(power)) : (num * Pow10(-power)).CompareTo(den);

            /// <summary>
            /// Expects a non-negative num and a positive den; callers pass magnitudes and handle
            /// the sign separately. 25/10 leaves remainder 5, and 5 * 2 &gt;= 10 gives 3.
            /// </summary>
            static BigInteger DivideAwayFromZero(BigInteger num, BigInteger den)
            {
                var quotient = BigInteger.DivRem(num, den, out var remainder);
                return remainder * 2 >= den ? quotient + 1 : quotient;
            }

            /// <summary>
            /// The power must not be negative, as BigInteger.Pow throws; callers branch on the sign
            /// and move the factor to the other side of the fraction.
            /// </summary>
            static BigInteger Pow10(int power) => BigInteger.Pow(10, power);
        }
    }
}
