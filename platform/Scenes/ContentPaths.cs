namespace Platform.Scenes;

/// <summary>
/// Where shipped data lives: <c>content/</c> next to the binary, or the folder named by the environment
/// variable <c>QUOLT_CONTENT</c>, or whatever a host or test sets.
/// </summary>
public static class ContentPaths
{
    private static string? root;

    /// <summary>The content folder (absolute).</summary>
    public static string Root
    {
        get
        {
            if (root is not null) return root;
            string? env = Environment.GetEnvironmentVariable("QUOLT_CONTENT");
            root = !string.IsNullOrWhiteSpace(env) ? Path.GetFullPath(env) : Path.Combine(AppContext.BaseDirectory, "content");
            return root;
        }
        set => root = Path.GetFullPath(value);
    }

    /// <summary>content/Resources.</summary>
    public static string Resources => Path.Combine(Root, "Resources");

    /// <summary>content/Scenes.</summary>
    public static string Scenes => Path.Combine(Root, "Scenes");

    /// <summary>content/Audio.</summary>
    public static string Audio => Path.Combine(Root, "Audio");

    /// <summary>
    /// Joins a relative resource name under a folder, refusing names that climb out of it ("..", rooted paths).
    /// Returns null for such names.
    /// </summary>
    public static string? SafeJoin(string folder, string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative)) return null;
        string full = Path.GetFullPath(Path.Combine(folder, relative));
        string baseFull = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(baseFull, StringComparison.Ordinal) ? full : null;
    }
}
