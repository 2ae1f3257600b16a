/*
 * Checks the text the game shows for scores, highscores, clock times, colours and single-value
 * lines, along with the leaderboard conversion. The expected strings depend on two replaceable
 * statics, DisplayCulture.Current and TimeHelper.UtcNow, so the classes save the culture when
 * constructed and put it back in Dispose. xUnit builds a new instance for every test case, which
 * makes that pair run around each row of a theory. Several tests compare a span-writing method
 * with its string-making twin, so the two must be changed together.
 */
using System.Globalization;
using Game.Core;
using Platform.Hosting;
using Platform.Scenes;

namespace Game.Tests.Core.Helpers;

public sealed class FormatTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// en-US is set.
    /// </summary>
    private readonly CultureInfo saved = DisplayCulture.Current;

    /// <summary>
    /// The expected texts below use a comma for grouping, so they hold only under a fixed culture;
    /// tests about other languages replace it themselves.
    /// </summary>
    public FormatTests() => DisplayCulture.Current = new CultureInfo("en-US");

    public void Dispose()
    {
        // Both statics outlive the test instance. A fixed clock or a German culture left behind
        // would change the results of whatever test runs next.
        DisplayCulture.Current = saved;
        TimeHelper.UtcNow = () => DateTime.UtcNow;
    }

    /// <summary>
    /// Rounding happens twice: first to seven significant digits, then to a whole number with
    /// halves away from zero. So 12,345,678 becomes 12,345,680, and -1234.5 becomes -1,235. A small
    /// negative such as -0.4 reads as 0 without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(0.4f, "0")]
    [InlineData(0.5f, "1")]
    [InlineData(2.5f, "3")]
    [InlineData(999.5f, "1,000")]
    [InlineData(1234.5f, "1,235")]
    [InlineData(9_999_999f, "9,999,999")]
    [InlineData(12_345_678f, "12,345,680")]
    [InlineData(123_456_789f, "123,456,800")]
    // A half in the eighth digit goes up, also where the platform's own formatting would round to even.
    [InlineData(1_234_568.5f, "1,234,569")]
    // Just below a half still reaches it at seven digits and then rounds up.
    [InlineData(0.49999997f, "1")]
    [InlineData(-1234.5f, "-1,235")]
    [InlineData(-0.4f, "0")]
    [InlineData(3.0e30f, "3,000,000,000,000,000,000,000,000,000,000")]
    // The ends of the float range: nothing is left of a tiny value, the largest keeps its seven digits.
    [InlineData(1e-30f, "0")]
    [InlineData(float.Epsilon, "0")]
    [InlineData(float.MaxValue, "340,282,300,000,000,000,000,000,000,000,000,000,000")]
    public void ScoreToString_rounds_to_seven_digits_then_to_a_whole_grouped_number(float value, string expected)
    {
        Assert.Equal(expected, NumberFormat.ScoreToString(value));
    }

    /// <summary>
    /// Ties three ways of showing a score together: the span writer, the string maker and the
    /// keeper of shown text must agree on every character, also for NaN.
    /// </summary>
    [Theory]
    [InlineData(1234.5f)]
    [InlineData(-0.4f)]
    [InlineData(0.49999997f)]
    [InlineData(12_345_678f)]
    [InlineData(3.0e30f)]
    [InlineData(float.NaN)]
    public void A_score_written_in_place_reads_as_its_string_and_a_score_shown_again_is_the_same_string(float value)
    {
        // The longest text among these rows is 3.0e30, with 31 digits and 10 commas, so 41
        // characters fit easily.
        Span<char> line = stackalloc char[64];
        Assert.True(NumberFormat.TryFormatScore(value, line, out int n));
        string shown = NumberFormat.ScoreToString(value);
        Assert.Equal(shown, line[..n].ToString());
        // Same compares references: asking again for an unchanged score must hand back the earlier
        // string instead of building an equal one.
        Assert.Same(shown, NumberFormat.ScoreToString(value));
        // Keep receives the old string and the new characters; when they match, the old string
        // itself comes back, so an unchanged display allocates no new one.
        Assert.Same(shown, ShownText.Keep(shown, line[..n]));
        // A span without room makes the writer return false rather than throw.
        Assert.False(NumberFormat.TryFormatScore(value, line[..0], out _));
    }

    /// <summary>
    /// Grouping follows DisplayCulture, not the thread's culture. 1,234,567.5 is exact as a float
    /// and has its half in the eighth digit, so it rounds up to 1,234,568. The highscore text ends
    /// in a space that belongs to the expected result.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "1.234", "1.234.568", "123.457 ")]
    [InlineData("en-US", "1,234", "1,234,568", "123,457 ")]
    [InlineData("en-GB", "1,234", "1,234,568", "123,457 ")]
    public void Shown_numbers_group_digits_as_the_players_language_does(string culture, string small, string large, string highscore)
    {
        DisplayCulture.Current = new CultureInfo(culture);

        Assert.Equal(small, NumberFormat.ScoreToString(1234f));
        Assert.Equal(large, NumberFormat.ScoreToString(1_234_567.5f));
        Assert.Equal(highscore, NumberFormat.HighscoreToString(123_456.7f));
    }

    [Fact]
    public void Whatever_the_players_language_the_process_default_is_invariant_once_installed()
    {
        // Install changes process-wide culture settings that Dispose does not restore, so this
        // test keeps them itself and puts them back in the finally block even when an assertion
        // fails.
        var before = (CultureInfo.CurrentCulture, CultureInfo.DefaultThreadCurrentCulture);
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // The player's culture has to be stored before Install, because afterwards
            // CurrentCulture is invariant and the German grouping could no longer be read from it.
            DisplayCulture.Current = CultureInfo.CurrentCulture;
            DisplayCulture.Install();

            // Data written without naming a culture reads back anywhere; the display keeps the player's grouping.
            Assert.Equal("1.5", 1.5f.ToString());
            // Under de-DE the point is a group separator and this text would parse as 15, so the
            // assertion fails if the thread's culture is still German.
            Assert.Equal(1.5f, float.Parse("1.5"));
            Assert.Equal("1.234", NumberFormat.ScoreToString(1234f));
        }
        finally
        {
            CultureInfo.CurrentCulture = before.Item1;
            CultureInfo.DefaultThreadCurrentCulture = before.Item2;
        }
    }

    /// <summary>
    /// Exactly one million is still written in digits; the word form appears above it, rounded to a
    /// whole count: 2.5 million reads as 3 Million and 7.25 billion as 7 Billion. Only the digit
    /// form carries the trailing space.
    /// </summary>
    [Theory]
    [InlineData(2_500_000f, "3 Million")]
    [InlineData(1_000_000f, "1,000,000 ")]
    [InlineData(7_250_000_000f, "7 Billion")]
    [InlineData(999f, "999 ")]
    public void HighscoreToString_names_large_numbers(float value, string expected)
    {
        Assert.Equal(expected, NumberFormat.HighscoreToString(value));
    }

    /// <summary>
    /// A score above 2^32 is divided by 1000 to fit a uint, so 5,000,000,000 is sent as 5,000,000.
    /// Smaller scores just lose their fraction, and negative values and NaN become 0.
    /// </summary>
    [Theory]
    [InlineData(5_000_000_000f, 5_000_000u)]
    [InlineData(1234.9f, 1234u)]
    [InlineData(-50f, 0u)]
    [InlineData(float.NaN, 0u)]
    // 2^32 is not above the limit yet does not fit; it reads as the largest value instead of wrapping.
    [InlineData(4_294_967_296f, uint.MaxValue)]
    public void LocalToLeaderboard_scales_scores_above_two_to_the_32(float score, uint expected)
    {
        Assert.Equal(expected, NumberFormat.LocalToLeaderboard(score));
    }

    [Fact]
    public void LeaderboardToLocal_multiplies_by_a_thousand() => Assert.Equal(5000f, NumberFormat.LeaderboardToLocal(5));

    /// <summary>
    /// Parts are cut off, not rounded: 59.99 seconds shows 59. 3723.25 is 1 hour, 2 minutes and
    /// 3.25 seconds. Hours do not roll over into days, so 360,000 seconds shows 100 hours.
    /// </summary>
    [Theory]
    [InlineData(3723.25f, true, "01:02:03.250")]
    [InlineData(59.99f, false, "00:00:59")]
    [InlineData(0f, false, "00:00:00")]
    [InlineData(0f, true, "00:00:00.000")]
    [InlineData(360_000f, false, "100:00:00")]
    [InlineData(86_400f, false, "24:00:00")]
    public void Clock_texts_split_hours_minutes_seconds_and_milliseconds(float seconds, bool detailed, string expected)
    {
        Assert.Equal(expected, detailed ? TimeHelper.FormatDetailed(seconds) : TimeHelper.Format(seconds));
    }

    /// <summary>
    /// The text for 3723.25 is 12 characters long, so a room of 11 is one short and must be
    /// reported as not fitting, while 16 also holds the 13 characters of a three-digit hour.
    /// </summary>
    [Theory]
    [InlineData(3723.25f, 16)]
    [InlineData(0f, 16)]
    [InlineData(59.999f, 16)]
    [InlineData(360_000.5f, 16)]
    [InlineData(3723.25f, 11)]
    public void The_detailed_clock_text_written_into_room_reads_as_the_one_made_as_a_string(float seconds, int room)
    {
        string made = TimeHelper.FormatDetailed(seconds);
        Span<char> into = stackalloc char[room];
        bool fits = TimeHelper.TryWriteDetailed(seconds, into, out int n);
        Assert.Equal(made.Length <= room, fits);
        // The written length is used only after success; a failed write promises nothing about the
        // characters in the span.
        if (fits) Assert.Equal(made, into[..n].ToString());
    }

    /// <summary>
    /// The result is the distance between the stored second and now, so a stamp 100 seconds ahead
    /// counts the same as one 100 seconds back.
    /// </summary>
    [Theory]
    [InlineData(100, 100)]
    [InlineData(-100, 100)]
    [InlineData(0, 0)]
    public void SecondsElapsed_counts_either_way_from_now(int offset, int expected)
    {
        var now = new DateTime(2024, 5, 17, 12, 0, 0, DateTimeKind.Utc);
        // The clock is frozen so that CurrentEpoch and SecondsElapsed see the same instant; with a
        // running clock a second could pass between the two calls.
        TimeHelper.UtcNow = () => now;
        int current = TimeHelper.CurrentEpoch();

        Assert.Equal((int)(now - new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds, current);
        Assert.Equal(expected, TimeHelper.SecondsElapsed(current + offset));
    }

    /// <summary>
    /// The distance from int.MinValue to the current count is about 2.9 billion, more than an int
    /// can hold, so the result must stop at int.MaxValue instead of overflowing.
    /// </summary>
    [Fact]
    public void SecondsElapsed_of_a_damaged_stored_value_is_the_largest_count_not_a_crash()
    {
        TimeHelper.UtcNow = () => new DateTime(2024, 5, 17, 0, 0, 0, DateTimeKind.Utc);

        Assert.Equal(int.MaxValue, TimeHelper.SecondsElapsed(int.MinValue));
    }

    [Fact]
    public void WrapInColor_puts_a_colour_tag_around_the_text()
    {
        Assert.Equal("<color=red>12</color>", StringHelper.WrapInColor("12", "red"));
    }

    /// <summary>
    /// The digits may follow #, 0X or x and be in either case. Alpha is the fourth byte, so hex 80
    /// gives 128/255; when it is absent the colour is opaque.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 128f / 255f)]
    [InlineData("0X00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("x0000ff", 0f, 0f, 1f, 1f)]
    public void HexToColor_reads_red_green_blue_and_an_optional_alpha(string hex, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), ColorHelper.HexToColor(hex));
    }

    /// <summary>
    /// Two kinds of bad input give two exceptions: #GG0000 has the right length but no hex digits,
    /// while #FFF has too few digits. Code that catches one must not expect it to cover the other.
    /// </summary>
    [Fact]
    public void Malformed_hex_text_is_rejected_as_the_callers_error()
    {
        Assert.Throws<FormatException>(() => ColorHelper.HexToColor("#GG0000"));
        Assert.Throws<ArgumentOutOfRangeException>(() => ColorHelper.HexToColor("#FFF"));
        Assert.Equal(0xFF8000u, ColorHelper.HexToUint("0xFF8000"));
    }
}

