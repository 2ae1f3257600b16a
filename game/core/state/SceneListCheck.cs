using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// Tells whether a name is one of the build's scenes. Names are first made into identifiers the way the scene list is
/// written, so "Stunt Arena" is tested as "Stunt_Arena" (and is not a scene) while "StuntArena" is.
/// </summary>
public static class SceneListCheck
{
    // In this order; each becomes an underscore.
    private static readonly char[] Replaced =
    {
        ' ', ',', '.', '?', '"', ';', ':', '\'', '[', ']', '{', '}', '!', '@', '#', '$', '%', '^', '&', '*', '(', ')', '-', '/', '\\',
    };

    private static readonly HashSet<string> SceneNames = new(Enum.GetNames<Scenes>(), StringComparer.Ordinal);

    /// <summary>The name as a valid identifier: an underscore before a leading digit, and every listed sign an underscore.</summary>
    public static string GetValidVariableName(string name)
    {
        name ??= "";
        if (name.Length > 0 && name[0] >= '0' && name[0] <= '9') name = "_" + name;
        foreach (char c in Replaced) name = name.Replace(c, '_');
        return name;
    }

    public static string GetSafeSceneName(string name) => GetValidVariableName(name);

    /// <summary>The identifier of a scene file's name, without its folder and extension.</summary>
    public static string GetSafeSceneNameFromPath(string path) => GetValidVariableName(Path.GetFileNameWithoutExtension(path ?? ""));

    public static string AppendNewLine(string line) => line + Environment.NewLine;

    /// <summary>
    /// True when the cleaned name is exactly (case and all) the name of a scene in the build. The start scenes are built
    /// in code and always there; a level scene is in the build once its scene file ships, so a level still to be made
    /// is not loaded by mistake.
    /// </summary>
    public static bool Has(string sceneName)
    {
        string id = GetValidVariableName(sceneName);
        if (!SceneNames.Contains(id)) return false;
        return id is nameof(Scenes.Boot) or nameof(Scenes.Main) || SceneManager.SceneExists(id);
    }
}
