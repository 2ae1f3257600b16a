/*
 * Initialize runs the start-up steps in order: ensure a language list, pick a language, load the
 * libraries, then subscribe to DetectInput and replay its current input type. PickLanguage and
 * ChangeLanguage only choose an index; SetLanguage stores it and raises both events.
 * LocalizationModel reads CurrentLanguage and CurrentPlatform through Instance at each look-up, so
 * switching either needs no reload. OnDestroy ends the subscription.
 */
using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// The language service in the main scene: the selectable languages, the pick at start (saved choice, else the
/// device language, else the fallback), stepping from the settings, the five text libraries, and the input platform
/// that picks per-device texts. Listeners hear every language and platform change.
/// </summary>
public partial class Localization : Singleton<Localization>
{
    /// <summary>
    /// TextLibraryReader matches these names case-sensitively against the XML, so renaming a member
    /// makes files that use the old name throw.
    /// </summary>
    public enum Platform
    {
        Default = 0,
        AppleTouch = 1,
        Gamepad = 2,
        AppleRemote = 3,
        Keyboard = 4,
    }

    public const string TRANSLATION_PATH = "Localization/game-library";
    public const string STUNTS_PATH = "Localization/stunts-library";
    public const string CARS_PATH = "Localization/cars-library";
    public const string CHALLENGES_PATH = "Localization/challenges-library";
    public const string CREDITS_PATH = "Localization/credits";

    public event Action<LanguageData>? OnLanguageChanged;
    public event Action<Platform>? OnPlatformChanged;

    /// <summary>
    /// While true, LocalizationModel returns the key in green instead of its text; missing keys
    /// stay red.
    /// </summary>
    public bool DebugKeys;

    /// <summary>Set on the scene object; when left empty the shipped list is read at start.</summary>
    public LanguageData[] AvailableLanguages = Array.Empty<LanguageData>();
    /// <summary>
    /// Counts hidden entries too, and is the number saved in PlayerData, so reordering
    /// AvailableLanguages changes what a saved choice means.
    /// </summary>
    public int selectedLanguageIndex;
    public Platform CurrentPlatform = Platform.Default;
    public SystemLanguage CurrentLanguage = SystemLanguage.English;

    public LocalizationModel? LocalizationModel { get; set; }
    public LocalizationModel? StuntsModel { get; set; }
    public LocalizationModel? CarsModel { get; set; }
    public ChallengesModel? ChallengesModel { get; set; }
    public CreditsModel? CreditsModel { get; set; }

    /// <summary>
    /// Keeps a repeated Initialize from subscribing twice.
    /// </summary>
    private bool listening;

    public LanguageData? CurrentLanguageData =>
        selectedLanguageIndex >= 0 && selectedLanguageIndex < AvailableLanguages.Length ? AvailableLanguages[selectedLanguageIndex] : null;

    public string LanguageName => CurrentLanguageData?.name ?? "";

    /// <summary>
    /// Takes the first flagged entry, hidden or not, and English when there is no service or no
    /// flag.
    /// </summary>
    public static SystemLanguage FallbackLanguage
    {
        get
        {
            var service = Instance;
            if (service is null) return SystemLanguage.English;
            foreach (var l in service.AvailableLanguages)
                if (l.Fallback) return l.Language;
            return SystemLanguage.English;
        }
    }

    /// <summary>Languages such as Japanese swap fonts, and their fonts draw the multiply sign poorly.</summary>
    public string MultiplySymbol => CurrentLanguageData is { FontReplacements.Length: > 0 } ? "x" : "*";

    protected override void Awake()
    {
        if (AvailableLanguages.Length == 0) AvailableLanguages = LoadLanguageList();
    }

    public void Initialize()
    {
        if (AvailableLanguages.Length == 0) AvailableLanguages = LoadLanguageList();
        PickLanguage(false);

        LocalizationModel = LoadLibrary<LocalizationModel>(TRANSLATION_PATH);
        StuntsModel = LoadLibrary<LocalizationModel>(STUNTS_PATH);
        CarsModel = LoadLibrary<LocalizationModel>(CARS_PATH);
        CreditsModel = LoadLibrary<CreditsModel>(CREDITS_PATH);
        ChallengesModel = LoadLibrary<ChallengesModel>(CHALLENGES_PATH);

        if (!listening)
        {
            listening = true;
            DetectInput.OnInputDetected += HandleInputDetected;
        }
        // A pad that was picked up before we started listening still gets its texts.
        HandleInputDetected(DetectInput.CurrentInputType);
    }

