/*
 * Checks how localized labels and their fonts follow the language service, using a fake service in
 * place of the real one. The fixture plugs the fake into LocalizedTextSource, and the helpers
 * build labels on the world's canvas. A test then changes the fake's texts or font swaps and
 * raises its events, and the views under test answer inside that call, so results are read without
 * running another frame. The fake also records what the views asked of it.
 */
using System.Numerics;
using Game.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.Core.Ui;

public sealed class LocalizedViewTests : IDisposable
{
    private readonly GuiWorld world = new();
    private readonly FakeLanguages languages = new();

    /// <summary>
    /// Must run after the world is built, because the GuiWorld constructor clears the current
    /// source. Field initializers run before this body, which gives that order.
    /// </summary>
    public LocalizedViewTests() => LocalizedTextSource.Current = languages;

    public void Dispose() => world.Dispose();

    private sealed record Swap(string font, string replacement, float sizeScaler, float raiseBaseLine, float lineSpacing) : IFontReplacement;

    private sealed class FakeLanguages : ILocalizedTextSource
    {
        public Dictionary<string, string> Texts { get; set; } = new() { ["play"] = "Play" };
        public IReadOnlyList<IFontReplacement> CurrentFontReplacements { get; set; } = Array.Empty<IFontReplacement>();
        /// <summary>
        /// Counts lookups, missing keys included, so a test can tell how often a view refreshed.
        /// </summary>
        public int Reads { get; private set; }
        /// <summary>
        /// Stays null until a view asks for button replacement, then holds the colour choice of the
        /// latest request.
        /// </summary>
        public bool? ColorizeAsked { get; private set; }
        public bool Gamepad { get; set; }

        public event Action? OnLanguageChanged;
        public event Action? OnPlatformChanged;

        /// <summary>
        /// An unknown key comes back wrapped in a red marker instead of failing.
        /// </summary>
        public string GetText(string key)
        {
            Reads++;
            return Texts.TryGetValue(key, out var t) ? t : "<color=red>*" + key + "</color>";
        }

        /// <summary>
        /// Records the colour choice even when no gamepad is set and the text passes through
        /// unchanged.
        /// </summary>
        public string ReplaceActionsWithButtons(string input, bool colorize)
        {
            ColorizeAsked = colorize;
            return Gamepad ? input.Replace("[Submit]", "A", StringComparison.Ordinal) : input;
        }

        // The language service raises the platform event and then the language event on a switch.
        public void Switch(Dictionary<string, string> texts, params IFontReplacement[] swaps)
        {
            // The new texts and swaps go in before the events are raised, because listeners read
            // them during the call. With no swaps passed the list is empty, which means a language
            // without font replacements.
            Texts = texts;
            CurrentFontReplacements = swaps;
            OnPlatformChanged?.Invoke();
            OnLanguageChanged?.Invoke();
        }

        public void PlatformChanged() => OnPlatformChanged?.Invoke();
    }

    /// <summary>
    /// Builds a label whose text is "laid out" until the view starts. The key and button choice are
    /// set before the first frame, as the view writes its text when it starts; with started false
    /// that frame is left to the test.
    /// </summary>
    private Text NewLabel(string key = "play", bool buttons = false, bool started = true)
    {
        var rt = UiObjects.CreateElement("Label", world.Canvas.transform);
        var text = rt.sceneObject.AddComponent<Text>();
        text.text = "laid out";
        var view = rt.sceneObject.AddComponent<LocalizedTextView>();
        view.key = key;
        view.replaceActionsWithButtons = buttons;
        if (started) world.Step();
        return text;
    }

    [Fact]
    public void A_label_refreshes_on_a_language_switch_once_per_event_and_on_a_platform_change()
    {
        var label = NewLabel();
        Assert.Equal("Play", label.text);
        // Taken after the first refresh, so the switch alone accounts for the two further reads:
        // one for the platform event and one for the language event.
        int before = languages.Reads;

        languages.Switch(new Dictionary<string, string> { ["play"] = "Jouer" });
        Assert.Equal("Jouer", label.text);
        Assert.Equal(before + 2, languages.Reads);

        languages.Texts["play"] = "Jouer !";
        languages.PlatformChanged();
        Assert.Equal("Jouer !", label.text);
    }

    [Fact]
    public void A_missing_key_shows_its_red_marker_in_every_language()
    {
        var label = NewLabel("nope");
        languages.Switch(new Dictionary<string, string>());

        Assert.Equal("<color=red>*nope</color>", label.text);
    }

