namespace Game.Core;

/// <summary>
/// A seeded pseudo-random sequence that depends on nothing but its seed: Knuth's subtractive generator with a table of
/// 55 entries, seed constant 161803398 and two draw positions 21 entries apart. Challenge targets are drawn with it, so
/// a seed saved in the player's data keeps giving the same targets on every machine and in every later version.
/// </summary>
public sealed class SubtractiveRandom
{
    private const int Big = int.MaxValue;
    private const int SeedConstant = 161803398;

    private readonly int[] table = new int[56];
    private int next;
    private int nextFar;

    public SubtractiveRandom(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = SeedConstant - subtraction;
        table[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            table[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += Big;
            mj = table[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                table[i] -= table[1 + (i + 30) % 55];
                if (table[i] < 0) table[i] += Big;
            }
        }
        next = 0;
        nextFar = 21;
    }

    /// <summary>The next raw value, 0 to <see cref="int.MaxValue"/> − 1.</summary>
    public int NextRaw()
    {
        if (++next >= 56) next = 1;
        if (++nextFar >= 56) nextFar = 1;
        int value = table[next] - table[nextFar];
        if (value == Big) value--;
        if (value < 0) value += Big;
        table[next] = value;
        return value;
    }

    /// <summary>A sample in [0, 1).</summary>
    public double Sample() => NextRaw() * (1.0 / Big);

    /// <summary>
    /// A whole number in [min, max): min + floor(sample × (max − min)). An empty or reversed range gives min, and still
    /// takes one step of the sequence, so what follows does not depend on the width of this range.
    /// </summary>
    public int Range(int min, int max)
    {
        double sample = Sample();
        long width = (long)max - min;
        if (width <= 0) return min;
        return (int)(long)(sample * width) + min;
    }
}
