/*
 * Builds the input devices and a Localization service for the text tests and records the service's
 * language and platform changes. Construction does not call Service.Initialize; tests that need
 * loaded libraries do so themselves, after any setup that must come first.
 */
using Game.Core;
using Platform.Scenes;

namespace Game.Tests.Core;

/// <summary>Input devices plus a language service over a chosen language list and a chosen device language.</summary>
public sealed class LocalizationScene : IDisposable
{
    /// <summary>
    /// The device language is overridden before the component is added, so the service cannot see
    /// the real one at any point. Both events go into one list in the order raised, with a prefix
    /// that lets tests filter by kind.
    /// </summary>
    public LocalizationScene(SystemLanguage device = SystemLanguage.English, PlatformDependent.Platform? platform = null, bool initializeInput = true)
    {
        Input = new InputScene(platform, initialize: initializeInput);
        DeviceLanguage.Override = device;
        Service = new SceneObject("Localization").AddComponent<Localization>();
        Service.OnLanguageChanged += l => Events.Add("language " + l.name);
        Service.OnPlatformChanged += p => Events.Add("platform " + p);
    }

    public InputScene Input { get; }
    public Localization Service { get; }
    public List<string> Events { get; } = new();
    public HeadlessWorld World => Input.World;

    public static LanguageData Lang(string name, SystemLanguage language, bool fallback = false, bool hidden = false,
        params SystemLanguage[] secondary) => new()
    {
        name = name,
        Language = language,
        Fallback = fallback,
        Hidden = hidden,
        SecondaryLanguages = secondary.ToList(),
    };

    public static Translation T(SystemLanguage language, string value, Localization.Platform platform = Localization.Platform.Default)
        => new(language, platform, value);

    /// <summary>
    /// The override is static and would leak into later tests unless it is cleared here.
    /// </summary>
    public void Dispose()
    {
        DeviceLanguage.Override = null;
        Input.Dispose();
    }
}
