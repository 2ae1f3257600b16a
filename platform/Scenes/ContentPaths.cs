namespace Platform.Scenes;

/// <summary>
/// Where shipped data lives: <c>content/</c> next to the binary, or the folder named by the environment
/// variable <c>QUOLT_CONTENT</c>, or whatever a host or test sets.
/// </summary>
public static class ContentPaths
{
    private static string? root;
    private static bool fromEnvironment;

    /// <summary>The content folder (absolute).</summary>
    public static string Root
    {
        get
        {
            if (root is not null) return root;
            root = EnvironmentFolder.Get("QUOLT_CONTENT");
            fromEnvironment = root is not null;
            root ??= Path.Combine(AppContext.BaseDirectory, "content");
            return root;
        }
        set
        {
            root = Path.GetFullPath(value);
            fromEnvironment = false;
        }
    }

    /// <summary>
    /// Null when the content folder exists; otherwise one line naming the folder and where its name came from, for the
    /// game to report before it starts loading (every loader would otherwise warn on its own).
    /// </summary>
    public static string? RootProblem()
    {
        if (Directory.Exists(Root)) return null;
        return fromEnvironment
            ? $"the content folder {Root} named by QUOLT_CONTENT does not exist."
            : $"the content folder {Root} does not exist.";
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

    /// <summary>Forgets the folder so the next use reads the environment again.</summary>
    internal static void Reset()
    {
        root = null;
        fromEnvironment = false;
    }
}
