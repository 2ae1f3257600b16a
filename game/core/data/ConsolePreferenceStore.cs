namespace Game.Core;

/// <summary>Console save-store hook; the desktop store needs no set-up, so this does nothing and nothing calls it.</summary>
public static class ConsolePreferenceStore
{
    public static void Initialize()
    {
    }
}
