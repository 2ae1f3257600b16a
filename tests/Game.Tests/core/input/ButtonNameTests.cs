/*
 * Checks how action names in square brackets become the names of buttons on the controller in use.
 * A test makes a controller current by tapping on it, through UseKeyboard or UsePad, and then
 * compares what Replace returns. The later tests leave the texts aside and question the built-in
 * table of console button names directly, or read the colours a FaceButtonWidget gives its four
 * shapes. xUnit builds a new instance per test case, so a case starts with a newly initialised
 * scene and no pad.
 */
using Game.Core;
using Platform.Input;
using Platform.Scenes;
using static Game.Core.SystemLanguage;

namespace Game.Tests.Core;

public sealed class ButtonNameTests : IDisposable
{
    /// <summary>
    /// Passed to UsePad as the hardware id, this makes the pad match an entry in the built-in name
    /// table. A pad connected without an id shows its own element names instead.
    /// </summary>
    private const string ConsolePad = LocalizedControllerHelper.FullControllerType;
    private readonly LocalizationScene scene = new();

    public ButtonNameTests()
    {
        scene.Service.Initialize();
    }

    public void Dispose() => scene.Dispose();

    private string Replace(string text, bool colorize = false) => scene.Service.ReplaceActionsWithButtons(text, colorize);

    private void UseKeyboard() => scene.Input.TapKey("Space");

    /// <summary>
    /// Connecting is followed by a tap on A, so the pad is the device last used even when the
    /// keyboard was tapped before it.
    /// </summary>
    private Controller UsePad(string? guid = null)
    {
        var pad = scene.Input.Connect(0, "Pad", guid);
        scene.Input.Tap(pad, "A");
        return pad;
    }

    /// <summary>
    /// Tokens leave out the start of the action's name: [Boost] stands for Default_Boost in the
    /// bindings. A plain axis such as [Steer] gives the same key as its negative side. Doubled
    /// brackets vanish with the token, while an unclosed bracket, or a closing one ahead of the
    /// first opening one, leaves the whole text as written.
    /// </summary>
    [Theory]
    [InlineData("Hold [Boost]!", "Hold Left Shift!")]
    [InlineData("[Steer_Positive] / [Steer_Negative]", "Right Arrow / Left Arrow")]
    [InlineData("[Steer_Left]", "Left Arrow")]
    [InlineData("[Steer]", "Left Arrow")]
    [InlineData("[Boost] and [Boost] again", "Left Shift and Left Shift again")]
    [InlineData("[Boost] then [Horn]", "Left Shift then H")]
    [InlineData("[[Boost]]", "Left Shift")]
    [InlineData("a] [Boost]", "a] [Boost]")]
    [InlineData("no tokens here", "no tokens here")]
    [InlineData("[Boost", "[Boost")]
    [InlineData("", "")]
    public void Keyboard_tokens_become_key_names(string text, string shown)
    {
        UseKeyboard();
        Assert.Equal(shown, Replace(text));
    }

    /// <summary>
    /// Steering sits on one stick axis, so its token gives the axis name, while the two directions
    /// of Move lie on separate triggers and give two names.
    /// </summary>
    [Theory]
    [InlineData("Hold [Boost]!", "Hold A!")]
    [InlineData("[Steer_Positive]", "Left Stick X")]
    [InlineData("[Move_Positive] / [Move_Negative]", "Right Trigger / Left Trigger")]
    [InlineData("[UISubmit] to pick", "A to pick")]
    [InlineData("[PhotoMode]", "Back")]
    public void Pad_tokens_become_the_pads_element_names(string text, string shown)
    {
        UsePad();
        Assert.Equal(shown, Replace(text));
    }

    [Fact]
    public void Without_a_controller_texts_stay_as_written()
    {
        // The phone has no controller until a pad is used.
        using var phone = new LocalizationScene(platform: PlatformDependent.Platform.Android);
        // This scene is opened on top of the one from the constructor and closed when the method
        // ends, before Dispose closes the outer one. Colouring is asked for to show that no tags
        // are added either.
        phone.Service.Initialize();
        Assert.Equal("Hold [Boost]", phone.Service.ReplaceActionsWithButtons("Hold [Boost]", colorize: true));
    }

    [Fact]
    public void An_unbound_action_becomes_its_bare_name_and_logs_a_warning()
    {
        UseKeyboard();
        // The unbound token loses its brackets and is coloured like a found one, and the bound
        // token after it is still replaced. The warning quotes the token with its brackets.
        Assert.Equal("Hit <color=red>Nitro</color> and <color=red>Left Shift</color>", Replace("Hit [Nitro] and [Boost]", colorize: true));
        Assert.Contains(scene.World.Warnings, w => w == "Localization - Mapping not found for [Nitro]");
    }

