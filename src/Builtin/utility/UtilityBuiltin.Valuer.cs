using System.Globalization;

public static partial class UtilityBuiltin
{
    /// <summary>
    /// Texts shown to the player: byte sizes, coin amounts, money, decimals and durations, in the calling
    /// thread's culture (the main thread's is "en-GB"). Rounding is decimal: a 32-bit float is first taken to
    /// 7 significant digits, a 64-bit float to 15, and that decimal form is rounded to the wanted decimals
    /// with halves away from zero. The runtime's own formats round the exact binary value instead, which
    /// prints 12.345 as 12.34 and 1000.0048828125 KB as 1000.00; the player has always seen 12.35 and 1000.01.
    /// </summary>
    public partial class Valuer
    {
        static NumberFormatInfo Culture => NumberFormatInfo.CurrentInfo;

        /// <summary>A byte count as Bytes, or as KB to EB with two decimals of a 32-bit float.</summary>
        public static string GetByteLengthString(long byteLength) => GetByteLengthString(byteLength, Culture);

        /// <summary><see cref="GetByteLengthString(long)"/> in the given number format.</summary>
        internal static string GetByteLengthString(long byteLength, NumberFormatInfo Culture)
        {
            if (byteLength <= 1023) return string.Format(Culture, "{0} Bytes", byteLength);
            if (byteLength < 1048576) return Fixed(Scaled(byteLength, 10)) + " KB";
            if (byteLength <= 1073741823) return Fixed(Scaled(byteLength, 20)) + " MB";
            if (byteLength <= 1099511627775) return Fixed(Scaled(byteLength, 30)) + " GB";
            if (byteLength <= 1125899906842623) return Fixed(Scaled(byteLength, 40)) + " TB";
            if (byteLength <= 1152921504606846975) return Fixed(Scaled(byteLength, 50)) + " PB";
            return Fixed(Scaled(byteLength, 60)) + " EB";

            // The count is first made a 32-bit float, then scaled by an exact power of two.
            static float Scaled(long count, int shift) => MathF.ScaleB(count, -shift);

            string Fixed(float v) => DecimalForm.OfFloat(v).Fixed(2, 2, grouped: false, Culture);
        }

        /// <summary>Masks the middle of an account name or phone number with "*".</summary>
        public static string HideChars(string str)
        {
            ArgumentNullException.ThrowIfNull(str);
            int n = str.Length;
            if (n >= 6) return string.Concat(str.AsSpan(0, 3), new string('*', n - 5), str.AsSpan(n - 2));
            if (n >= 3) return string.Concat(str.AsSpan(0, 1), new string('*', n - 2), str.AsSpan(n - 1));
            return str;
        }

        /// <summary>A coin amount: plain with groups below 1000, then K and M with up to two decimals.</summary>
        public static string ToCoins(int num)
        {
            if (num >= 100000000) return Custom(num / 1000000.0, 1) + "M";
            if (num >= 1000000) return Custom(num / 1000000.0, 2) + "M";
            if (num >= 100000) return Custom(num / 1000.0, 0) + "K";
            if (num >= 1000) return Custom(num / 1000.0, 2) + "K";
            return DecimalForm.OfDouble(num).Fixed(0, 0, grouped: true, Culture);

            // The patterns "0.#", "0.##" and "0": at most that many decimals, trailing zeros dropped.
            static string Custom(double v, int decimals) => DecimalForm.OfDouble(v).Fixed(0, decimals, grouped: false, Culture);
        }

        /// <summary>The coin text of <see cref="RoundToInt"/> of <paramref name="num"/>.</summary>
        public static string ToCoins(float num) => ToCoins(RoundToInt(num));

        /// <summary>"{0:N0}" of a 32-bit float under the decimal rounding rule: whole number, halves away from zero, groups.</summary>
        internal static string WholeNumber(float v, NumberFormatInfo culture = null) => DecimalForm.OfFloat(v).Number(0, culture ?? Culture);

        /// <summary>A money amount with two decimals and group separators.</summary>
        public static string ToUsd(float usd) => DecimalForm.OfFloat(usd).Number(2, Culture);

        /// <summary>A cent count as <see cref="ToUsd(float)"/> of a 32-bit float amount.</summary>
        public static string ToUsd(long usdCent)
        {
            // The casts pin each step to 32 bits: the legacy amount is float(cents) * 0.01f, float error included.
            float usd = (float)((float)usdCent * 0.01f);
            return ToUsd(usd);
        }

        /// <summary>
        /// A whole value in the short general form of a 32-bit float (no separators, scientific from 10^7),
        /// any other value with <paramref name="dotNum"/> decimals and group separators.
        /// </summary>
        public static string Float2String(float v, int dotNum)
        {
            if (dotNum < 0) throw new ArgumentOutOfRangeException(nameof(dotNum), "the number of decimals cannot be negative");
            float fraction = v - (int)v;
            if (fraction == 0f) return General(v, Culture);
            return DecimalForm.OfFloat(v).Number(dotNum, Culture);
        }

        /// <summary>
        /// A duration as "hh:mm:ss" of its time of day: whole days, milliseconds and the sign are dropped.
        /// </summary>
        /// <exception cref="ArgumentException">NaN.</exception>
        /// <exception cref="OverflowException">More than a duration can hold.</exception>
        public static string ToTime(float seconds)
        {
            double ms = Math.Round((double)seconds * 1000.0, MidpointRounding.AwayFromZero);
            if (double.IsNaN(ms)) throw new ArgumentException("a duration cannot be NaN", nameof(seconds));
            if (Math.Abs(ms) > MaxDurationMilliseconds) throw new OverflowException("the duration is too long");
            long total = (long)Math.Abs(ms);
            long hours = total / 3600000 % 24, minutes = total / 60000 % 60, secs = total / 1000 % 60;
            return string.Create(CultureInfo.InvariantCulture, $"{hours:00}:{minutes:00}:{secs:00}");
        }

        static readonly double MaxDurationMilliseconds = TimeSpan.MaxValue.Ticks / TimeSpan.TicksPerMillisecond;

        /// <summary>The nearest integer, halves away from zero.</summary>
        /// <exception cref="OverflowException">Outside the 32-bit range, or NaN.</exception>
        public static int RoundToInt(float value) => checked((int)Math.Round((double)value, MidpointRounding.AwayFromZero));

        // The general form of a 32-bit float for whole values: exact below 10^7 (at most 7 digits), otherwise
        // 7 significant digits as d.dddddE+XX with trailing zeros dropped.
        static string General(float v, NumberFormatInfo nfi)
        {
            if (float.IsNaN(v)) return nfi.NaNSymbol;
            if (float.IsPositiveInfinity(v)) return nfi.PositiveInfinitySymbol;
            if (float.IsNegativeInfinity(v)) return nfi.NegativeInfinitySymbol;
            string sign = v < 0 ? nfi.NegativeSign : "";
            float magnitude = MathF.Abs(v);
            if (magnitude < 1e7f) return sign + ((long)magnitude).ToString(CultureInfo.InvariantCulture);
            return sign + DecimalForm.OfFloat(magnitude).Scientific(nfi);
        }
    }
}
