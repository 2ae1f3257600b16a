using System.Globalization;
using System.Numerics;
using Platform.Hosting;

namespace Game.Core;

/// <summary>
/// Scores, coin amounts and prices as the player sees them: whole numbers with the digit grouping of the player's
/// system culture (<see cref="DisplayCulture"/>).
/// Every such number on every screen goes through <see cref="ScoreToString"/>, so the same value always reads the same.
/// </summary>
public static class NumberFormat
{
    /// <summary>Word for large numbers, tried from the largest threshold down.</summary>
    public static readonly IReadOnlyList<KeyValuePair<double, string>> nFormat = new[]
    {
        new KeyValuePair<double, string>(1e12, "Trillion"),
        new KeyValuePair<double, string>(1e9, "Billion"),
        new KeyValuePair<double, string>(1e6, "Million"),
    };

    private const int SignificantDigits = 7;
    private const float LeaderboardLimit = 4294967296f;

    /// <summary>
    /// The value rounded to 7 significant digits (halves up), then to a whole number (halves away from zero), written
    /// with the display culture's group separator: 1234.5 reads "1,235" and 12,345,678 reads "12,345,680" in English.
    /// The HUD asks for the same few values every frame, so a value shown lately comes back as the same string.
    /// </summary>
    public static string ScoreToString(float value)
    {
        var culture = DisplayCulture.Current;
        int bits = BitConverter.SingleToInt32Bits(value);
        int slot = (int)(((uint)bits * 0x9E3779B1u) >> (32 - CacheBits));
        if (Recent[slot] is { } hit && hit.bits == bits && ReferenceEquals(hit.culture, culture)) return hit.text;
        string text = float.IsFinite(value) ? Whole(RoundForDisplay(value), culture) : value.ToString(culture);
        Recent[slot] = new RecentText(bits, culture, text);
        return text;
    }

    // Lately formatted scores, one per slot picked by the value's bits; a new value takes the slot over.
    private const int CacheBits = 5;
    private static readonly RecentText?[] Recent = new RecentText?[1 << CacheBits];

    private sealed record RecentText(int bits, CultureInfo culture, string text);

    /// <summary>Large values as a number of millions, billions or trillions ("3 Million"); smaller ones in full with a trailing blank.</summary>
    public static string HighscoreToString(float value)
    {
        string word = "";
        foreach (var (threshold, name) in nFormat)
        {
            if (value > threshold)
            {
                value = (float)(value / threshold);
                word = name;
                break;
            }
        }
        var culture = DisplayCulture.Current;
        string number = float.IsFinite(value) ? Whole(RoundForDisplay(value), culture) : value.ToString(culture);
        return number + " " + word;
    }

    /// <summary>A local score as a leaderboard value: in thousands above 2^32, else its whole part (0 when negative).</summary>
    public static uint LocalToLeaderboard(float score)
    {
        if (!(score > 0f)) return 0;
        float whole = MathF.Floor(score > LeaderboardLimit ? score / 1000f : score);
        // 2^32 itself is not above the limit but does not fit; the largest value stands in for it.
        return whole >= uint.MaxValue ? uint.MaxValue : (uint)whole;
    }

    public static float LeaderboardToLocal(uint value) => value * 1000f;

    // A rounded value with the culture's grouping; a score fits a long, the rest of the float range is written in full.
    private static string Whole((bool negative, UInt128 magnitude) v, CultureInfo culture)
    {
        if (v.magnitude <= long.MaxValue)
        {
            long n = (long)v.magnitude;
            return (v.negative ? -n : n).ToString("#,0", culture);
        }
        var big = (BigInteger)v.magnitude;
        return (v.negative ? -big : big).ToString("#,0", culture);
    }

    /// <summary>
    /// Writes the value as <see cref="ScoreToString"/> does into <paramref name="destination"/> without making a
    /// string; false when it does not fit.
    /// </summary>
    public static bool TryFormatScore(float value, Span<char> destination, out int written, IFormatProvider? culture = null)
    {
        culture ??= DisplayCulture.Current;
        if (!float.IsFinite(value)) return value.TryFormat(destination, out written, default, culture);
        var (negative, magnitude) = RoundForDisplay(value);
        if (magnitude <= long.MaxValue)
        {
            long n = (long)magnitude;
            return (negative ? -n : n).TryFormat(destination, out written, "#,0", culture);
        }
        var big = (BigInteger)magnitude;
        return (negative ? -big : big).TryFormat(destination, out written, "#,0", culture);
    }

    /// <summary>Both display roundings on the float's exact value, so a half in the eighth digit always goes up.</summary>
    internal static (bool negative, UInt128 magnitude) RoundForDisplay(float value)
    {
        // The float is exactly mantissa * 2^exponent.
        int bits = BitConverter.SingleToInt32Bits(MathF.Abs(value));
        int rawExponent = (bits >> 23) & 0xFF;
        int fraction = bits & 0x7FFFFF;
        if (rawExponent == 0 && fraction == 0) return (false, UInt128.Zero);
        ulong mantissa = rawExponent == 0 ? (ulong)fraction : (ulong)(fraction | 0x800000);
        int exponent = (rawExponent == 0 ? 1 : rawExponent) - 150;
        // Below 2^-21 nothing is left after the roundings; at or above it, mantissa * 5^k fits 128 bits (k at most 44).
        if (exponent < -44) return (false, UInt128.Zero);

        // As digits * 10^-decimals, exactly.
        UInt128 digits;
        int decimals;
        if (exponent >= 0)
        {
            digits = (UInt128)mantissa << exponent;
            decimals = 0;
        }
        else
        {
            digits = mantissa * Pow5(-exponent);
            decimals = -exponent;
        }

        int length = DigitCount(digits);
        if (length > SignificantDigits)
        {
            int drop = length - SignificantDigits;
            digits = DivideHalfUp(digits, drop) * Pow10[drop];
        }
        if (decimals > 0) digits = DivideHalfUp(digits, decimals);
        return (digits != UInt128.Zero && value < 0f, digits);
    }

    // Powers of ten that fit 128 bits: 10^0 to 10^38.
    private static readonly UInt128[] Pow10 = PowersOfTen();

    private static UInt128[] PowersOfTen()
    {
        var p = new UInt128[39];
        p[0] = UInt128.One;
        for (int i = 1; i < p.Length; i++) p[i] = p[i - 1] * 10;
        return p;
    }

    private static UInt128 Pow5(int k)
    {
        UInt128 r = UInt128.One;
        for (int i = 0; i < k; i++) r *= 5;
        return r;
    }

    private static int DigitCount(UInt128 v)
    {
        int n = 1;
        while (n < Pow10.Length && v >= Pow10[n]) n++;
        return n;
    }

    private static UInt128 DivideHalfUp(UInt128 value, int powerOfTen)
    {
        // A divisor past 10^38 is more than twice any value here: the quotient rounds to 0.
        if (powerOfTen >= Pow10.Length) return UInt128.Zero;
        var divisor = Pow10[powerOfTen];
        var quotient = value / divisor;
        var remainder = value - quotient * divisor;
        return remainder * 2 >= divisor ? quotient + 1 : quotient;
    }
}