    [Fact]
    public void Button_tokens_are_replaced_only_on_views_that_ask_with_their_colour_choice()
    {
        languages.Texts["go"] = "Press [Submit]";
        languages.Gamepad = true;
        var plain = NewLabel("go");
        var replaced = NewLabel("go", buttons: true);

        // The gamepad is on for both labels, so the token left in the first shows that this view
        // did not ask for replacement.
        Assert.Equal("Press [Submit]", plain.text);
        Assert.Equal("Press A", replaced.text);
        Assert.True(languages.ColorizeAsked);
    }

    /// <summary>
    /// Before the start the view has no Text to write to, so SetKey logs a line and leaves the
    /// label alone; the text appears with the first frame.
    /// </summary>
    [Fact]
    public void Setting_a_key_before_the_view_started_writes_nothing_until_it_starts()
    {
        var label = NewLabel(started: false);
        var view = label.GetComponent<LocalizedTextView>()!;
        view.SetKey("play");

        Assert.Equal("laid out", label.text);
        Assert.Contains(world.Lines, l => l.text.Contains("Can't set text of localization view as the Text component is not available.", StringComparison.Ordinal));
        world.Step();
        Assert.Equal("Play", label.text);
    }

    [Fact]
    public void A_destroyed_view_no_longer_listens()
    {
        var label = NewLabel();
        SceneObject.Destroy(label.sceneObject);
        // Lets the destruction take effect before the switch is raised.
        world.Step();
        languages.Switch(new Dictionary<string, string> { ["play"] = "Jouer" });

        Assert.Equal("Play", label.text);
    }

    /// <summary>
    /// The object is inactive while the font component is added, so originalFontSize is set before
    /// the component wakes. With -1 the label's own size of 20 is the base.
    /// </summary>
    private (Text text, LocalizedFontLabel font) NewFontLabel(int layoutSize = -1)
    {
        var rt = UiObjects.CreateElement("Label", world.Canvas.transform);
        rt.anchoredPosition = new Vector2(10, 50);
        var text = rt.sceneObject.AddComponent<Text>();
        text.fontSize = 20;
        text.lineSpacing = 1.1f;
        rt.sceneObject.SetActive(false);
        var font = rt.sceneObject.AddComponent<LocalizedFontLabel>();
        font.originalFontSize = layoutSize;
        rt.sceneObject.SetActive(true);
        return (text, font);
    }

    [Fact]
    public void A_language_with_a_swap_for_the_label_font_resizes_and_raises_it_and_a_plain_language_restores_it()
    {
        var (text, font) = NewFontLabel();
        languages.Switch(languages.Texts, new Swap(GuiStyle.RegularFont, GuiStyle.BoldFont, 1.2f, 4f, 1.4f));

        // Size is 20 * 1.2 = 24 and height is 50 + 4 = 54. The restore below must return to the
        // stored layout values, not undo the swap step by step.
        Assert.Equal((24, GuiStyle.BoldFont, true, 54f, 1.4f), (text.fontSize, font.CurrentFont, text.bold, text.rectTransform.anchoredPosition.Y, text.lineSpacing));

        languages.Switch(languages.Texts);
        Assert.Equal((20, GuiStyle.RegularFont, false, 50f, 1.1f), (text.fontSize, font.CurrentFont, text.bold, text.rectTransform.anchoredPosition.Y, text.lineSpacing));
        Assert.Equal(10f, text.rectTransform.anchoredPosition.X);
    }

    /// <summary>
    /// A list that has swaps but none for this font differs from an empty list: the label keeps the
    /// previous language's look instead of going back to its layout. A line spacing of 0 in a swap
    /// leaves the label's 1.1 in place.
    /// </summary>
    [Fact]
    public void A_language_whose_swaps_skip_the_label_font_leaves_the_label_as_it_is()
    {
        var (text, font) = NewFontLabel();
        languages.Switch(languages.Texts, new Swap(GuiStyle.RegularFont, GuiStyle.BoldFont, 1.2f, 4f, 0f));
        languages.Switch(languages.Texts, new Swap("Other", GuiStyle.RegularFont, 2f, 10f, 0f));

        Assert.Equal((24, GuiStyle.BoldFont, 1.1f), (text.fontSize, font.CurrentFont, text.lineSpacing));
    }

    /// <summary>
    /// The base is the 30 from the component, giving 30 * 1.5 = 45; the label's own 20 would have
    /// given 30.
    /// </summary>
    [Fact]
    public void A_size_set_in_the_layout_is_the_base_instead_of_the_label_size()
    {
        var (text, _) = NewFontLabel(layoutSize: 30);
        languages.Switch(languages.Texts, new Swap(GuiStyle.RegularFont, GuiStyle.BoldFont, 1.5f, 0f, 0f));

        Assert.Equal(45, text.fontSize);
    }
}
