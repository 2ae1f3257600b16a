using System.Globalization;

namespace Game.Screens;

/// <summary>
/// Reads a stored game version ("2.1", "2.1.44") as the number the menu compares: its first three characters as a
/// decimal with a point, whatever the player's language writes decimals with. Anything else reads as 0.
/// </summary>
public static class VersionNumber
{
    public static float Read(string? version)
    {
        if (string.IsNullOrEmpty(version)) return 0f;
        string head = version.Length > 3 ? version[..3] : version;
        return float.TryParse(head, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0f;
    }
}
