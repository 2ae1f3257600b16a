/*
 * Checks how KeyframeCurve samples its three built shapes, including times outside the keys, keys
 * given out of order and an empty curve, which reads 0.
 */
using System.Numerics;
using Game.Vehicle;
using Xunit;

namespace Game.Tests.Vehicle;

public sealed class KeyframeCurveTests
{
    [Theory]
    [InlineData(-5f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(50f, 0.5f)]
    [InlineData(100f, 0f)]
    [InlineData(500f, 0f)]
    public void A_linear_curve_given_end_first_runs_straight_and_holds_its_ends(float t, float expected)
        => Assert.Equal(expected, KeyframeCurve.Linear(100f, 0f, 0f, 1f).Evaluate(t), 4);

    [Fact]
    public void An_ease_in_out_curve_is_flat_at_both_ends_and_passes_the_middle()
    {
        // The middle is the mean of the end values: (1 + 0.01) / 2 = 0.505.
        var c = KeyframeCurve.EaseInOut(0f, 1f, 4f, 0.01f);
        Assert.Equal(1f, c.Evaluate(0.001f), 3);
        Assert.Equal(0.505f, c.Evaluate(2f), 3);
        Assert.Equal(0.01f, c.Evaluate(3.999f), 3);
        Assert.Equal(4f, c.LastTime);
    }

    [Fact]
    public void Points_are_joined_by_straight_segments_and_non_finite_input_reads_an_end()
    {
        // Sorted by time, 0.1 is halfway from 0 to 1 and 0.6 halfway from 1 to 0.9. Infinity reads
        // the last value, NaN the first.
        var c = KeyframeCurve.FromPoints(new[] { new Vector2(1f, 0.9f), new Vector2(0f, 0f), new Vector2(0.2f, 1f) });
        Assert.Equal(0.5f, c.Evaluate(0.1f), 4);
        Assert.Equal(0.95f, c.Evaluate(0.6f), 4);
        Assert.Equal(0.9f, c.Evaluate(float.PositiveInfinity));
        Assert.Equal(0f, c.Evaluate(float.NaN));
        Assert.Equal(0f, new KeyframeCurve().Evaluate(3f));
    }
}
