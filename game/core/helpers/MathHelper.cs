using System.Numerics;
using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// Interpolation curves, rounding to round figures and nearest points on lines, all in 32-bit floats. "Clamped"
/// interpolation limits its factor to 0..1; <see cref="Lerp"/> and <see cref="Clerp"/> do not.
/// </summary>
public static class MathHelper
{
    public static float Lerp(float start, float end, float value) => end * value + (1f - value) * start;

    private static float Clamped(float start, float end, float t) => start + (end - start) * Mathf.Clamp01(t);

    public static float Hermite(float start, float end, float value) => Clamped(start, end, value * value * (3f - 2f * value));

    /// <summary>Eases out: fast at the start, settling at the end.</summary>
    public static float Sinerp(float start, float end, float value) => Clamped(start, end, MathF.Sin(value * MathF.PI * 0.5f));

    /// <summary>Eases in: slow at the start.</summary>
    public static float Coserp(float start, float end, float value) => Clamped(start, end, 1f - MathF.Cos(value * MathF.PI * 0.5f));

    /// <summary>Overshoots the end and settles back onto it.</summary>
    public static float Berp(float start, float end, float value)
    {
        float v = Mathf.Clamp01(value);
        float f = (v + MathF.Sin(v * MathF.PI * (0.2f + 2.5f * v * v * v)) * MathF.Pow(1f - v, 2.2f)) * (1f + 1.2f * (1f - v));
        return start + (end - start) * f;
    }

    public static float SmoothStep(float x, float min, float max)
    {
        x = Mathf.Clamp(x, min, max);
        float u = (x - min) / (max - min);
        return 3f * u * u - 2f * u * u * u;
    }

    /// <summary>Interpolates angles in degrees the short way round; the result is not wrapped back into 0..360.</summary>
    public static float Clerp(float start, float end, float value)
    {
        float d = end - start;
        if (d < -180f) d = 360f - start + end;
        else if (d > 180f) d = -(360f - end + start);
        return start + d * value;
    }

    public static float Remap(float value, float from1, float to1, float from2, float to2)
        => (value - from1) / (to1 - from1) * (to2 - from2) + from2;

    /// <summary>
    /// To the nearest multiple of <paramref name="nearest"/>, halves up for positive values; negative values move toward
    /// zero (Round(-15, 10) is -10).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="nearest"/> is not a positive multiple of 10.</exception>
    public static int Round(int i, int nearest)
    {
        if (nearest <= 0 || nearest % 10 != 0)
            throw new ArgumentOutOfRangeException(nameof(nearest), "Must round to a positive multiple of 10");
        return (i + nearest * 5 / 10) / nearest * nearest;
    }

    /// <summary>A decaying bounce from 1 at x = 0 down to 0 at x = 1.</summary>
    public static float Bounce(float x) => MathF.Abs(MathF.Sin(6.28f * (x + 1f) * (x + 1f)) * (1f - x));

    public static bool Approx(float val, float about, float range) => MathF.Abs(val - about) < range;

    public static bool Approx(Vector3 val, Vector3 about, float range) => (val - about).LengthSquared() < range * range;

    /// <summary>How far along a to b the projection of value lies (0 at a, 1 at b), not limited.</summary>
    public static float InverseLerp(Vector3 a, Vector3 b, Vector3 value)
    {
        var ab = b - a;
        return Vector3.Dot(value - a, ab) / Vector3.Dot(ab, ab);
    }

    // A line too short to have a direction has no better nearest point than its start.

    /// <summary>The nearest point on the infinite line through both points.</summary>
    public static Vector3 NearestPoint(Vector3 lineStart, Vector3 lineEnd, Vector3 point)
    {
        var d = (lineEnd - lineStart).Normalized();
        if (d == Vector3.Zero) return lineStart;
        return lineStart + d * (Vector3.Dot(point - lineStart, d) / Vector3.Dot(d, d));
    }

    /// <summary>The nearest point on the segment between both points.</summary>
    public static Vector3 NearestPointStrict(Vector3 lineStart, Vector3 lineEnd, Vector3 point)
    {
        var full = lineEnd - lineStart;
        var d = full.Normalized();
        if (d == Vector3.Zero) return lineStart;
        return lineStart + d * Mathf.Clamp(Vector3.Dot(point - lineStart, d) / Vector3.Dot(d, d), 0f, full.Length());
    }

    public static Vector3 NearestPointOnFiniteLine(Vector3 start, Vector3 end, Vector3 point)
    {
        var full = end - start;
        var d = full.Normalized();
        return start + d * Mathf.Clamp(Vector3.Dot(point - start, d), 0f, full.Length());
    }
}
