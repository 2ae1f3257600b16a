using System.Text;
using Platform.Scenes;

namespace Game.Core;

/// <summary>Whether the game ships a scene of a given name: a scene file in the content or a scene built in code.</summary>
public static class SceneListCheck
{
    /// <summary>True when the name, made into an identifier (letters, digits and '_' only), names a shipped scene.</summary>
    public static bool Has(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return false;
        var id = new StringBuilder(sceneName.Length);
        foreach (char c in sceneName)
            if (char.IsLetterOrDigit(c) || c == '_') id.Append(c);
        return id.Length > 0 && SceneManager.SceneExists(id.ToString());
    }
}
