/*
 * Shows a card with the free-roam description and, when a best time is stored, that time, above a
 * single button. Build creates the hidden hierarchy and hands its pieces to the fields;
 * SetupBriefing must follow to fill in the texts, pick the button and size the card through
 * FitCard. Sizing comes last because it depends on whether the time row is shown.
 */
using System.Numerics;
using Game.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Screens;

/// <summary>The free-roam briefing: what free roam is, the level's best time for every clock when there is one, and play.</summary>
public sealed class FreeroamBriefingUI : BaseBriefingUI
{
    /// <summary>Best times at or above a week are no times at all (the unset best is the largest float).</summary>
    public const float NoTimeAbove = 604_800f;

    public Text? topBarText;
    public SceneObject? timeContainer;
    public Text? timeText;
    public RectTransform? card;
    public Text? bodyText;
    public RectTransform? bodyRect;
    public RectTransform? timeRect;

    /// <summary>
    /// CardTop and ButtonTop count down from the top of the screen, BodyTop from the top of the
    /// card. FitCard negates such distances because anchored positions grow upwards.
    /// </summary>
    private const float CardTop = 150f, CardWidth = 600f, BodyTop = 96f, Gap = 20f, TimeRowHeight = 60f, Padding = 32f, ButtonTop = 612f;

    public override void SetupBriefing()
    {
        base.SetupBriefing();
        if (topBarText is not null) topBarText.text = GameTexts.Get("freeroam-briefing-topbar");
        float best = PlayerData.CollectAllClocksTime;
        bool hasTime = best < NoTimeAbove;
        if (hasTime && timeText is not null) timeText.text = GameTexts.Get("freeroam-fastest-completion") + " " + TimeHelper.FormatDetailed(best);
        timeContainer?.SetActive(hasTime);
        // Play and next occupy the same spot, so isDebrief must show exactly one of them.
        playButton?.sceneObject.SetActive(!isDebrief);
        nextButton?.sceneObject.SetActive(isDebrief);
        FitCard(hasTime);
    }

    // The card ends under what it holds: the description as long as it wraps, and the best time when there is one.
    private void FitCard(bool hasTime)
    {
        if (card is null || bodyText is null || bodyRect is null) return;
        // The floor of one and a half font sizes keeps a line of room even for an empty text.
        float bodyHeight = MathF.Max(bodyText.fontSize * 1.5f, MathF.Ceiling(bodyText.preferredHeight));
        bodyRect.sizeDelta = new Vector2(bodyRect.sizeDelta.X, bodyHeight);
        float bottom = BodyTop + bodyHeight;
        if (timeRect is { } time)
        {
            // The row is moved under the body even while hidden, but lengthens the card only when
            // a time is shown.
            time.anchoredPosition = new Vector2(time.anchoredPosition.X, -(bottom + Gap));
            if (hasTime) bottom += Gap + TimeRowHeight;
        }
        float height = bottom + Padding;
        // A body 140 high with a time gives 96 + 140 + 80 + 32 = 348; centring yields 132, so the
        // top stays at 150. Without a time the height is 268 and the top moves to 172.
        card.sizeDelta = new Vector2(CardWidth, height);
        // Centred in the room above the play button, never up into the top of the screen.
        card.anchoredPosition = new Vector2(card.anchoredPosition.X, -MathF.Max(CardTop, (ButtonTop - height) / 2));
    }

    protected override void OnSubmitInput()
    {
        // With something selected, the event system delivers the submit to it; playing here as
        // well would act twice on a selected play button.
        if (EventSystem.current?.currentSelectedGameObject is null) Play();
    }

    public static FreeroamBriefingUI Build(Transform canvas, string name)
    {
        var root = GuiKit.Fill(canvas, name);
        var ui = root.sceneObject.AddComponent<FreeroamBriefingUI>();
        var card = GuiKit.Place(root.transform, "Card", 340, CardTop, CardWidth, 400);
        GuiKit.Panel(card, GuiStyle.Panel.WithAlpha(0.92f), GuiStyle.PanelRadius, shadow: true);
        ui.card = card;
        ui.topBarText = GuiKit.Label(GuiKit.Place(card.transform, "Title", 30, 24, 540, 56).transform, "Text", "", GuiStyle.TitleSize, GuiStyle.Ink,
            TextAnchor.MiddleCenter, bold: true);
        var bodyRect = GuiKit.Place(card.transform, "Body", 50, BodyTop, 500, 140);
        ui.bodyRect = bodyRect;
        var body = GuiKit.Label(bodyRect.transform, "Text", GameTexts.Get("briefing-free-description"),
            GuiStyle.BodySize, GuiStyle.Ink, TextAnchor.UpperCenter);
        body.wrap = true;
        ui.bodyText = body;
        var time = GuiKit.Place(card.transform, "Best Time", 50, 270, 500, TimeRowHeight);
        GuiKit.Panel(time, GuiStyle.Row, GuiStyle.RowRadius);
        ui.timeText = GuiKit.Label(time.transform, "Text", "", GuiStyle.BodySize, GuiStyle.Warning, TextAnchor.MiddleCenter, bold: true);
        ui.timeContainer = time.sceneObject;
        ui.timeRect = time;
        (ui.playButton, ui.playButtonText) = BottomButton(root.transform, "Play", 490, GuiStyle.Accent);
        (ui.nextButton, ui.nextButtonText) = BottomButton(root.transform, "Next", 490, GuiStyle.Accent);
        ui.nextButton.sceneObject.SetActive(false);
        ui.prompts = Prompts(root.transform);
        ui.selectOnControllerInput = ui.playButton.sceneObject;
        root.sceneObject.SetActive(false);
        return ui;
    }
}
