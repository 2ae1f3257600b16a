namespace Game.Core;

/// <summary>
/// Names made of a fixed prefix and an id (a save key, a sound's path, a text key), each made the first time it is
/// asked for and kept, so code that runs in play builds no text after an id's first use.
/// </summary>
public sealed class PrefixedNames<T> where T : notnull
{
    private readonly string prefix;
    private readonly Dictionary<T, string> names;

    public PrefixedNames(string prefix, IEqualityComparer<T>? comparer = null)
    {
        this.prefix = prefix;
        names = new Dictionary<T, string>(comparer);
    }

    /// <summary>The prefix followed by the id's text.</summary>
    public string this[T id]
    {
        get
        {
            if (!names.TryGetValue(id, out var name)) names[id] = name = prefix + id.ToString();
            return name;
        }
    }
}
