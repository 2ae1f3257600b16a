using System.Globalization;
using System.Numerics;
using Game.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Screens;

/// <summary>
/// The pause menu over a frozen run: the sound-effects and music volumes, then reset the car, restart the run and
/// exit to the menu, with "continue" as the last row. Up and down walk the rows round and round, left and right move
/// a volume, Enter on a volume lowers it a tenth (from silent it jumps to full), and cancel continues. The screen
/// only reports the choices; the pause state acts on them.
/// </summary>
public sealed class GameSettingsUI : GuiState
{
    public event Action? OnBackTapped;
    public event Action? OnTapReset;
    public event Action? OnTapRestart;
    public event Action? OnTapMenu;

    public Slider? sfxSlider;
    public Slider? musicSlider;
    public Text? sfxValue;
    public Text? musicValue;
    public Button? resetButton;
    public Button? restartButton;
    public Button? exitButton;
    public Button? continueButton;

    /// <summary>The rows in navigation order; the continue row closes the cycle.</summary>
    public readonly List<Selectable> rows = new();

    protected override void OnInitialize()
    {
        resetButton?.onClick.AddListener(() => Raise(OnTapReset));
        restartButton?.onClick.AddListener(() => Raise(OnTapRestart));
        exitButton?.onClick.AddListener(() => Raise(OnTapMenu));
        continueButton?.onClick.AddListener(() => Raise(OnBackTapped));
        if (sfxSlider is not null) sfxSlider.onValueChanged.AddListener(v => OnVolume(v, sfx: true));
        if (musicSlider is not null) musicSlider.onValueChanged.AddListener(v => OnVolume(v, sfx: false));
        LinkRows();
    }

    // Every showing reads the volumes as they are stored, so a change made elsewhere is seen here.
    protected override void OnActivate()
    {
        // The run's throttle is the arrow keys' up: a player who pauses while still holding it must not have the menu
        // walk off its first row.
        EventSystem.current?.IgnoreHeldNavigation();
        sfxSlider?.SetValueWithoutNotify(PlayerData.VolumeSFX);
        musicSlider?.SetValueWithoutNotify(PlayerData.VolumeMusic);
        ShowValue(sfxValue, PlayerData.VolumeSFX);
        ShowValue(musicValue, PlayerData.VolumeMusic);
    }

    protected override void OnSubmitInput()
    {
        // A volume row takes Enter as a step down, wrapping from silent to full; buttons are pressed by the event system.
        if (EventSystem.current?.currentSelectedGameObject?.GetComponent<Slider>() is not { } slider) return;
        slider.value = slider.value <= slider.minValue + 0.0001f ? slider.maxValue : MathF.Max(slider.minValue, slider.value - 0.1f);
        Audio.PlayButtonSound();
    }

    protected override void OnCancelInput()
    {
        Audio.PlayButtonSound();
        OnBackTapped?.Invoke();
    }

    private void Raise(Action? choice)
    {
        Audio.PlayButtonSound();
        choice?.Invoke();
    }

    private void OnVolume(float v, bool sfx)
    {
        if (sfx)
        {
            if (Audio.Instance is { } audio) audio.SetSFXVolume(v);
            else PlayerData.VolumeSFX = v;
            ShowValue(sfxValue, v);
        }
        else
        {
            if (Audio.Instance is { } audio) audio.SetMusicVolume(v);
            else PlayerData.VolumeMusic = v;
            ShowValue(musicValue, v);
        }
    }