    [Fact]
    public void A_text_made_again_for_the_same_controller_reads_the_same_and_makes_nothing()
    {
        UseKeyboard();
        string first = Replace("Hold [Boost] to [Steer_Positive]", colorize: true);

        // The counter covers the current thread, so nothing that allocates may stand between the
        // two readings. That is why the asserts wait until after the second one.
        long before = GC.GetAllocatedBytesForCurrentThread();
        string again = Replace("Hold [Boost] to [Steer_Positive]", colorize: true);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("Hold <color=red>Left Shift</color> to <color=red>Right Arrow</color>", first);
        // The same string instance has to come back, which an equal but newly built string would
        // not satisfy.
        Assert.Same(first, again);
        Assert.Equal(0, made);
    }

    // The shipped bindings with the keyboard's first boost key moved from Left Shift to B.
    private static InputBindings BoostOnB()
    {
        // The swap matches the file's exact spacing. If the layout of that entry changed, Replace
        // would find nothing, the parse would still succeed, and the remap test would fail later
        // at "Hold B!".
        string json = File.ReadAllText(InputBindings.DefaultPath)
            .Replace("{\"action\": \"Default_Boost\", \"element\": \"Left Shift\"}", "{\"action\": \"Default_Boost\", \"element\": \"B\"}");
        Assert.True(InputBindings.TryParse(json, "remapped.json", out var remapped, out var errors), string.Join("; ", errors));
        return remapped!;
    }

    [Fact]
    public void A_text_made_before_a_remap_a_change_of_controller_or_of_language_names_the_buttons_of_now()
    {
        // One text is asked for after each change, so a result remembered by its text alone would
        // come back stale and fail.
        const string text = "Hold [Boost]!";
        UseKeyboard();
        Assert.Equal("Hold Left Shift!", Replace(text));

        // The keyboard stays current here, so the new key name must come from the changed bindings
        // and not from a change of device.
        InputSystem.UseBindings(BoostOnB());
        Assert.Equal("Hold B!", Replace(text));

        UsePad(ConsolePad);
        Assert.Equal("Hold A!", Replace(text));
        Assert.Equal("Steer: Left Stick", Replace("Steer: [Steer_Positive]"));
        // The same steering text was just shown in English on this pad, so the language has to
        // count as well as the controller.
        scene.Service.CurrentLanguage = French;
        Assert.Equal("Steer: stick gauche", Replace("Steer: [Steer_Positive]"));

        UseKeyboard();
        Assert.Equal("Hold B!", Replace(text));
        InputSystem.UseBindings(InputBindings.Load(InputBindings.DefaultPath));
        Assert.Equal("Hold Left Shift!", Replace(text));
    }

    /// <summary>
    /// The table names the stick and not its axis or direction, so both sides of Steer read "Left
    /// Stick". Korean has no column of its own and falls to column 0, the English one.
    /// </summary>
    [Theory]
    [InlineData(English, "[Steer_Positive] [Steer_Negative] [Boost] [UIOption]", "Left Stick Left Stick A Y")]
    [InlineData(French, "[Steer_Positive], [FlickVertical]", "stick gauche, stick droit")]
    [InlineData(Russian, "[FlickHorizontal]", "правый мини-джойстик")]
    [InlineData(Korean, "[Steer]", "Left Stick")]
    public void Console_pads_show_the_built_in_names_in_the_current_language(SystemLanguage language, string text, string shown)
    {
        UsePad(ConsolePad);
        scene.Service.CurrentLanguage = language;
        Assert.Equal(shown, Replace(text));
    }

    [Fact]
    public void A_pad_outside_the_table_shows_its_own_element_names_in_every_language()
    {
        UsePad();
        // Japanese has a column in the table, so the unchanged name is due to the pad and not to
        // the language.
        scene.Service.CurrentLanguage = Japanese;
        Assert.Equal("Left Stick X", Replace("[Steer]"));
    }

