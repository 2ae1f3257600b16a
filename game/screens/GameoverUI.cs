/*
 * Displays the end-of-run overlay and turns player input into continue and retry events; the
 * posting itself is left to whoever listens. Build creates everything hidden, and the owner then
 * sets the score and caption and switches the indicator, retry prompt and continue label through
 * the setters. Those objects' active flags are the only record of the current stage: Continue and
 * OnOptionInput read them to decide whether an input counts.
 */
using System.Numerics;
using Game.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Screens;

/// <summary>
/// The overlay while a timed run's final score is banked and posted: a caption, the final score, a turning
/// "uploading" mark, and, after a failed post where the platform insists on it, a prompt to retry or continue.
/// </summary>
public sealed class GameoverUI : GuiState
{
    public event Action? OnContinueTapped;
    public event Action? OnRetryScoreUploadTapped;

    /// <summary>
    /// Number of game-overs that get the fixed caption. With 1, a stored count of 0 shows it and
    /// becomes 1, and from then on the random variants are used.
    /// </summary>
    public int amountBeforeRandom = 1;
    public Text? label;
    public Text? scoreLabel;
    public SceneObject? continueLabel;
    public RectTransform? scoreUploadRetryPrompt;
    public RectTransform? uploadingScoreIndicator;
    public RectTransform? spinner;
    /// <summary>
    /// Seconds that must be exceeded before the spinner takes its next step.
    /// </summary>
    public float rotateTimeout = 0.1f;
    private float rotateTime;

    /// <summary>
    /// Reads the prompt's own flag, so it can be true while the overlay as a whole is hidden; a
    /// prompt that was never assigned counts as not visible.
    /// </summary>
    public bool RetryPromptVisible => scoreUploadRetryPrompt is { } p && p.sceneObject.activeSelf;
    public bool ContinueLabelVisible => continueLabel is { activeSelf: true };
    public bool UploadingIndicatorVisible => uploadingScoreIndicator is { } u && u.sceneObject.activeSelf;

    public void SetScore(string text)
    {
        if (scoreLabel is not null) scoreLabel.text = text;
    }

    /// <summary>The first game-overs of a player show the fixed caption, every later one a random variant.</summary>
    public void RandomizeLabelText()
    {
        // Leaving before the count is read means a game-over without a caption does not use up a
        // fixed one.
        if (label is null) return;
        int seen = PlayerData.GetInt(PlayerData.Keys.HAS_SEEN_GAMEOVER_TEXT, 0);
        if (seen < amountBeforeRandom)
        {
            // The count lives in PlayerData rather than in this object, and stops growing once it
            // reaches amountBeforeRandom.
            PlayerData.SetInt(PlayerData.Keys.HAS_SEEN_GAMEOVER_TEXT, seen + 1);
            label.text = GameTexts.Get("gameover");
        }
        else label.text = GameTexts.GetRandom("gameover-random");
    }

    public void SetContineLabelActive(bool active) => continueLabel?.SetActive(active);

    public void SetScoreUploadRetryPromptVisible(bool visible) => scoreUploadRetryPrompt?.sceneObject.SetActive(visible);

    public void SetUploadingScoreIndicatorVisible(bool visible) => uploadingScoreIndicator?.sceneObject.SetActive(visible);

    protected override void OnSubmitInput() => Continue();

    protected override void OnTouchScreen() => Continue();

    protected override void OnOptionInput()
    {
        // Retry is accepted only while its prompt is up, so the option button cannot ask for
        // another upload at any other stage.
        if (!RetryPromptVisible) return;
        Audio.PlayButtonSound();
        OnRetryScoreUploadTapped?.Invoke();
    }

    /// <summary>A tap or submit goes on only while there is something to go on from.</summary>
    public void Continue()
    {
        // Either flag is enough, so a player facing the retry prompt can also go on without
        // retrying. With both hidden the input is dropped without a sound.
        if (!ContinueLabelVisible && !RetryPromptVisible) return;
        Audio.PlayButtonSound();
        OnContinueTapped?.Invoke();
    }

