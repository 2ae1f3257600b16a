/*
 * Checks integer rounding, interpolation curves, projection onto lines and approximate comparison.
 * The functions under test get everything through their arguments, so there is no set-up or
 * clean-up and the tests can run in any order. The curve cases sit in a static table that calls
 * MathHelper while it is being filled; a theory then compares the stored results with the expected
 * ones.
 */
using System.Numerics;
using Game.Core;

namespace Game.Tests.Core.Helpers;

public sealed class MathHelperTests
{
    /// <summary>
    /// Halves go towards the larger number: 15 becomes 20 and -15 becomes -10. With a step of
    /// 100,000, 149,999 is still just below the half and goes down.
    /// </summary>
    [Theory]
    [InlineData(95_000, 10_000, 100_000)]
    [InlineData(123, 10, 120)]
    [InlineData(125, 10, 130)]
    [InlineData(15, 10, 20)]
    [InlineData(14, 10, 10)]
    [InlineData(-15, 10, -10)]
    [InlineData(-16, 10, -10)]
    [InlineData(149_999, 100_000, 100_000)]
    public void Round_goes_to_the_nearest_multiple_with_halves_up(int value, int nearest, int expected)
    {
        Assert.Equal(expected, MathHelper.Round(value, nearest));
    }

    /// <summary>
    /// Zero and -10 fail for not being positive, 15 for not being a multiple of ten.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-10)]
    [InlineData(15)]
    public void Round_rejects_a_step_that_is_not_a_positive_multiple_of_ten(int nearest)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => MathHelper.Round(5, nearest));
        Assert.Equal("nearest", e.ParamName);
        // Only the start is compared, because ArgumentException adds the parameter name to its
        // Message.
        Assert.StartsWith("Must round to a positive multiple of 10", e.Message);
    }

    /// <summary>
    /// Each row holds the call as text, its result and the expected value. Lerp does not clamp, so
    /// a position of 2 gives 20, while SmoothStep stays at 1 past its upper edge. Clerp takes the
    /// short way round a circle without wrapping the result: from 350 to 10 it runs to 370 and is
    /// at 360 halfway; from 10 to 350 it runs down to -10 and is at 0.
    /// </summary>
    public static readonly TheoryData<string, float, float> Curves = new()
    {
        { "Sinerp(0, 1, 1)", MathHelper.Sinerp(0, 1, 1), 1f },
        { "Sinerp(0, 1, 0.5)", MathHelper.Sinerp(0, 1, 0.5f), 0.70710677f },
        { "Hermite(0, 10, 2)", MathHelper.Hermite(0, 10, 2), 0f },
        { "Hermite(0, 10, 0.5)", MathHelper.Hermite(0, 10, 0.5f), 5f },
        { "Coserp(0, 10, 1)", MathHelper.Coserp(0, 10, 1), 10f },
        { "Lerp(0, 10, 2)", MathHelper.Lerp(0, 10, 2), 20f },
        { "Berp(2, 4, 0)", MathHelper.Berp(2, 4, 0), 2f },
        { "Berp(2, 4, 1)", MathHelper.Berp(2, 4, 1), 4f },
        { "SmoothStep(5, 0, 10)", MathHelper.SmoothStep(5, 0, 10), 0.5f },
        { "SmoothStep(20, 0, 10)", MathHelper.SmoothStep(20, 0, 10), 1f },
        { "Clerp(350, 10, 0.5)", MathHelper.Clerp(350, 10, 0.5f), 360f },
        { "Clerp(10, 350, 0.5)", MathHelper.Clerp(10, 350, 0.5f), 0f },
        { "Clerp(10, 50, 0.5)", MathHelper.Clerp(10, 50, 0.5f), 30f },
        { "Remap(5, 0, 10, 100, 200)", MathHelper.Remap(5, 0, 10, 100, 200), 150f },
        { "Bounce(1)", MathHelper.Bounce(1), 0f },
    };

    /// <summary>
    /// The text of the call serves only the failure message, which could otherwise not tell which
    /// curve was wrong. The tolerance is absolute, at one ten-thousandth.
    /// </summary>
    [Theory]
    [MemberData(nameof(Curves))]
    public void Interpolation_curves_give_their_defined_values(string call, float actual, float expected)
    {
        Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"{call} gave {actual}, expected {expected}");
    }

    /// <summary>
    /// Since 6.28 falls just short of two pi, the sine leaves about 0.0032 at position 0. Replacing
    /// the constant with an exact full turn would break this test.
    /// </summary>
    [Fact]
    public void Bounce_uses_its_own_constant_rather_than_a_full_turn()
    {
        Assert.Equal(MathF.Abs(MathF.Sin(6.28f)), MathHelper.Bounce(0), 6);
        Assert.NotEqual(0f, MathHelper.Bounce(0));
    }

    [Fact]
    public void Nearest_points_project_onto_the_line_or_stay_on_the_segment()
    {
        var start = Vector3.Zero;
        var end = new Vector3(10, 0, 0);
        // Lies 1.5 line lengths from the start and 3 off the line, so the unbounded projection
        // gives x = 15 while the segment versions stop at the end point.
        var beyond = new Vector3(15, 3, 0);

        Assert.Equal(new Vector3(15, 0, 0), MathHelper.NearestPoint(start, end, beyond));
        Assert.Equal(end, MathHelper.NearestPointStrict(start, end, beyond));
        Assert.Equal(end, MathHelper.NearestPointOnFiniteLine(start, end, beyond));
        Assert.Equal(start, MathHelper.NearestPointStrict(start, end, new Vector3(-4, 2, 0)));
        Assert.Equal(1.5f, MathHelper.InverseLerp(start, end, beyond));
    }

    /// <summary>
    /// Projection divides by the line's length, which would give NaN for a zero line. The 1e-7 row
    /// moves x from 1 to the next float, so start and end differ and an equality check alone would
    /// not catch it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1e-7f)]
    public void A_line_too_short_to_have_a_direction_gives_its_start_not_nan(float length)
    {
        var start = new Vector3(1, 2, 3);
        var end = start + new Vector3(length, 0, 0);
        var point = new Vector3(5, 5, 5);

        Assert.Equal(start, MathHelper.NearestPoint(start, end, point));
        Assert.Equal(start, MathHelper.NearestPointStrict(start, end, point));
        Assert.Equal(start, MathHelper.NearestPointOnFiniteLine(start, end, point));
    }

    [Fact]
    public void Approx_compares_within_a_range()
    {
        Assert.True(MathHelper.Approx(1f, 1.05f, 0.1f));
        // As floats, 1.1 - 1 comes out slightly above 0.1, so this case lies outside the range and
        // does not show whether the limit itself counts as near.
        Assert.False(MathHelper.Approx(1f, 1.1f, 0.1f));
        Assert.True(MathHelper.Approx(new Vector3(1, 0, 0), new Vector3(1, 0.05f, 0), 0.1f));
        Assert.False(MathHelper.Approx(new Vector3(1, 0, 0), new Vector3(1, 0.2f, 0), 0.1f));
    }
}