    /// <summary>
    /// The table is searched by controller type and then by element name. The last two rows come
    /// back as passed in: "Down Button" on the full type, and an id that belongs to no listed type.
    /// </summary>
    [Theory]
    [InlineData(LocalizedControllerHelper.ArrowsControllerType, "Down Button", German, "Abwärts-Knopf")]
    [InlineData(LocalizedControllerHelper.ArrowsControllerType, "Minus", English, "\u2212 Button")]
    [InlineData(LocalizedControllerHelper.LettersControllerType, "Plus", Dutch, "plusknop")]
    [InlineData(LocalizedControllerHelper.LettersControllerType, "Stick Y", Portuguese, "manípulo")]
    [InlineData(LocalizedControllerHelper.FullControllerTypeB, "ZR", Japanese, "ZR")]
    [InlineData(LocalizedControllerHelper.FullControllerTypeC, "Left Stick Y", Spanish, "palanca izquierda")]
    [InlineData(LocalizedControllerHelper.FullControllerType, "Right Stick X", Italian, "stick destro")]
    [InlineData(LocalizedControllerHelper.FullControllerType, "Down Button", French, "Down Button")]
    [InlineData("00000000-0000-0000-0000-000000000001", "Minus", French, "Minus")]
    public void The_console_button_table(string guid, string button, SystemLanguage language, string text)
    {
        scene.Service.CurrentLanguage = language;
        Assert.Equal(text, LocalizedControllerHelper.GetButtonTranslation(Guid.Parse(guid), button));
    }

    [Fact]
    public void Every_console_type_lists_its_buttons_in_nine_languages_with_a_real_minus_sign()
    {
        Assert.Equal(5, LocalizedControllerHelper.Controllers.Length);
        Assert.Equal(new[] { 7, 7, 12, 12, 12 }, LocalizedControllerHelper.Controllers.Select(c => c.TranslatedButtons.Count));
        // Nine filled entries per button match the columns 0 to 8 that LanguageToIndex hands out.
        Assert.All(LocalizedControllerHelper.Controllers.SelectMany(c => c.TranslatedButtons),
            b => Assert.Equal(9, b.Translations.Count(t => t.Length > 0)));
        var minus = LocalizedControllerHelper.Controllers[0].TranslatedButtons.Single(b => b.ButtonName == "Minus");
        Assert.StartsWith("\u2212", minus.Translations[0]);
        // A hyphen inside a word, as in "Abwärts-Knopf", is allowed. One before a space or at the
        // end would be a hyphen standing in for the minus sign.
        Assert.Equal(0, minus.Translations.Count(t => t.Contains("- ") || t.EndsWith('-')));
    }

    [Theory]
    [InlineData(Dutch, 5)]
    [InlineData(English, 0)]
    [InlineData(Japanese, 8)]
    [InlineData(Korean, 0)]
    [InlineData(Unknown, 0)]
    public void Languages_pick_their_column(SystemLanguage language, int column)
        => Assert.Equal(column, LocalizedControllerHelper.LanguageToIndex(language));

    /// <summary>
    /// The last value is the index in faceButtons that must light up. Boost is bound to A on both
    /// pads, yet lights 3 on the plain pad and 2 on the console pad, so the position depends on the
    /// controller type.
    /// </summary>
    [Theory]
    [InlineData(null, InputAction.Default_Boost, 3)]
    [InlineData(null, InputAction.Default_Stabilize, 1)]
    [InlineData(ConsolePad, InputAction.Default_Boost, 2)]
    [InlineData(ConsolePad, InputAction.Default_eBrake, 1)]
    public void The_face_button_diagram_lights_the_bound_button(string? guid, int action, int lit)
    {
        UsePad(guid);
        var widget = new SceneObject("Face").AddComponent<FaceButtonWidget>();
        widget.faceButtons = Enumerable.Range(0, 4).Select(i => new SceneObject("b" + i).AddComponent<PrimitiveGeometry>()).ToArray();
        widget.action = action;

        widget.DisplayButton();

        for (int i = 0; i < 4; i++)
            Assert.Equal(i == lit ? widget.activeColor : widget.disabledColor, widget.faceButtons[i].color);
    }

    [Theory]
    [InlineData(false, InputAction.Default_Boost)]
    [InlineData(true, InputAction.Default_Start)]
    [InlineData(true, InputAction.Default_Move)]
    public void The_face_button_diagram_keeps_its_colours_without_a_pad_or_a_face_button(bool pad, int action)
    {
        // Without this call the desktop keyboard stays current, which covers the case of no pad.
        // The other two rows use a pad with actions that have no face button.
        if (pad) UsePad();
        var widget = new SceneObject("Face").AddComponent<FaceButtonWidget>();
        var button = new SceneObject("b").AddComponent<PrimitiveGeometry>();
        var laidOut = button.color;
        // One shape fills all four slots, so a colour written to any of them shows up in the
        // single comparison below.
        widget.faceButtons = new[] { button, button, button, button };
        widget.action = action;

        widget.DisplayButton();

        Assert.Equal(laidOut, button.color);
    }
}