    private static void ShowValue(Text? label, float v)
    {
        if (label is not null) label.text = MathF.Round(v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";
    }

    // Up and down run through the rows and round again; a volume keeps left and right for its own value.
    private void LinkRows()
    {
        int n = rows.Count;
        for (int i = 0; i < n; i++)
        {
            rows[i].navigation = new Navigation
            {
                mode = NavigationMode.Explicit,
                selectOnUp = rows[(i + n - 1) % n],
                selectOnDown = rows[(i + 1) % n],
            };
        }
    }

    public static GameSettingsUI Build(Transform canvas)
    {
        const float width = 520f, rowGap = 12f;
        float rowH = GuiStyle.ButtonHeight;
        float height = 96 + 6 * rowH + 5 * rowGap + 84;
        var root = GuiKit.Fill(canvas, "GameSettingsUI");
        var ui = root.sceneObject.AddComponent<GameSettingsUI>();
        var scrim = GuiKit.Fill(root.transform, "Scrim").sceneObject.AddComponent<Image>();
        scrim.color = GuiStyle.Scrim.WithAlpha(0.55f);

        var card = UiObjects.CreateElement("Container", root.transform);
        card.anchorMin = card.anchorMax = card.pivot = new Vector2(0.5f, 0.5f);
        card.sizeDelta = new Vector2(width, height);
        GuiKit.Panel(card, GuiStyle.Panel, shadow: true);
        GuiKit.Label(GuiKit.Place(card.transform, "Title", 0, 22, width, 54).transform, "Text", GameTexts.Get("pausemenu-title"), GuiStyle.TitleSize - 6,
            GuiStyle.Ink, TextAnchor.MiddleCenter, bold: true, shadow: true);

        float y = 96;
        (ui.sfxSlider, ui.sfxValue) = VolumeRow(card.transform, "SFX", "settings-audio-sfx", y, width);
        y += rowH + rowGap;
        (ui.musicSlider, ui.musicValue) = VolumeRow(card.transform, "Music", "settings-audio-music", y, width);
        y += rowH + rowGap;
        ui.resetButton = Row(card.transform, "Reset", "pausemenu-reset", y, width, GuiStyle.Row);
        y += rowH + rowGap;
        ui.restartButton = Row(card.transform, "Restart", "pausemenu-restart", y, width, GuiStyle.Row);
        y += rowH + rowGap;
        ui.exitButton = Row(card.transform, "Exit", "pausemenu-exit", y, width, GuiStyle.Row);
        y += rowH + rowGap;
        // Continue looks like every other row: only the focus frame shows which row Enter presses, so a filled accent
        // row would read as a second choice beside it.
        ui.continueButton = Row(card.transform, "Continue", "pausemenu-continue", y, width, GuiStyle.Row);

        var prompts = GuiKit.Label(GuiKit.Place(card.transform, "Prompts", 24, height - 60, width - 48, 40).transform, "Text", "", GuiStyle.CaptionSize,
            GuiStyle.Muted, TextAnchor.MiddleCenter);
        var view = prompts.sceneObject.AddComponent<LocalizedTextView>();
        view.key = "pausemenu-prompts";
        view.replaceActionsWithButtons = true;

        ui.rows.AddRange(new Selectable[] { ui.sfxSlider, ui.musicSlider, ui.resetButton, ui.restartButton, ui.exitButton, ui.continueButton });
        ui.selectOnControllerInput = ui.sfxSlider.sceneObject;
        root.sceneObject.SetActive(false);
        return ui;
    }

    private static Button Row(Transform card, string name, string key, float y, float width, Color color)
    {
        var button = GuiKit.Button(GuiKit.Place(card, name, 40, y, width - 80, GuiStyle.ButtonHeight), GameTexts.Get(key), color);
        FocusFrame.AddTo(button, GuiStyle.RowRadius);
        return button;
    }

    private static (Slider slider, Text value) VolumeRow(Transform card, string name, string key, float y, float width)
    {
        var row = GuiKit.Place(card, name, 40, y, width - 80, GuiStyle.ButtonHeight);
        GuiKit.Panel(row, GuiStyle.Row, GuiStyle.RowRadius).raycastTarget = false;
        GuiKit.Label(GuiKit.Place(row.transform, "Label", 20, 0, 170, GuiStyle.ButtonHeight).transform, "Text", GameTexts.Get(key), GuiStyle.BodySize,
            GuiStyle.Ink, bold: true);
        var value = GuiKit.Label(GuiKit.Place(row.transform, "Value", width - 80 - 84, 0, 64, GuiStyle.ButtonHeight).transform, "Text", "", GuiStyle.BodySize,
            GuiStyle.Ink, TextAnchor.MiddleRight, bold: true);

        var track = GuiKit.Place(row.transform, "Slider", 190, 0, width - 80 - 190 - 100, GuiStyle.ButtonHeight);
        var bar = UiObjects.CreateElement("Track", track.transform);
        bar.anchorMin = new Vector2(0, 0.5f);
        bar.anchorMax = new Vector2(1, 0.5f);
        bar.pivot = new Vector2(0.5f, 0.5f);
        bar.sizeDelta = new Vector2(0, 8);
        bar.anchoredPosition = Vector2.Zero;
        GuiKit.Panel(bar, GuiStyle.Scrim.WithAlpha(0.8f), 4).raycastTarget = false;
        var fill = UiObjects.CreateElement("Fill", bar.transform);
        fill.sizeDelta = Vector2.Zero;
        GuiKit.Panel(fill, GuiStyle.Accent, 4).raycastTarget = false;
        var handle = UiObjects.CreateElement("Handle", track.transform);
        handle.sizeDelta = new Vector2(24, 0);
        var knob = handle.sceneObject.AddComponent<Image>();
        knob.sprite = SpriteFactory.Disc(24);
        knob.preserveAspect = true;
        track.sceneObject.AddComponent<Image>().color = Color.clear;
        var slider = track.sceneObject.AddComponent<Slider>();
        slider.targetGraphic = knob;
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.moveStep = 0.1f;
        slider.colors = GuiKit.Tints();
        var frame = FocusFrame.AddTo(slider, GuiStyle.RowRadius);
        // The frame goes round the whole row, not just the track.
        var frameRect = frame.GetComponent<RectTransform>()!;
        frameRect.offsetMin = new Vector2(-194, -4);
        frameRect.offsetMax = new Vector2(104, 4);
        return (slider, value);
    }
}
