/*
 * Checks how the language is chosen at start, how stepping through the list works, what a change
 * announces, and how locale names become languages. Most tests give a LocalizationScene a list of
 * languages, call the service, then compare the selected index, the saved index and the recorded
 * events. Languages are selected and saved by their position in the list, so the order of the
 * entries matters.
 */
using Game.Core;
using static Game.Core.SystemLanguage;
using static Game.Tests.Core.LocalizationScene;

namespace Game.Tests.Core;

public sealed class LanguagePickTests
{
    /// <summary>
    /// German appears only as the secondary language of French at 1, Spanish appears twice at 2 and
    /// 3, and Italian at 4 is hidden.
    /// </summary>
    private static LanguageData[] List() => new[]
    {
        Lang("English", English, fallback: true),
        Lang("Français", French, secondary: German),
        Lang("Español", Spanish),
        Lang("Español (otra vez)", Spanish),
        Lang("Italiano", Italian, hidden: true),
    };

    /// <summary>
    /// A German device gets 1 through the secondary language, a Spanish one gets the later of its
    /// two entries, and hidden Italian or unlisted Korean falls back to 0. A saved 2 wins over the
    /// device unless the pick is forced.
    /// </summary>
    [Theory]
    [InlineData("de-AT", -1, false, 1)]
    [InlineData("es-ES", -1, false, 3)]
    [InlineData("it-IT", -1, false, 0)]
    [InlineData("ko-KR", -1, false, 0)]
    [InlineData("de-DE", 2, false, 2)]
    [InlineData("de-DE", 2, true, 1)]
    public void The_saved_choice_wins_else_the_device_language_else_the_fallback(string culture, int saved, bool force, int picked)
    {
        using var scene = new LocalizationScene(DeviceLanguage.FromLocaleName(culture));
        scene.Service.AvailableLanguages = List();
        if (saved >= 0) PlayerData.SetInt(PlayerData.Keys.SELECTED_LANGUAGE_INDEX, saved);

        scene.Service.PickLanguage(force);

        Assert.Equal(picked, scene.Service.selectedLanguageIndex);
        // The default of -5 is no valid index, so a missing entry cannot pass for a saved choice.
        Assert.Equal(picked, PlayerData.GetInt(PlayerData.Keys.SELECTED_LANGUAGE_INDEX, -5));
        Assert.Equal(List()[picked].Language, scene.Service.CurrentLanguage);
    }

    [Fact]
    public void With_neither_a_match_nor_a_visible_fallback_the_language_stays_as_it_was()
    {
        using var scene = new LocalizationScene(Korean);
        scene.Service.AvailableLanguages = new[] { Lang("Français", French), Lang("English", English, fallback: true, hidden: true) };

        scene.Service.PickLanguage(true);

        // Index 0 is French here while the language is still English, which shows that nothing was
        // selected. Hiding the fallback only keeps it from being picked, as FallbackLanguage still
        // reports it.
        Assert.Equal(0, scene.Service.selectedLanguageIndex);
        Assert.Equal(English, scene.Service.CurrentLanguage);
        Assert.Empty(scene.Events);
        Assert.Equal(English, Localization.FallbackLanguage);
    }

    /// <summary>
    /// From 3 a step forward meets hidden 4 and wraps to 0; from 0 a step back wraps to 4, which is
    /// hidden, and ends at 3.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0)]
    [InlineData(3, -1, 2)]
    [InlineData(0, -1, 3)]
    [InlineData(2, 1, 3)]
    public void Stepping_wraps_round_and_skips_hidden_languages(int from, int change, int to)
    {
        using var scene = new LocalizationScene();
        scene.Service.AvailableLanguages = new[]
        {
            Lang("English", English, fallback: true), Lang("Hidden", Thai, hidden: true), Lang("Français", French),
            Lang("Español", Spanish), Lang("Also hidden", Greek, hidden: true),
        };
        // Not saved, so the saved index checked below can only come from the step itself.
        scene.Service.SetLanguage(from, false);

        scene.Service.ChangeLanguage(change);

        Assert.Equal(to, scene.Service.selectedLanguageIndex);
        Assert.Equal(to, PlayerData.GetInt(PlayerData.Keys.SELECTED_LANGUAGE_INDEX, -5));
    }

    [Fact]
    public void Every_language_change_refreshes_platform_listeners_first_and_out_of_range_changes_nothing()
    {
        using var scene = new LocalizationScene();
        scene.Service.AvailableLanguages = List();

        scene.Service.SetLanguage(1, saveSelection: false);
        scene.Service.SetLanguage(7, saveSelection: true);
        scene.Service.SetLanguage(-1, saveSelection: true);

        // Only the first call leaves events. The two out-of-range calls ask for saving, yet they
        // store nothing either.
        Assert.Equal(new[] { "platform Default", "language Français" }, scene.Events);
        Assert.Equal(French, scene.Service.CurrentLanguage);
        Assert.Equal("Français", scene.Service.LanguageName);
        Assert.Equal(-5, PlayerData.GetInt(PlayerData.Keys.SELECTED_LANGUAGE_INDEX, -5));
    }

    [Fact]
    public void The_fallback_is_the_first_marked_entry_even_when_hidden_and_fonts_pick_the_multiply_sign()
    {
        using var scene = new LocalizationScene();
        var japanese = Lang("日本語", Japanese);
        // Japanese is the only entry given font replacements here, and it gets "x" where English
        // gets "*".
        japanese.FontReplacements = new[] { new FontReplacements { font = "Body", replacement = "BodyJP", sizeScaler = 1.2f } };
        scene.Service.AvailableLanguages = new[] { Lang("English", English), Lang("Deutsch", German, fallback: true, hidden: true), japanese };

        Assert.Equal(German, Localization.FallbackLanguage);
        scene.Service.SetLanguage(0, false);
        Assert.Equal("*", scene.Service.MultiplySymbol);
        scene.Service.SetLanguage(2, false);
        Assert.Equal("x", scene.Service.MultiplySymbol);
    }

    /// <summary>
    /// Both "-" and "_" separate the region, and an encoding or "@" suffix is ignored. The region
    /// matters for Chinese, where TW gives traditional and CN simplified.
    /// </summary>
    [Theory]
    [InlineData("de-AT", German)]
    [InlineData("pt-BR", Portuguese)]
    [InlineData("zh-TW", ChineseTraditional)]
    [InlineData("zh_CN.UTF-8", ChineseSimplified)]
    [InlineData("de_CH.UTF-8@euro", German)]
    [InlineData("C", Unknown)]
    [InlineData("nb-NO", Norwegian)]
    [InlineData("", Unknown)]
    public void Device_locales_map_to_their_language(string culture, SystemLanguage language)
        => Assert.Equal(language, DeviceLanguage.FromLocaleName(culture));
}
