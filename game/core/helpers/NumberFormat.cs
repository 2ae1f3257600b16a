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
    /// </summary>
    public static string ScoreToString(float value)
    {
        var culture = DisplayCulture.Current;
        if (!float.IsFinite(value)) return value.ToString(culture);
        return RoundForDisplay(value).ToString("#,0", culture);
    }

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
        string number = float.IsFinite(value) ? RoundForDisplay(value).ToString("#,0", culture) : value.ToString(culture);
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

    /// <summary>Both display roundings on the float's exact value, so a half in the eighth digit always goes up.</summary>
    internal static BigInteger RoundForDisplay(float value)
    {
        bool negative = value < 0f;
        // The float is exactly mantissa * 2^exponent.
        int bits = BitConverter.SingleToInt32Bits(MathF.Abs(value));
        int rawExponent = (bits >> 23) & 0xFF;
        int fraction = bits & 0x7FFFFF;
        if (rawExponent == 0 && fraction == 0) return BigInteger.Zero;
        long mantissa = rawExponent == 0 ? fraction : fraction | 0x800000;
        int exponent = (rawExponent == 0 ? 1 : rawExponent) - 150;

        // As digits * 10^-decimals, exactly.
        BigInteger digits;
        int decimals;
        if (exponent >= 0)
        {
            digits = new BigInteger(mantissa) << exponent;
            decimals = 0;
        }
        else
        {
            digits = mantissa * BigInteger.Pow(5, -exponent);
            decimals = -exponent;
        }

        int length = digits.ToString(CultureInfo.InvariantCulture).Length;
        if (length > SignificantDigits)
        {
            int drop = length - SignificantDigits;
            digits = DivideHalfUp(digits, drop) * BigInteger.Pow(10, drop);
        }
        if (decimals > 0) digits = DivideHalfUp(digits, decimals);
        return negative ? -digits : digits;
    }

    private static BigInteger DivideHalfUp(BigInteger value, int powerOfTen)
    {
        var divisor = BigInteger.Pow(10, powerOfTen);
        var quotient = BigInteger.DivRem(value, divisor, out var remainder);
        return remainder * 2 >= divisor ? quotient + 1 : quotient;
    }
}
