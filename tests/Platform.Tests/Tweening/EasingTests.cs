/*
 * Checks Easing.Evaluate against numbers worked out by hand, with no state carried between cases.
 * One theory compares sample points inside the range to four decimals, a second takes its cases
 * from the Ease enum and demands exact values at and beyond the ends, and a third passes the
 * optional shape arguments that the first leaves at their defaults.
 */
using Platform.Tweening;

namespace Platform.Tests.Tweening;

/// <summary>
/// Samples at 0.25 and 0.8 fall in different halves, so both branches of an in-out curve are
/// covered, while 0.5 is where the halves meet and those curves give 0.5. For example, OutQuad at
/// 0.25 is 1 - 0.75 * 0.75 = 0.4375, and InOutQuad at 0.8 is 1 - 2 * 0.2 * 0.2 = 0.92. Values below
/// 0 or above 1 are right for the back and elastic curves, so results must not be clamped.
/// </summary>
public sealed class EasingTests
{
    // Expected values are the textbook curves (sine, power, expo, circ, back 1.70158, bounce 7.5625/2.75,
    // elastic with amplitude 1 and period 0.3, or 0.45 for in-out), worked out independently of the code.
    [Theory]
    [InlineData(Ease.InSine, 0.25f, 0.07612f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.InSine, 0.8f, 0.69098f)]
    [InlineData(Ease.OutSine, 0.25f, 0.38268f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.OutSine, 0.8f, 0.95106f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.50000f)]
    [InlineData(Ease.InOutSine, 0.8f, 0.90451f)]
    [InlineData(Ease.InQuad, 0.25f, 0.06250f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25000f)]
    [InlineData(Ease.InQuad, 0.8f, 0.64000f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.43750f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75000f)]
    [InlineData(Ease.OutQuad, 0.8f, 0.96000f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.12500f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.50000f)]
    [InlineData(Ease.InOutQuad, 0.8f, 0.92000f)]
    [InlineData(Ease.InCubic, 0.25f, 0.01562f)]
    [InlineData(Ease.InCubic, 0.5f, 0.12500f)]
    [InlineData(Ease.InCubic, 0.8f, 0.51200f)]
    [InlineData(Ease.OutCubic, 0.25f, 0.57812f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.87500f)]
    [InlineData(Ease.OutCubic, 0.8f, 0.99200f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.06250f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.50000f)]
    [InlineData(Ease.InOutCubic, 0.8f, 0.96800f)]
    [InlineData(Ease.InQuart, 0.25f, 0.00391f)]
    [InlineData(Ease.InQuart, 0.5f, 0.06250f)]
    [InlineData(Ease.InQuart, 0.8f, 0.40960f)]
    [InlineData(Ease.OutQuart, 0.25f, 0.68359f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.93750f)]
    [InlineData(Ease.OutQuart, 0.8f, 0.99840f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InOutQuart, 0.5f, 0.50000f)]
    [InlineData(Ease.InOutQuart, 0.8f, 0.98720f)]
    [InlineData(Ease.InQuint, 0.25f, 0.00098f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.8f, 0.32768f)]
    [InlineData(Ease.OutQuint, 0.25f, 0.76270f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.OutQuint, 0.8f, 0.99968f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.01562f)]
    [InlineData(Ease.InOutQuint, 0.5f, 0.50000f)]
    [InlineData(Ease.InOutQuint, 0.8f, 0.99488f)]
    [InlineData(Ease.InExpo, 0.25f, 0.00552f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InExpo, 0.8f, 0.25000f)]
    [InlineData(Ease.OutExpo, 0.25f, 0.82322f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutExpo, 0.8f, 0.99609f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.01562f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.50000f)]
    [InlineData(Ease.InOutExpo, 0.8f, 0.99219f)]
    [InlineData(Ease.InCirc, 0.25f, 0.03175f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397f)]
    [InlineData(Ease.InCirc, 0.8f, 0.40000f)]
    [InlineData(Ease.OutCirc, 0.25f, 0.66144f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.OutCirc, 0.8f, 0.97980f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.06699f)]
    [InlineData(Ease.InOutCirc, 0.5f, 0.50000f)]
    [InlineData(Ease.InOutCirc, 0.8f, 0.95826f)]
    [InlineData(Ease.InBack, 0.25f, -0.06414f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.InBack, 0.8f, 0.29420f)]
    [InlineData(Ease.OutBack, 0.25f, 0.81741f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.OutBack, 0.8f, 1.04645f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.09968f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.50000f)]
    [InlineData(Ease.InOutBack, 0.8f, 1.09256f)]
    [InlineData(Ease.InBounce, 0.25f, 0.02734f)]
    [InlineData(Ease.InBounce, 0.5f, 0.23438f)]
    [InlineData(Ease.InBounce, 0.8f, 0.69750f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.47266f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.76562f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.94000f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.11719f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.50000f)]
    [InlineData(Ease.InOutBounce, 0.8f, 0.88625f)]
    [InlineData(Ease.InElastic, 0.25f, -0.00552f)]
    [InlineData(Ease.InElastic, 0.5f, -0.01563f)]
    [InlineData(Ease.InElastic, 0.8f, -0.12500f)]
    [InlineData(Ease.OutElastic, 0.25f, 0.91161f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.01562f)]
    [InlineData(Ease.OutElastic, 0.8f, 1.00195f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.01197f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.50000f)]
    [InlineData(Ease.InOutElastic, 0.8f, 1.00391f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    public void Ease_matches_the_standard_curve_at_sample_points(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// Read from the enum, so a new ease gets the end-point checks below without an edit here. Its
    /// sample points still have to be added to the table above by hand.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    /// <summary>
    /// Compared without a tolerance, because a tween that finishes must land on its target. The
    /// plain formulas do not all manage this: 2^(10(t - 1)) for InExpo gives about 0.00098 at t =
    /// 0, so the ends need handling of their own.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_exactly_at_0_and_ends_exactly_at_1_and_clamps_outside(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Only the time is clamped, not the result. Without it InQuad would give 0.25 at -0.5 and
        // 4 at 2, sending a late frame far past the target.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 2f));
        // NaN fails every ordered comparison, so a clamp written as "below 0" and "above 1" would
        // let it through into the tweened value. It has to read as the start.
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    /// <summary>
    /// The fourth argument is the amplitude for elastic curves and the overshoot for back curves.
    /// InBack is t * t * ((s + 1) * t - s), so at 0.5 an overshoot of 3 gives 0.25 * (2 - 3) =
    /// -0.25, against -0.0877 in the table for 1.70158; the period plays no part there. The third
    /// row has amplitude 0.2 and expects 0.91161, the same as the table's OutElastic at 0.25, which
    /// shows the amplitude being raised to 1.
    /// </summary>
    [Theory]
    // Elastic with a chosen amplitude and period; an amplitude below 1 reads as 1.
    [InlineData(Ease.OutElastic, 0.3f, 2f, 0.5f, 0.97387f)]
    [InlineData(Ease.InElastic, 0.7f, 1.5f, 0.4f, -0.13975f)]
    [InlineData(Ease.OutElastic, 0.25f, 0.2f, 0.3f, 0.91161f)]
    // A larger overshoot pulls back further.
    [InlineData(Ease.InBack, 0.5f, 3f, 0f, -0.25000f)]
    public void Elastic_amplitude_and_period_and_back_overshoot_shape_the_curve(Ease ease, float t, float amp, float period, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t, amp, period), 4);
}
