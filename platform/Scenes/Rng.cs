using System.Numerics;

namespace Platform.Scenes;

/// <summary>The game's random source. Tests seed it with <see cref="Seed"/> so runs repeat.</summary>
public static class Rng
{
    private static Random random = new();

    /// <summary>Restarts the sequence from a seed.</summary>
    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>A float in [0, 1].</summary>
    public static float value => (float)random.NextDouble();

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)random.NextDouble();

    /// <summary>An int in [min, max) (max excluded); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A point inside the unit sphere.</summary>
    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>A point on the unit sphere.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var v = insideUnitSphere;
                if (v.LengthSquared() > 1e-4f) return v.Normalized();
            }
        }
    }

    /// <summary>A point inside the unit circle.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
