using Platform.Scenes;

namespace Game.Core;

/// <summary>The console's own language setting, cached; unused on the desktop.</summary>
public static class SwitchLanguageHelper
{
    private static SystemLanguage cached = SystemLanguage.Unknown;

    static SwitchLanguageHelper()
    {
        Runtime.ResetHooks += () => cached = SystemLanguage.Unknown;
    }

    public static SystemLanguage GetSwitchSystemLanguage()
    {
        if (cached == SystemLanguage.Unknown) cached = SystemLanguage.English;
        return cached;
    }
}
