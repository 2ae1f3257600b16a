namespace Platform.Scenes;

/// <summary>A loaded (or loading) scene: a named list of root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name) { this.name = name; }

    /// <summary>The scene's name (the file or builder it came from).</summary>
    public string name { get; }

    /// <summary>True from activation until unloading starts.</summary>
    public bool isLoaded { get; internal set; }

    /// <summary>Where the scene came from: a file path, "builder:NAME" or "runtime".</summary>
    public string path { get; internal set; } = "runtime";

    /// <summary>The live root objects in order.</summary>
    public SceneObject[] GetRootGameObjects() => roots.Where(r => r.IsAlive).ToArray();

    /// <summary>Number of root objects.</summary>
    public int rootCount => roots.Count;

    private int spareRoots;

    /// <summary>
    /// Makes room for <paramref name="count"/> more root objects, on top of the room asked for before, so that objects
    /// let go of their parents in play (loose parts flying off) make nothing.
    /// </summary>
    public void ReserveRoots(int count)
    {
        spareRoots += Math.Max(0, count);
        roots.EnsureCapacity(roots.Count + spareRoots);
    }

    /// <summary>
    /// Hands back room asked for with <see cref="ReserveRoots"/> once what asked for it is gone, so that the room asked
    /// for follows what is in the scene instead of adding up over the scene's life. Never below nothing: handing back
    /// more than was asked for leaves no spare room.
    /// </summary>
    public void ReleaseRoots(int count) => spareRoots = Math.Max(0, spareRoots - Math.Max(0, count));

    // The roots the scene keeps room for: those it has and those asked for on top.
    internal int RootRoom => roots.Count + spareRoots;

    /// <inheritdoc />
    public override string ToString() => name;
}

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every other scene once the new one is active.</summary>
    Single,
    /// <summary>Keep the other scenes.</summary>
    Additive,
}
