/*
 * Turns an input element name into the text shown to the player, using a table built once when the
 * class is first used. GetButtonTranslation narrows down in three steps: the controller by
 * hardware GUID, the button by element name, then the column of the current language from
 * LanguageToIndex. That column order has to agree with the argument order of
 * AddButtonWithLocalizations, which fills the rows. The GUID constants also key the layouts in
 * FaceButtonHelper.
 */
namespace Game.Core;

/// <summary>
/// Button names of the console controllers, in nine languages. Any other controller shows the input layer's own
/// element name.
/// </summary>
public static class LocalizedControllerHelper
{
    /// <summary>
    /// Parsed with Guid.Parse while the table is built, so a malformed id makes the first use of
    /// the class throw.
    /// </summary>
    public const string ArrowsControllerType = "3eb01142-da0e-4a86-8ae8-a15c2b1f2a04";
    public const string LettersControllerType = "605dc720-1b38-473d-a459-67d5857aa6ea";
    public const string FullControllerType = "521b808c-0248-4526-bc10-f1d16ee76bf1";
    public const string FullControllerTypeB = "1fbdd13b-0795-4173-8a95-a2a75de9d204";
    public const string FullControllerTypeC = "7bf3154b-9db8-4d52-950f-cd0eed8a5819";

    public static readonly LocalizedControllerData[] Controllers = Build();

    public static string GetButtonTranslation(Guid hardwareTypeGuid, string buttonName)
    {
        // An unknown controller gives null here, which passes through the next line, so it leaves
        // by the same exit as an unknown button.
        var controller = Array.Find(Controllers, c => c.HardwareTypeGuid == hardwareTypeGuid);
        var button = controller?.TranslatedButtons.Find(b => b.ButtonName == buttonName);
        if (button is null) return buttonName;
        // Without a Localization instance the text comes out in English.
        var language = Localization.Instance?.CurrentLanguage ?? SystemLanguage.English;
        int column = LanguageToIndex(language);
        // For "Down Button" on the arrows controller in German, column 3 gives "Abwärts-Knopf". A
        // row shorter than the column falls back to the element name, not to English.
        return column < button.Translations.Count ? button.Translations[column] : buttonName;
    }

    /// <summary>
    /// A language without a column of its own shares column 0 and so reads English.
    /// </summary>
    public static int LanguageToIndex(SystemLanguage language) => language switch
    {
        SystemLanguage.English => 0,
        SystemLanguage.French => 1,
        SystemLanguage.Spanish => 2,
        SystemLanguage.German => 3,
        SystemLanguage.Italian => 4,
        SystemLanguage.Dutch => 5,
        SystemLanguage.Portuguese => 6,
        SystemLanguage.Russian => 7,
        SystemLanguage.Japanese => 8,
        _ => 0,
    };

    /// <summary>
    /// The calls chain because each one returns the data it has just added to. A name without a
    /// row, such as "Up Button", is shown as it is.
    /// </summary>
    private static LocalizedControllerData[] Build() => new[]
    {
        new LocalizedControllerData(ArrowsControllerType)
            .AddButtonWithLocalizations("Down Button", "Down Button", "bouton Bas", "botón abajo", "Abwärts-Knopf", "pulsante Giù", "omlaagknop", "botão para baixo", "кнопка Вниз", "下ボタン")
            .AddButtonWithLocalizations("Right Button", "Right Button", "bouton Droite", "botón derecha", "Rechts-Knopf", "pulsante Destra", "rechtsknop", "botão para a direita", "кнопка Вправо", "右ボタン")
            .AddStick("Stick X").AddStick("Stick Y")
            .AddSame("SL").AddSame("SR")
            .AddMinus(),
        new LocalizedControllerData(LettersControllerType)
            .AddSame("A").AddSame("X")
            .AddStick("Stick X").AddStick("Stick Y")
            .AddSame("SL").AddSame("SR")
            .AddPlus(),
        FullController(FullControllerType),
        FullController(FullControllerTypeB),
        FullController(FullControllerTypeC),
    };

    /// <summary>
    /// Makes a new object per id, so the three full controllers have equal rows but share no lists.
    /// </summary>
    private static LocalizedControllerData FullController(string id) => new LocalizedControllerData(id)
        .AddSame("A").AddSame("X")
        .AddLeftStick("Left Stick X").AddLeftStick("Left Stick Y")
        .AddRightStick("Right Stick X").AddRightStick("Right Stick Y")
        .AddSame("ZL").AddSame("ZR").AddSame("L").AddSame("R")
        .AddMinus().AddPlus();

    /// <summary>
    /// Fills all nine columns with the one name, so the lookup works the same in every language.
    /// </summary>
    private static LocalizedControllerData AddSame(this LocalizedControllerData d, string name)
        => d.AddButtonWithLocalizations(name, name, name, name, name, name, name, name, name, name);

    /// <summary>
    /// The element name serves only as the key: "Stick X" and "Stick Y" both read "Stick", without
    /// the axis.
    /// </summary>
    private static LocalizedControllerData AddStick(this LocalizedControllerData d, string name)
        => d.AddButtonWithLocalizations(name, "Stick", "stick", "palanca", "Stick", "stick", "stick", "manípulo", "мини-джойстик", "スティック");

    private static LocalizedControllerData AddLeftStick(this LocalizedControllerData d, string name)
        => d.AddButtonWithLocalizations(name, "Left Stick", "stick gauche", "palanca izquierda", "linker Stick", "stick sinistro", "linkerstick", "manípulo esquerdo", "левый мини-джойстик", "Lスティック");

    private static LocalizedControllerData AddRightStick(this LocalizedControllerData d, string name)
        => d.AddButtonWithLocalizations(name, "Right Stick", "stick droit", "palanca derecha", "rechter Stick", "stick destro", "rechterstick", "manípulo direito", "правый мини-джойстик", "Rスティック");

    // The minus is U+2212, not a hyphen.
    private static LocalizedControllerData AddMinus(this LocalizedControllerData d)
        => d.AddButtonWithLocalizations("Minus", "\u2212 Button", "bouton \u2212", "botón \u2212", "Minus-Knopf", "pulsante \u2212", "minknop", "botão \u2212", "кнопка \u2212", "\u2212ボタン");

    /// <summary>
    /// German and Dutch spell the sign out as a word; the other columns show the sign itself.
    /// </summary>
    private static LocalizedControllerData AddPlus(this LocalizedControllerData d)
        => d.AddButtonWithLocalizations("Plus", "+ Button", "bouton +", "botón +", "Plus-Knopf", "pulsante +", "plusknop", "botão +", "кнопка +", "+ボタン");
}
