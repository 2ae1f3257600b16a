/*
 * Blends slopes hashed from the four surrounding grid corners; the shared table is built once from
 * a fixed seed and only read afterwards.
 */
namespace Game.Core;

/// <summary>Smooth two-dimensional gradient noise in about 0..1, the same for the same point on every run (0.5 on whole coordinates).</summary>
public static class PerlinNoise
{
    private static readonly int[] Perm = BuildPermutation();

    private static int[] BuildPermutation()
    {
        var p = new int[512];
        var rng = new Random(1337);
        var basis = Enumerable.Range(0, 256).OrderBy(_ => rng.Next()).ToArray();
        // The second copy lets Sample index up to 255 + 255 + 1 = 511 without wrapping.
        for (int i = 0; i < 512; i++) p[i] = basis[i & 255];
        return p;
    }

    public static float Sample(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        // The mask also wraps negatives (-1 becomes 255), so the pattern repeats every 256 units.
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1], ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1f, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1f), Grad(bb, xf - 1f, yf - 1f), u);
        return Math.Clamp((Lerp(x1, x2, v) + 1f) * 0.5f, 0f, 1f);
    }

    /// <summary>
    /// Its slope is zero at 0 and 1, so neighbouring cells join without a crease.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Dot product of the corner's offset with one of four diagonals, picked by the hash's low two
    /// bits.
    /// </summary>
    private static float Grad(int hash, float x, float y) => (hash & 3) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        _ => -x - y,
    };
}