    protected override void OnUpdate()
    {
        rotateTime += Time.deltaTime;
        if (rotateTime <= rotateTimeout) return;
        // The excess is discarded and at most one step is taken per frame: with frames of 0.04 s
        // the spinner steps at 0.12 s, not 0.1 s. Twelve steps of 30 degrees make a full turn.
        rotateTime = 0f;
        if (spinner is not null) spinner.transform.localRotation *= Quaternion.CreateFromAxisAngle(new Vector3(0, 0, -1), 30f * MathF.PI / 180f);
    }

    public static GameoverUI Build(Transform canvas)
    {
        var root = GuiKit.Fill(canvas, "GameoverUI");
        var ui = root.sceneObject.AddComponent<GameoverUI>();
        var scrim = GuiKit.Fill(root.transform, "Scrim").sceneObject.AddComponent<Image>();
        scrim.color = GuiStyle.Scrim.WithAlpha(0.55f);
        // The scrim and the band are only drawn; neither takes pointer hits.
        scrim.raycastTarget = false;
        var band = GuiKit.PlaceOnScreen(root.transform, "Band", 0, 220, 1280, 250, bottomFrom: GuiKit.NoBottomRow);
        var bandImage = band.sceneObject.AddComponent<Image>();
        bandImage.color = GuiStyle.Panel.WithAlpha(0.88f);
        bandImage.raycastTarget = false;
        ui.label = GuiKit.Label(GuiKit.Place(band.transform, "Caption", 0, 24, 1280, 60).transform, "Text", "", GuiStyle.TitleSize, GuiStyle.Accent,
            TextAnchor.MiddleCenter, bold: true, shadow: true);
        ui.scoreLabel = GuiKit.Label(GuiKit.Place(band.transform, "Score", 0, 94, 1280, 90).transform, "Text", "", 72, GuiStyle.Ink,
            TextAnchor.MiddleCenter, bold: true, shadow: true);

        var uploading = GuiKit.Place(band.transform, "Uploading", 540, 196, 200, 40);
        var spin = GuiKit.Place(uploading.transform, "Spinner", 0, 4, 32, 32);
        // Rotation goes round the pivot, so it is moved to the middle of the 32-unit square. The
        // position is then restated for that centre: 16 across and 4 + 16 = 20 down.
        spin.pivot = new Vector2(0.5f, 0.5f);
        spin.anchoredPosition = new Vector2(16, -20);
        // The two marks sit at opposite ends of the square in different colours, which makes each
        // half turn distinguishable.
        GuiKit.Panel(GuiKit.Place(spin.transform, "Dot", 12, 0, 8, 12), GuiStyle.Accent, 4f);
        GuiKit.Panel(GuiKit.Place(spin.transform, "Tail", 12, 20, 8, 12), GuiStyle.Muted, 4f);
        ui.spinner = spin;
        GuiKit.Label(GuiKit.Place(uploading.transform, "Text", 44, 0, 156, 40).transform, "Text", GameTexts.Get("gameover-uploading"), GuiStyle.SmallSize, GuiStyle.Muted);
        ui.uploadingScoreIndicator = uploading;

        var prompt = GuiKit.PlaceOnScreen(root.transform, "Retry Prompt", 340, 490, 600, 64, bottomFrom: GuiKit.NoBottomRow);
        GuiKit.Panel(prompt, GuiStyle.PanelRaised, GuiStyle.RowRadius, shadow: true);
        GuiKit.Label(prompt.transform, "Text", GameTexts.Get("gameover-upload-failed"), GuiStyle.BodySize, GuiStyle.Warning, TextAnchor.MiddleCenter, bold: true);
        ui.scoreUploadRetryPrompt = prompt;

        var tap = GuiKit.Label(GuiKit.PlaceOnScreen(root.transform, "Continue", 0, 570, 1280, 40, bottomFrom: GuiKit.NoBottomRow).transform, "Text", GameTexts.Get("gameover-continue"),
            GuiStyle.BodySize, GuiStyle.Muted, TextAnchor.MiddleCenter);
        // The label's parent is the placed box, so switching it hides the box and its text
        // together.
        ui.continueLabel = tap.transform.parent!.sceneObject;

        // With the prompt and the continue label both off, Continue ignores input until a setter
        // shows one of them.
        uploading.sceneObject.SetActive(false);
        prompt.sceneObject.SetActive(false);
        ui.continueLabel.SetActive(false);
        root.sceneObject.SetActive(false);
        return ui;
    }
}
