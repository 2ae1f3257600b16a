using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Stunts.Challenges;
using Platform.Scenes;
using Platform.UI;

namespace Game.Screens;

/// <summary>
/// Lays out the run's HUD for the 1280 × 720 reference screen (the canvas scales it to the window): the score top
/// left, the streak and multiplier top centre, the clock top right with its bonus under it, the challenges down the
/// left, the stunt text and the message line in the middle, the boost and reset fills bottom left and the controls'
/// prompts along the bottom.
/// </summary>
public static class HudLayout
{
    public const string ControlsPromptKey = "hud-controls-prompt";

    public static HudUI Build(Transform canvas)
    {
        var root = GuiKit.Fill(canvas, "HudUI");
        var hud = root.sceneObject.AddComponent<HudUI>();
        var r = root.transform;

        var scorePanel = GuiKit.PlaceOnScreen(r, "Score", 28, 24, 300, 84);
        GuiKit.Panel(scorePanel, GuiStyle.Panel.WithAlpha(0.82f), GuiStyle.RowRadius);
        GuiKit.Label(GuiKit.Place(scorePanel.transform, "Caption", 18, 8, 260, 22).transform, "Text", GameTexts.Get("hud-label-score"), GuiStyle.CaptionSize, GuiStyle.Muted, bold: true);
        hud.totalScoreLabel = GuiKit.Label(GuiKit.Place(scorePanel.transform, "Total", 18, 30, 270, 44).transform, "Text", "", GuiStyle.HeadingSize + 6, GuiStyle.Ink, bold: true, shadow: true);

        hud.comboTimerWidget = ComboTimerWidget.Build(r, 340, 20, 600, 70);

        var clock = GuiKit.PlaceOnScreen(r, "Remaining Time", 1280 - 28 - 210, 24, 210, 84);
        GuiKit.Panel(clock, GuiStyle.Panel.WithAlpha(0.82f), GuiStyle.RowRadius);
        hud.remainingTimePanel = clock.sceneObject;
        // One line whatever the clock reads: collected clocks can take a run past 99 seconds, and "120 sec" is wider
        // than the panel's inner room would wrap.
        hud.remainingTimeLabel = GuiKit.Label(GuiKit.Place(clock.transform, "Text", 4, 10, 202, 64).transform, "Text", "", GuiStyle.TitleSize, GuiStyle.Ink,
            TextAnchor.MiddleCenter, bold: true, shadow: true);
        hud.remainingTimeLabel.wrap = false;
        hud.timeAddedLabel = GuiKit.Label(GuiKit.PlaceOnScreen(r, "Time Added", 1280 - 28 - 210, 118, 210, 56).transform, "Text", "+0", GuiStyle.TitleSize,
            GuiStyle.Positive, TextAnchor.MiddleCenter, bold: true, shadow: true, outline: true);
        hud.clocksCollectedText = GuiKit.Label(GuiKit.PlaceOnScreen(r, "Clocks", 1280 - 28 - 420, 24, 420, 84).transform, "Text", "", GuiStyle.HeadingSize, GuiStyle.Ink,
            TextAnchor.MiddleRight, bold: true, shadow: true, outline: true);
        hud.clocksCollectedText.sceneObject.SetActive(false);

        var challenges = GuiKit.PlaceOnScreen(r, "HUD Challenges", 0, 0, 1280, 720);
        hud.challengesWidget = challenges.sceneObject.AddComponent<HudChallengesUI>();
        challenges.sceneObject.SetActive(false);

        hud.currentStuntLabel = GuiKit.Label(GuiKit.PlaceOnScreen(r, "Stunt", 240, 96, 800, 80).transform, "Text", "", GuiStyle.HeadingSize, GuiStyle.Ink,
            TextAnchor.UpperCenter, bold: true, shadow: true, outline: true);
        // Above the car: lower down, the chase camera has the car's roof there.
        hud.messageLabel = GuiKit.Label(GuiKit.PlaceOnScreen(r, "Message", 240, 262, 800, 50).transform, "Text", "", GuiStyle.HeadingSize, GuiStyle.Warning,
            TextAnchor.MiddleCenter, bold: true, shadow: true, outline: true);

        GuiKit.Label(GuiKit.PlaceOnScreen(r, "Boost Caption", 28, 720 - 96, 260, 20).transform, "Text", "BOOST", GuiStyle.CaptionSize, GuiStyle.Muted, bold: true, shadow: true, outline: true);
        var boost = GuiKit.PlaceOnScreen(r, "Boost", 28, 720 - 74, 260, 18);
        GuiKit.Panel(boost, GuiStyle.Panel.WithAlpha(0.7f), 9f);
        hud.boostDisplay = Fill(boost.transform, "Fill", 260, 18, GuiStyle.Accent);
        var reset = GuiKit.PlaceOnScreen(r, "Reset Hold", 28, 720 - 130, 260, 18);
        // On a track like the boost bar's, so the growing fill shows how much longer R has to be held.
        var resetTrack = GuiKit.Place(reset.transform, "Track", 0, 0, 260, 18);
        GuiKit.Panel(resetTrack, GuiStyle.Panel.WithAlpha(0.7f), 9f);
        hud.resetTimerTrack = resetTrack.sceneObject;
        hud.resetTimerImage = Fill(resetTrack.transform, "Fill", 260, 18, GuiStyle.Warning);
        // Named like the boost bar under it, and shown and hidden with the fill: a yellow bar that grows while R is
        // held says nothing by itself about what letting go too early will not do.
        GuiKit.Label(GuiKit.Place(hud.resetTimerImage.transform, "Caption", 0, -22, 260, 20).transform, "Text", GameTexts.Get("hud-label-reset"),
            GuiStyle.CaptionSize, GuiStyle.Warning, bold: true, shadow: true, outline: true);
        reset.sceneObject.SetActive(true);

        // The keyboard's or the pad's own buttons, written again whenever the player picks up the other.
        var prompt = GuiKit.Label(GuiKit.PlaceOnScreen(r, "Controls Prompt", 300, 720 - 40, 680, 28).transform, "Text", "", GuiStyle.SmallSize, GuiStyle.Ink,
            TextAnchor.MiddleCenter, bold: true, shadow: true, outline: true);
        var promptText = prompt.sceneObject.AddComponent<LocalizedTextView>();
        promptText.key = ControlsPromptKey;
        promptText.replaceActionsWithButtons = true;
        hud.controlsPrompt = prompt.sceneObject;

        // A caption-sized line just above the controls' prompts, under the car: a hint that comes up mid-flip must not
        // cover the car or the sky it is flying through.
        var hintBox = GuiKit.PlaceOnScreen(r, "Tutorial Hint", 300, 720 - 92, 680, 48);
        GuiKit.Panel(hintBox, GuiStyle.Panel.WithAlpha(0.8f), GuiStyle.RowRadius);
        var hintText = GuiKit.Label(hintBox.transform, "Text", "", GuiStyle.SmallSize, GuiStyle.Warning, TextAnchor.MiddleCenter, bold: true);
        hintText.wrap = true;
        hintText.rectTransform.offsetMin = new Vector2(12, 0);
        hintText.rectTransform.offsetMax = new Vector2(-12, 0);
        // As wide as the hint, up to the prompts' width, where a long one wraps.
        FitWidthToText.AddTo(hintBox, hintText, padding: 24);
        hintBox.sceneObject.SetActive(false);
        var tutorialObject = new SceneObject("Tutorial");
        tutorialObject.transform.SetParent(r, false);
        hud.tutorial = tutorialObject.AddComponent<Tutorial>();
        hud.tutorial.hint = hintBox.sceneObject;

        var fade = GuiKit.Fill(r, "Reset Fade");
        var fadeImage = fade.sceneObject.AddComponent<Image>();
        fadeImage.color = Color.white.WithAlpha(0f);
        fadeImage.raycastTarget = false;
        hud.resetFadeImage = fade.sceneObject.AddComponent<ResetFadeWidget>();

        root.sceneObject.SetActive(false);
        return hud;
    }

    private static Image Fill(Transform parent, string name, float w, float h, Color color)
    {
        var image = GuiKit.Place(parent, name, 0, 0, w, h).sceneObject.AddComponent<Image>();
        image.sprite = SpriteFactory.RoundedRect(h * 0.5f);
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Horizontal;
        image.fillAmount = 0f;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }
}
