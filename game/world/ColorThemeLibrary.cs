using Platform.Scenes;

namespace Game.World;

/// <summary>
/// The arena's colour themes as shipped (content "ColorThemes"): the normal themes in the order the multiplier climbs
/// through them, the calm zen themes mixed in every tenth step, and the theme shown after a reset. Each theme is one
/// line in the text form of <see cref="ShaderColorGroup"/>.
/// </summary>
public sealed class ColorThemeLibrary
{
    public const string ResourceName = "ColorThemes";

    public List<string> colorGroups = new();
    public List<string> zenColorGroups = new();
    public int startingColorGroup;

    /// <summary>Reads every line; a broken line is logged with its list and position and left out.</summary>
    public static List<ShaderColorGroup> ParseAll(IEnumerable<string> lines, string list)
    {
        var result = new List<ShaderColorGroup>();
        int i = 0;
        foreach (var line in lines)
        {
            try { result.Add(ShaderColorGroup.Parse(line)); }
            catch (FormatException e) { Log.Error("ColorThemes - " + list + "[" + i + "]: " + e.Message); }
            i++;
        }
        return result;
    }
}
