namespace Platform.Tweening;

/// <summary>
/// Easing curves. Each maps a tween's time fraction (0..1) to a value fraction that starts at 0 and ends at 1;
/// back and elastic curves overshoot in between. In curves start slowly, out curves end slowly, in-out curves do both.
/// </summary>
public enum Ease
{
    /// <summary>Use the default ease of <see cref="TweenSettings.DefaultEase"/>.</summary>
    Unset,
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>1 - cos(t·π/2).</summary>
    InSine,
    /// <summary>sin(t·π/2).</summary>
    OutSine,
    /// <summary>(1 - cos(t·π)) / 2.</summary>
    InOutSine,
    /// <summary>t².</summary>
    InQuad,
    /// <summary>1 - (1 - t)².</summary>
    OutQuad,
    /// <summary>Quadratic in the first half, out in the second.</summary>
    InOutQuad,
    /// <summary>t³.</summary>
    InCubic,
    /// <summary>1 - (1 - t)³.</summary>
    OutCubic,
    /// <summary>Cubic in, then out.</summary>
    InOutCubic,
    /// <summary>t⁴.</summary>
    InQuart,
    /// <summary>1 - (1 - t)⁴.</summary>
    OutQuart,
    /// <summary>Quartic in, then out.</summary>
    InOutQuart,
    /// <summary>t⁵.</summary>
    InQuint,
    /// <summary>1 + (t - 1)⁵.</summary>
    OutQuint,
    /// <summary>Quintic in, then out.</summary>
    InOutQuint,
    /// <summary>2^(10t - 10), exactly 0 at t = 0.</summary>
    InExpo,
    /// <summary>1 - 2^(-10t), exactly 1 at t = 1.</summary>
    OutExpo,
    /// <summary>Exponential in, then out.</summary>
    InOutExpo,
    /// <summary>1 - sqrt(1 - t²).</summary>
    InCirc,
    /// <summary>sqrt(1 - (t - 1)²).</summary>
    OutCirc,
    /// <summary>Circular in, then out.</summary>
    InOutCirc,
    /// <summary>Pulls back before moving; the overshoot (default 1.70158) sets how far.</summary>
    InBack,
    /// <summary>Overshoots the end and settles back; the overshoot (default 1.70158) sets how far.</summary>
    OutBack,
    /// <summary>Back in, then back out (the overshoot is scaled by 1.525).</summary>
    InOutBack,
    /// <summary>Mirror of <see cref="OutBounce"/>: bounces at the start.</summary>
    InBounce,
    /// <summary>Falls onto the end and bounces three times.</summary>
    OutBounce,
    /// <summary>Bounce in, then bounce out.</summary>
    InOutBounce,
    /// <summary>Wobbles with growing swings before the move; amplitude (at least 1) and period (default 0.3) shape it.</summary>
    InElastic,
    /// <summary>Overshoots and wobbles into the end; amplitude (at least 1) and period (default 0.3) shape it.</summary>
    OutElastic,
    /// <summary>Elastic in, then out; the default period is 0.45.</summary>
    InOutElastic,
}
