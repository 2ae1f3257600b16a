using System.Collections.Concurrent;
using Platform.Scenes;

namespace Game.Core;

/// <summary>Steps through enumerations with wrap-around (mode carousels, category tabs) and draws random elements.</summary>
public static class EnumerableHelper
{
    private static readonly ConcurrentDictionary<Type, Array> Ordered = new();

    /// <summary>The value after <paramref name="value"/> in ascending numeric order; the first after the last, and for a value not in the enumeration.</summary>
    /// <exception cref="ArgumentException">T is not an enumeration.</exception>
    public static T Next<T>(T value) where T : struct
    {
        var values = ValuesOf<T>();
        int at = Array.IndexOf(values, value);
        return at < 0 || at + 1 >= values.Length ? values[0] : values[at + 1];
    }

    /// <summary>The value before <paramref name="value"/>; the last before the first, and for a value not in the enumeration.</summary>
    /// <exception cref="ArgumentException">T is not an enumeration.</exception>
    public static T Previous<T>(T value) where T : struct
    {
        var values = ValuesOf<T>();
        int at = Array.IndexOf(values, value);
        return at <= 0 ? values[^1] : values[at - 1];
    }

    private static T[] ValuesOf<T>() where T : struct
    {
        if (!typeof(T).IsEnum) throw new ArgumentException(string.Format("Argumnent {0} is not an Enum", typeof(T).FullName));
        return (T[])Ordered.GetOrAdd(typeof(T), static type =>
        {
            var names = Enum.GetValues(type).Cast<Enum>();
            return names.OrderBy(v => Convert.ToDecimal(v, System.Globalization.CultureInfo.InvariantCulture)).Cast<T>().ToArray();
        });
    }

    /// <summary>A uniformly drawn element from the game's shared random source.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The list is empty.</exception>
    public static T Random<T>(IList<T> list) => list[Rng.Range(0, list.Count)];

    /// <exception cref="ArgumentOutOfRangeException">The sequence is empty.</exception>
    public static T Random<T>(IEnumerable<T> sequence)
    {
        int index = Rng.Range(0, sequence.Count());
        return sequence.ElementAt(index);
    }
}
