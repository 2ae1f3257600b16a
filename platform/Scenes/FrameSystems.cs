namespace Platform.Scenes;

/// <summary>The registered frame systems, kept sorted by <see cref="IFrameSystem.Order"/>, stable for equal orders.</summary>
public static class FrameSystems
{
    private static readonly List<IFrameSystem> Systems = new();
    private static IFrameSystem[] snapshot = Array.Empty<IFrameSystem>();

    /// <summary>The systems in call order.</summary>
    public static IReadOnlyList<IFrameSystem> All => snapshot;

    // The same as an array, so the frame loop walks it without an enumerator on the heap.
    internal static IFrameSystem[] Snapshot => snapshot;

    /// <summary>Adds a system once; adding it again does nothing.</summary>
    public static void Add(IFrameSystem system)
    {
        if (Systems.Contains(system)) return;
        Systems.Add(system);
        snapshot = Systems.OrderBy(s => s.Order).ToArray();
    }

    /// <summary>Removes a system.</summary>
    public static void Remove(IFrameSystem system)
    {
        if (Systems.Remove(system)) snapshot = Systems.OrderBy(s => s.Order).ToArray();
    }

    /// <summary>The first registered system of a type, or null.</summary>
    public static T? Get<T>() where T : class, IFrameSystem
    {
        foreach (var s in snapshot)
            if (s is T t) return t;
        return null;
    }

    /// <summary>True when a system of this type is registered.</summary>
    public static bool Has<T>() where T : class, IFrameSystem => Get<T>() is not null;

    internal static void ResetAll()
    {
        foreach (var s in snapshot)
        {
            try { s.Reset(); }
            catch (Exception e) { Log.Exception(e, "Reset of " + s.GetType().Name); }
        }
        Systems.Clear();
        snapshot = Array.Empty<IFrameSystem>();
    }
}