    protected override void OnDestroy()
    {
        if (!listening) return;
        listening = false;
        DetectInput.OnInputDetected -= HandleInputDetected;
    }

    /// <summary>
    /// With force the saved choice is ignored. Either way the result is saved, so a first automatic
    /// pick becomes the saved choice for later starts.
    /// </summary>
    public void PickLanguage(bool force)
    {
        var system = DeviceLanguage.Current;
        int match = -1, fallback = -1;
        for (int i = 0; i < AvailableLanguages.Length; i++)
        {
            var entry = AvailableLanguages[i];
            if (entry.Hidden) continue;
            if (entry.Fallback) fallback = i;
            // The last match wins. With English (fallback) at 0 and German at 1, a German device
            // gives 1; a Korean one leaves match at -1 and gets 0.
            if (entry.Language == system || entry.SecondaryLanguages.Contains(system)) match = i;
        }
        int candidate = match >= 0 ? match : fallback;
        int index = force ? candidate : PlayerData.GetInt(PlayerData.Keys.SELECTED_LANGUAGE_INDEX, candidate);
        SetLanguage(index, true);
    }

    public void SetLanguage(int availableLanguageIndex, bool saveSelection)
    {
        // Also catches the -1 of a failed pick and a saved index beyond a shortened list: nothing
        // is stored and no event fires.
        if (availableLanguageIndex < 0 || availableLanguageIndex >= AvailableLanguages.Length) return;
        selectedLanguageIndex = availableLanguageIndex;
        if (saveSelection) PlayerData.SetInt(PlayerData.Keys.SELECTED_LANGUAGE_INDEX, availableLanguageIndex);
        var entry = AvailableLanguages[availableLanguageIndex];
        // Set before the events, so listeners that look texts up again already get the new
        // language.
        CurrentLanguage = entry.Language;
        // The platform has not changed, but every text view refreshes on it.
        OnPlatformChanged?.Invoke(CurrentPlatform);
        OnLanguageChanged?.Invoke(entry);
    }

    /// <summary>
    /// Moves one visible language in the direction of the sign, however large the change, and wraps
    /// at both ends.
    /// </summary>
    public void ChangeLanguage(int change)
    {
        int count = AvailableLanguages.Length;
        // The loop below ends only on a visible entry, so a list with none must return here.
        if (count == 0 || change == 0 || AvailableLanguages.All(l => l.Hidden)) return;
        int step = Math.Sign(change);
        int index = Math.Clamp(selectedLanguageIndex, 0, count - 1);
        do
        {
            // The second modulo handles stepping back from 0: with 4 entries, -1 % 4 is -1, plus 4
            // is 3.
            index = ((index + step) % count + count) % count;
        } while (AvailableLanguages[index].Hidden);
        SetLanguage(index, true);
    }

    internal void HandleInputDetected(DetectInput.InputType type)
    {
        var platform = type switch
        {
            DetectInput.InputType.Keyboard => Platform.Keyboard,
            DetectInput.InputType.Gamepad => Platform.Gamepad,
            DetectInput.InputType.AppleRemote => Platform.AppleRemote,
            _ => Platform.Default,
        };
        // Without touch controls, an unlisted input type keeps the previous platform's texts.
        if (platform == Platform.Default && !PlatformDependent.AllowTouchControls) return;
        if (platform == CurrentPlatform) return;
        CurrentPlatform = platform;
        OnPlatformChanged?.Invoke(platform);
    }

    /// <summary>A library that is missing or broken is logged and left empty, so its texts show their red markers.</summary>
    private static T LoadLibrary<T>(string path) where T : class, new()
    {
        T? loaded = null;
        // The callback must run before Load returns, since loaded is read straight after.
        InternalXMLHelper.Load<T>(path, r => loaded = r, () => Log.Warning("Loading library has failed."));
        return loaded ?? new T();
    }

    private static LanguageData[] LoadLanguageList()
    {
        var list = Resources.Load<LanguageList>(LanguageList.ResourcePath);
        if (list is not null && list.languages.Length > 0) return list.languages;
        Log.Warning("Localization - no language list at '" + LanguageList.ResourcePath + "'; English only.");
        // Flagged as fallback so PickLanguage finds a candidate whatever the device language.
        return new[] { new LanguageData { name = "English", Language = SystemLanguage.English, Fallback = true, languageCode = "en" } };
    }
}
