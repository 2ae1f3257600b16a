namespace Game.Vehicle;

/// <summary>Small maths shared by the car's physics parts.</summary>
public static class F
{
    /// <summary>The value with the largest magnitude, sign kept; the first wins a tie; 0 for none.</summary>
    public static float MaxAbs(params ReadOnlySpan<float> values)
    {
        if (values.Length == 0) return 0f;
        float best = values[0];
        for (int i = 1; i < values.Length; i++)
            if (MathF.Abs(values[i]) > MathF.Abs(best)) best = values[i];
        return best;
    }

    /// <summary>n to a whole power by repeated multiplication; negative exponents count as 0.</summary>
    public static float PowNatural(float n, int exp)
    {
        float r = 1f;
        for (int i = 0; i < exp; i++) r *= n;
        return r;
    }

    /// <summary>−1, 0 or +1.</summary>
    public static float Sign0(float x) => x > 0f ? 1f : x < 0f ? -1f : 0f;

    /// <summary>+1 for zero and above, −1 below.</summary>
    public static float Sign1(float x) => x >= 0f ? 1f : -1f;

    /// <summary>Zero within the float comparison tolerance.</summary>
    public static bool IsZero(float x) => MathF.Abs(x) < 1e-6f;
}
