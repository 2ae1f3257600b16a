namespace Platform.Tweening;

/// <summary>
/// The easing formulas behind <see cref="Ease"/>. Every curve returns exactly 0 at t = 0 and exactly 1 at t = 1;
/// t outside 0..1 is clamped.
/// </summary>
public static class Easing
{
    /// <summary>Default overshoot of the back eases.</summary>
    public const float DefaultOvershoot = 1.70158f;
    /// <summary>Default period of the in and out elastic eases (the in-out one uses 1.5 times this).</summary>
    public const float DefaultPeriod = 0.3f;

    private const float HalfPi = MathF.PI / 2f;

    /// <summary>
    /// Evaluates an ease at time fraction <paramref name="t"/>. <paramref name="overshootOrAmplitude"/> is the back overshoot
    /// or the elastic amplitude (below 1 reads as 1); NaN picks the default. <paramref name="period"/> is the elastic period;
    /// 0 or less picks the default. <see cref="Ease.Unset"/> reads as linear.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = float.NaN, float period = 0f)
    {
        if (float.IsNaN(t) || t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f + Pow(t - 1f, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case Ease.InBack:
            {
                float s = Overshoot(overshootOrAmplitude);
                return (s + 1f) * t * t * t - s * t * t;
            }
            case Ease.OutBack:
            {
                float s = Overshoot(overshootOrAmplitude), u = t - 1f;
                return 1f + (s + 1f) * u * u * u + s * u * u;
            }
            case Ease.InOutBack:
            {
                float s = Overshoot(overshootOrAmplitude) * 1.525f;
                return t < 0.5f
                    ? 4f * t * t * ((s + 1f) * 2f * t - s) / 2f
                    : (Pow(2f * t - 2f, 2) * ((s + 1f) * (2f * t - 2f) + s) + 2f) / 2f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.InElastic:
            {
                float p = period > 0f ? period : DefaultPeriod, a = Amplitude(overshootOrAmplitude), sh = Shift(a, p);
                float u = t - 1f;
                return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - sh) * Tau / p));
            }
            case Ease.OutElastic:
            {
                float p = period > 0f ? period : DefaultPeriod, a = Amplitude(overshootOrAmplitude), sh = Shift(a, p);
                return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - sh) * Tau / p) + 1f;
            }
            case Ease.InOutElastic:
            {
                float p = period > 0f ? period : DefaultPeriod * 1.5f, a = Amplitude(overshootOrAmplitude), sh = Shift(a, p);
                float u = 2f * t - 1f;
                return u < 0f
                    ? -0.5f * (a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - sh) * Tau / p))
                    : a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - sh) * Tau / p) * 0.5f + 1f;
            }
            default: return t;
        }
    }

    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    private static float Overshoot(float s) => float.IsNaN(s) ? DefaultOvershoot : s;

    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    private const float Tau = 2f * MathF.PI;

    private static float Amplitude(float a) => float.IsNaN(a) || a < 1f ? 1f : a;

    // Phase shift that makes the swing pass through the start (or end) value exactly at the curve's ends.
    private static float Shift(float amplitude, float period) => period / Tau * MathF.Asin(1f / amplitude);
}
