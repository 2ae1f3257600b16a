namespace Platform.Scenes;

/// <summary>Scalar maths in the game's conventions: angles in degrees, float precision.</summary>
public static class Mathf
{
    /// <summary>Pi as a float.</summary>
    public const float PI = MathF.PI;
    /// <summary>Multiply degrees by this to get radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;
    /// <summary>Multiply radians by this to get degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>The smallest positive float, as engines call it.</summary>
    public const float Epsilon = float.Epsilon;

    /// <summary>Clamps <paramref name="v"/> into [min, max].</summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    /// <summary>Clamps <paramref name="v"/> into [min, max].</summary>
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    /// <summary>Clamps into [0, 1].</summary>
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    /// <summary>Linear interpolation with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    /// <summary>Linear interpolation without clamping t.</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>Where <paramref name="v"/> lies between a and b, clamped to [0, 1]; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>Moves current towards target by at most maxDelta.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>Sign as engines define it: 1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;
    /// <summary>Loops t into [0, length).</summary>
    public static float Repeat(float t, float length) => length == 0f ? 0f : Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>Ping-pongs t between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }
    /// <summary>Shortest difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }
    /// <summary>Interpolates between two angles the short way round.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    /// <summary>Moves an angle towards a target angle the short way by at most maxDelta degrees.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float d = DeltaAngle(current, target);
        if (-maxDelta < d && d < maxDelta) return target;
        return MoveTowards(current, current + d, maxDelta);
    }
    /// <summary>True when two floats are equal within a relative tolerance.</summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-7f);
    /// <summary>Smooth Hermite step between from and to.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }
    /// <summary>Critically damped spring towards target; updates velocity in place. deltaTime in seconds.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }
        return output;
    }
    /// <summary>Rounds to the nearest integer, halves to even.</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v);
    /// <summary>Largest integer not above v.</summary>
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    /// <summary>Smallest integer not below v.</summary>
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
    /// <summary>True when v is neither NaN nor infinite.</summary>
    public static bool IsFinite(float v) => float.IsFinite(v);

    /// <summary>
    /// Smooth two-dimensional gradient noise at (x, y), in 0..1 (0.5 at every whole-number point). The same inputs
    /// always give the same value; neighbouring inputs give neighbouring values. Non-finite inputs give 0.5.
    /// </summary>
    public static float PerlinNoise(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        float xf = x - fx, yf = y - fy;
        float u = Fade(xf), v = Fade(yf);
        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1];
        int ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];
        float x1 = LerpUnclamped(Grad(aa, xf, yf), Grad(ba, xf - 1f, yf), u);
        float x2 = LerpUnclamped(Grad(ab, xf, yf - 1f), Grad(bb, xf - 1f, yf - 1f), u);
        // The blended gradients stay within -1..1.
        return Clamp01(LerpUnclamped(x1, x2, v) * 0.5f + 0.5f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    // A fixed shuffle of 0..255, repeated once so lookups need no wrapping.
    private static readonly int[] Perm = BuildPermutation();

    private static int[] BuildPermutation()
    {
        var p = new int[512];
        for (int i = 0; i < 256; i++) p[i] = i;
        uint state = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            state = state * 1664525u + 1013904223u;
            int j = (int)(state % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }
}
