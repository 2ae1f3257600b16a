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

    public override void SetupBriefing()
    {
        base.SetupBriefing();
        if (topBarText is not null) topBarText.text = GameTexts.Get("freeroam-briefing-topbar");
        float best = PlayerData.CollectAllClocksTime;
        bool hasTime = best < NoTimeAbove;
        if (hasTime && timeText is not null) timeText.text = GameTexts.Get("freeroam-fastest-completion") + " " + TimeHelper.FormatDetailed(best);
        timeContainer?.SetActive(hasTime);
        playButton?.sceneObject.SetActive(!isDebrief);
        nextButton?.sceneObject.SetActive(isDebrief);
    }

    protected override void OnSubmitInput()
    {
        if (EventSystem.current?.currentSelectedGameObject is null) Play();
    }

    public static FreeroamBriefingUI Build(Transform canvas, string name)
    {
        var root = GuiKit.Fill(canvas, name);
        var ui = root.sceneObject.AddComponent<FreeroamBriefingUI>();
        var card = GuiKit.Place(root.transform, "Card", 340, 150, 600, 400);
        GuiKit.Panel(card, GuiStyle.Panel.WithAlpha(0.92f), GuiStyle.PanelRadius, shadow: true);
        ui.topBarText = GuiKit.Label(GuiKit.Place(card.transform, "Title", 30, 24, 540, 56).transform, "Text", "", GuiStyle.TitleSize, GuiStyle.Ink,
            TextAnchor.MiddleCenter, bold: true);
        var body = GuiKit.Label(GuiKit.Place(card.transform, "Body", 50, 100, 500, 140).transform, "Text", GameTexts.Get("briefing-free-description"),
            GuiStyle.BodySize, GuiStyle.Ink, TextAnchor.UpperCenter);
        body.wrap = true;
        var time = GuiKit.Place(card.transform, "Best Time", 50, 270, 500, 60);
        GuiKit.Panel(time, GuiStyle.Row, GuiStyle.RowRadius);
        ui.timeText = GuiKit.Label(time.transform, "Text", "", GuiStyle.BodySize, GuiStyle.Warning, TextAnchor.MiddleCenter, bold: true);
        ui.timeContainer = time.sceneObject;
        (ui.playButton, ui.playButtonText) = BottomButton(root.transform, "Play", 490, GuiStyle.Accent);
        (ui.nextButton, ui.nextButtonText) = BottomButton(root.transform, "Next", 490, GuiStyle.Accent);
        ui.nextButton.sceneObject.SetActive(false);
        ui.selectOnControllerInput = ui.playButton.sceneObject;
        root.sceneObject.SetActive(false);
        return ui;
    }
}
