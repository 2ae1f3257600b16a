namespace Platform.Scenes;

/// <summary>
/// Copies of a list to walk while the walk may change the list (hooks that add or remove components, callbacks that
/// kill tweens). The copies are kept and handed out again, so a walk that runs often (a pooled object switched on and
/// off) makes no garbage; a walk inside a walk gets a copy of its own.
/// </summary>
internal static class ListCopies<T>
{
    private static readonly Stack<List<T>> Free = new();

    /// <summary>An empty list to fill; give it back with <see cref="Return"/>.</summary>
    public static List<T> Rent() => Free.Count > 0 ? Free.Pop() : new List<T>();

    /// <summary>A copy of <paramref name="source"/>; give it back with <see cref="Return"/>.</summary>
    public static List<T> Rent(List<T> source)
    {
        var copy = Rent();
        copy.AddRange(source);
        return copy;
    }

    /// <summary>Clears the copy and keeps it for the next walk.</summary>
    public static void Return(List<T> copy)
    {
        copy.Clear();
        Free.Push(copy);
    }
}