/// <summary>
/// Compares the reusable single-value formatter with string.Format, then checks that repeated use
/// allocates nothing.
/// </summary>
public sealed class OneValueFormatTests : IDisposable
{
    private readonly CultureInfo saved = DisplayCulture.Current;

    public void Dispose() => DisplayCulture.Current = saved;

    // Each line must read as the framework's own formatting of it; the faulty ones read as their format.
    [Theory]
    [InlineData("TWO WHEELS {0:0.0}s", "en-US")]
    [InlineData("DEUX ROUES {0:0.0} s", "fr-FR")]
    [InlineData("{0:0.0}", "de-DE")]
    [InlineData("TIME {0}", "en-US")]
    [InlineData("{0,6:0.0}s", "en-US")]
    [InlineData("{{{0:0.0}}}", "en-US")]
    [InlineData("BROKEN {0:0.0", "en-US")]
    [InlineData("TWO {1}", "en-US")]
    [InlineData("NO VALUE", "en-US")]
    public void A_line_reads_as_the_framework_formats_it(string format, string culture)
    {
        DisplayCulture.Current = new CultureInfo(culture);
        var line = new ShownLine();
        // Starts as null and is passed by reference, so the first Format call can leave its parsed
        // form here for the later values of the same line.
        OneValueFormat? parsed = null;
        // The values cover zero, a half at one decimal (1.25), a negative and a number with seven
        // digits before the point.
        foreach (float value in new[] { 0f, 1.25f, 12.345f, -3.06f, 1234567.8f })
        {
            string expected;
            // The framework throws for the unclosed brace and for index 1 with a single argument.
            // The game must show the raw format text there, so that becomes the expectation.
            try { expected = string.Format(DisplayCulture.Current, format, value); }
            catch (FormatException) { expected = format; }
            ShownText.Format(line, ref parsed, format, value);
            Assert.Equal(expected, line.ToString());
        }
    }

    [Fact]
    public void A_line_whose_value_moves_makes_no_garbage()
    {
        var line = new ShownLine();
        OneValueFormat? parsed = null;
        // This first call does the parsing and buffer set-up outside the measured stretch, so only
        // the steady state is counted.
        ShownText.Format(line, ref parsed, "TWO WHEELS {0:0.0}s ", 1.25f);
        // The counter covers this thread only, so allocations by tests on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ShownText.Format(line, ref parsed, "TWO WHEELS {0:0.0}s ", 1.25f + i * 0.02f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        // The last value is 1.25 + 99 * 0.02 = 3.23, shown as 3.2. This string is built after the
        // measurement, so it does not count.
        Assert.Equal("TWO WHEELS 3.2s ", new string(line.Chars));
    }
}
