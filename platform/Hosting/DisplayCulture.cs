using System.Globalization;

namespace Platform.Hosting;

/// <summary>
/// The two cultures of the game. Numbers and dates shown to the player follow the player's system settings
/// (<see cref="Current"/>, for example "1.234.567" in German and "1,234,567" in English); everything else (files, save
/// keys, data, logs) is written and read with the invariant culture, so a save made under one setting loads under any other.
/// </summary>
public static class DisplayCulture
{
    private static CultureInfo? display;

    /// <summary>
    /// The culture for text shown to the player: the system culture as found at start-up (on Linux from LC_ALL or LANG).
    /// Setting null falls back to the invariant culture. Tests set it to try a language.
    /// </summary>
    public static CultureInfo Current
    {
        get => display ??= CultureInfo.CurrentCulture;
        set => display = value ?? CultureInfo.InvariantCulture;
    }

    /// <summary>
    /// Remembers the system culture for display, then makes the invariant culture the default of this and every later
    /// thread, so code that formats or parses without naming a culture never depends on the player's settings.
    /// Called once, first thing at start-up; calling it again changes nothing.
    /// </summary>
    public static void Install()
    {
        display ??= CultureInfo.CurrentCulture;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }
}
