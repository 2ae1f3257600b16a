/*
 * Builds the results screen in code and runs two animations side by side each time it is shown.
 * Build lays out the hidden screen and fills the public fields; OnInitialize wires the buttons;
 * OnActivate starts the CountUp coroutine and the bar in nextTargetWidget. Clicks, cancel and
 * every choice only set skipScoreAnimation, which CountUp reads on its next pass before handing
 * over to SetAllScoreData for the final texts and the save. The bar does not follow that flag.
 * OnDeactivate undoes what OnActivate started and subscribed.
 */
using System.Collections;
using System.Numerics;
using Game.Core;
using Game.Flow;
using Game.Stunts;
using Platform.Audio;
using Platform.Scenes;
using Platform.Tweening;
using Platform.UI;

namespace Game.Screens;

/// <summary>
/// The results of a timed run: the level score and every statistic count up row by row beside the stored bests, a
/// new best is marked, the wallet and the progress bar towards the next car are shown, and the player retries, spins
/// the prize wheel or leaves. The score state fills it and hears its buttons.
/// </summary>
public sealed class ScoreUI : GuiState
{
    public const string DisabledPriceColor = "#545454FF";
    public const string NewNotificationEvent = "UI/NewNotification";

    public event Action? OnUploadScoreRetry;
    public event Action? OnRetryClicked;
    public event Action? OnExitClicked;
    public event Action? OnSpinClicked;

    public string CounterEvent = "event:/UI/ScoreCounter";
    public Text? scoreInfoText;
    public Text? highscoreInfoText;
    public Button? skipScoreCountButton, coinSpinnerButton, retryButton, exitButton;
    public Text? coinInventory;
    public Text? spinPriceText;
    public RectTransform? newCarIcon;
    public NextTargetWidgetUI? nextTargetWidget;
    public RectTransform? scoreUploadRetryPrompt;
    public RectTransform? replayButtonRectTransform;
    /// <summary>
    /// A request to end the count, not a state: set by the backdrop, cancel or any choice, read by
    /// CountUp and cleared on the next showing.
    /// </summary>
    public bool skipScoreAnimation;

    private AudioEventInstance? counterEventInstance;
    private Coroutine? countRoutine;
    private bool animatingScores;
    /// <summary>
    /// The clock of the count in row climbs, not a 0 to 1 share: it runs past 1 so that the delayed
    /// lower rows can finish too.
    /// </summary>
    private float percentage;
    /// <summary>
    /// How far each row trails the one above it, in the units of percentage: row 3 starts its climb
    /// at 0.3.
    /// </summary>
    private float offset = 0.1f;
    private readonly List<ScoreData> rows = new();
    /// <summary>
    /// Row captions by localisation key, looked up once per count so the per-frame loop does not
    /// fetch them again.
    /// </summary>
    private readonly Dictionary<string, string> rowNames = new();
    private string highscoreText = "";
    private bool counterStarted;

    public bool AnimatingScores => animatingScores;
    public bool CounterStarted => counterStarted;
    public IReadOnlyList<ScoreData> Rows => rows;

    /// <summary>Raised each time the final texts are written and the scores saved.</summary>
    public event Action? OnScoresWritten;

    /// <summary>
    /// The lambdas read the events when a button is pressed, so a handler subscribed after this
    /// call is still heard.
    /// </summary>
    protected override void OnInitialize()
    {
        Bind(skipScoreCountButton, () => skipScoreAnimation = true);
        Bind(retryButton, () => Choose(OnRetryClicked));
        Bind(exitButton, () => Choose(OnExitClicked));
        Bind(coinSpinnerButton, () => Choose(OnSpinClicked));
    }

    /// <summary>
    /// Clears earlier listeners first, so binding the same button twice does not run its action
    /// twice. A button that was not built is skipped.
    /// </summary>
    private static void Bind(Button? button, Action action)
    {
        if (button is null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    public void Retry() => Choose(OnRetryClicked);
    public void Exit() => Choose(OnExitClicked);

    /// <summary>
    /// The count is asked to end, not ended here: the final write and save come from CountUp's next
    /// pass, not from within this call. The event is raised last, and with no subscriber only the
    /// sound and the skip remain.
    /// </summary>
    private void Choose(Action? choice)
    {
        skipScoreAnimation = true;
        Audio.PlayButtonSound();
        choice?.Invoke();
    }

    public void SetScoreUploadRetryPromptVisible(bool visible) => scoreUploadRetryPrompt?.sceneObject.SetActive(visible);

    protected override void OnActivate()
    {
        // Called once by hand so the wallet and price are right at once, without waiting for the
        // coins to change.
        UpdateCoins();
        Coins.OnCoinsUpdated += UpdateCoins;

        counterEventInstance = AudioEngine.CreateInstance(CounterEvent);
        // Must be cleared before CountUp starts, or a skip left from the last showing would end
        // the new count on its first pass.
        skipScoreAnimation = false;
        counterStarted = false;
        // Hidden first because ShowNewCarIcon returns early on a visible icon; this way its punch
        // and sound play on each showing that has a car to unlock.
        newCarIcon?.sceneObject.SetActive(false);
        if (ScoreCars.Roster is { AnyUnlockable: true }) ShowNewCarIcon();
        // Without a roster the prizes count as all owned, so the spin button stays hidden.
        coinSpinnerButton?.sceneObject.SetActive(!(ScoreCars.Roster?.AllItemsInSpinnerOwned ?? true));
        replayButtonRectTransform?.sceneObject.SetActive(Replay.Instance is { HasRecordedGameplay: true });

        StopAllCoroutines();
        countRoutine = StartCoroutine(CountUp());

        if (nextTargetWidget is not null)
        {
            // Setup has to come before StartTween, since it resets the score and picks the target
            // the fill is measured against. A run of 0 sets the bar without a tween, and the
            // completion callback is then not called.
            nextTargetWidget.Setup(OnProgressTweenComplete, false);
            float run = Score.Instance?.GetLevelLeaderboardData((LevelName)PlayerData.SelectedLevel)?.currentSessionScore ?? 0f;
            nextTargetWidget.StartTween(run);
        }
    }

    protected override void OnDeactivate()
    {
        if (countRoutine is not null) StopCoroutine(countRoutine);
        countRoutine = null;
        animatingScores = false;
        if (counterEventInstance is not null)
        {
            // The handle is cleared after the release, so the null checks in CountUp skip the
            // sound from here on.
            counterEventInstance.Stop(AudioStopMode.Immediate);
            counterEventInstance.Release();
            counterEventInstance = null;
        }
        Coins.OnCoinsUpdated -= UpdateCoins;
        // A fill still running is finished without its callback, and the points it carries are
        // stored.
        nextTargetWidget?.Stop();
    }

    protected override void OnCancelInput() => skipScoreAnimation = true;

    protected override void OnOptionInput()
    {
        // The input counts only while the failed-upload prompt is showing; otherwise it does
        // nothing.
        if (scoreUploadRetryPrompt is { } p && p.sceneObject.activeSelf) OnUploadScoreRetry?.Invoke();
    }

    /// <summary>The replay button: opens the preview and slides itself away.</summary>
    public void OpenReplay()
    {
        Replay.Instance?.ShowPreviewWindow();
        if (replayButtonRectTransform is not { } button) return;
        Tween.Kill(button);
        // Slides to minus its own width, past the left edge, and keeps its height on the screen.
        button.TweenAnchorPos(new Vector2(-button.sizeDelta.X, button.anchoredPosition.Y), 1f).SetTarget(button);
    }

    private void UpdateCoins()
    {
        if (coinInventory is not null) coinInventory.text = NumberFormat.ScoreToString(Coins.Amount);
        bool affordable = Coins.HasEnough(Coins.SPIN_PRICE);
        if (coinSpinnerButton is not null) coinSpinnerButton.interactable = affordable;
        if (spinPriceText is not null)
        {
            string price = NumberFormat.ScoreToString(Coins.SPIN_PRICE);
            spinPriceText.text = affordable ? price : StringHelper.WrapInColor(price, DisabledPriceColor);
        }
    }

    private void ShowNewCarIcon()
    {
        // OnActivate and the end of the bar's fill both call this; the visible check keeps the
        // second call from repeating the punch and sound.
        if (newCarIcon is not { } icon || icon.sceneObject.activeSelf) return;
        icon.sceneObject.SetActive(true);
        icon.transform.TweenKill();
        // A punch killed midway leaves the icon at an odd scale, so it is put back to 1 before the
        // next one starts.
        icon.transform.localScale = Vector3.One;
        icon.transform.TweenPunchScale(new Vector3(0.3f, 0.3f, 0.3f), 0.3f, 10, 1f).OnStart(() => StuntHooks.PlaySound?.Invoke(NewNotificationEvent));
    }

    private void OnProgressTweenComplete()
    {
        // The roster is asked again when the fill ends, so a car that was not unlockable on
        // activation can still show its icon.
        if (ScoreCars.Roster is { AnyUnlockable: true }) ShowNewCarIcon();
    }

    private IEnumerator CountUp()
    {
        animatingScores = true;
        percentage = 0f;
        offset = 0.1f;
        BuildRows();
        counterEventInstance?.SetPitch(0.9f);
        rowNames.Clear();
        foreach (var row in rows) rowNames[row.LocalisationKey] = GameTexts.Get(row.LocalisationKey);
        highscoreText = GameTexts.Get("score-highscore");

        while (true)
        {
            // Checked at the top of each pass, so a count that ends by itself still draws its last
            // frame and writes the final texts on the following one.
            if (!animatingScores || skipScoreAnimation)
            {
                SetAllScoreData();
                countRoutine = null;
                yield break;
            }
            var scores = new List<string>(rows.Count);
            var bests = new List<string>(rows.Count);
            for (int i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                // The sine eases each row out: halfway through its climb it already shows about
                // 71% of its score. The clamp holds rows at 0 before their turn and at full after
                // it.
                float p = MathF.Sin(Math.Clamp(percentage - offset * i, 0f, 1f) * MathF.PI / 2f);
                // The counter sound starts once per showing, and only if some row has points to
                // count.
                if (row.currentSessionScore > 0f && !counterStarted)
                {
                    counterStarted = true;
                    counterEventInstance?.Start();
                }
                // The new-best mark waits until the row passes 75% of its score, about 54% into
                // its climb. Equalling the stored best is not a new best.
                bests.Add(p > 0.75f && row.currentSessionScore > row.score ? highscoreText : Red(row.ScoreToString()));
                scores.Add(Name(row) + " " + Red(row.GetScoreAtPercentage(Math.Clamp(p, 0f, 1f))));
            }
            // The last row is full at offset * (Count - 1) + 1, so this leaves one more offset of
            // time: five rows end at 1.5.
            if (percentage >= offset * rows.Count + 1f) animatingScores = false;
            // Fades from 0.3 to silence at a percentage of 1.5, three seconds in.
            counterEventInstance?.SetVolume(Math.Clamp(0.3f - 0.2f * percentage, 0f, 1f));
            Write(scores, bests);
            // Half a unit per second, so one row climbs in two seconds and five rows take about
            // three in all.
            percentage += 0.5f * Time.deltaTime;
            yield return null;
        }
    }

    /// <summary>Every row at its full run score, the bests or the new-best mark, then the bests and career saved.</summary>
    public void SetAllScoreData()
    {
        // Lets this method work without CountUp having run: the rows and the mark's text are
        // filled in here if missing, and Name looks up captions that were not cached.
        if (rows.Count == 0) BuildRows();
        if (highscoreText.Length == 0) highscoreText = GameTexts.Get("score-highscore");
        var scores = new List<string>(rows.Count);
        var bests = new List<string>(rows.Count);
        foreach (var row in rows)
        {
            bests.Add(row.currentSessionScore > row.score ? highscoreText : Red(row.ScoreToString()));
            scores.Add(Name(row) + " " + Red(row.FormatScore(row.currentSessionScore)));
        }
        // The texts are made before SaveScores because the mark compares the run with the best
        // stored so far. OnScoresWritten comes last, so its listeners run after the save.
        Write(scores, bests);
        Score.Instance?.SaveScores();
        OnScoresWritten?.Invoke();
    }

    /// <summary>
    /// The level's score comes first, then the statistics; this order sets both the lines of the
    /// table and the delay of each row. Without a Score instance the list stays empty.
    /// </summary>
    private void BuildRows()
    {
        rows.Clear();
        if (Score.Instance is not { } score) return;
        if (score.GetLevelLeaderboardData((LevelName)PlayerData.SelectedLevel) is { } level) rows.Add(level);
        rows.AddRange(score.StatsLeaderboardData);
    }

    private string Name(ScoreData row)
        => rowNames.TryGetValue(row.LocalisationKey, out var name) ? name : GameTexts.Get(row.LocalisationKey);

    private static string Red(string? text) => StringHelper.WrapInColor(text ?? "", "red");

    /// <summary>
    /// Both lists hold one entry per row in the same order, so line n of one column belongs to line
    /// n of the other.
    /// </summary>
    private void Write(List<string> scores, List<string> bests)
    {
        if (scoreInfoText is not null) scoreInfoText.text = string.Join("\n", scores);
        if (highscoreInfoText is not null) highscoreInfoText.text = string.Join("\n", bests);
    }

    public static ScoreUI Build(Transform canvas)
    {
        var root = GuiKit.Fill(canvas, "ScoreUI");
        var ui = root.sceneObject.AddComponent<ScoreUI>();
        var r = root.transform;
        var scrim = GuiKit.Fill(r, "Scrim");
        var scrimImage = scrim.sceneObject.AddComponent<Image>();
        scrimImage.color = GuiStyle.Scrim.WithAlpha(0.85f);
        // A click anywhere off the buttons ends the count; the arrow keys never land on it, or the selection would
        // vanish into the backdrop and Enter would only skip the count.
        ui.skipScoreCountButton = scrim.sceneObject.AddComponent<Button>();
        ui.skipScoreCountButton.navigation = new Navigation { mode = NavigationMode.None };

        GuiKit.Label(GuiKit.Place(r, "Title", 240, 30, 800, 60).transform, "Text", GameTexts.Get("score-title"), GuiStyle.TitleSize, GuiStyle.Ink,
            TextAnchor.MiddleCenter, bold: true, shadow: true);

        // Positions assume a layout 1280 wide: 1280 - 28 - 220 puts the wallet at 1032, leaving 28
        // at the right.
        var wallet = GuiKit.Place(r, "Wallet", 1280 - 28 - 220, 24, 220, 56);
        GuiKit.Panel(wallet, GuiStyle.Panel.WithAlpha(0.92f), GuiStyle.RowRadius);
        GuiKit.Panel(GuiKit.Place(wallet.transform, "Coin", 16, 16, 24, 24), GuiStyle.Warning, 12f);
        ui.coinInventory = GuiKit.Label(GuiKit.Place(wallet.transform, "Amount", 52, 0, 156, 56).transform, "Text", "", GuiStyle.HeadingSize, GuiStyle.Warning,
            TextAnchor.MiddleRight, bold: true);

        var table = GuiKit.Place(r, "Rows", 240, 104, 800, 250);
        GuiKit.Panel(table, GuiStyle.Panel.WithAlpha(0.94f), GuiStyle.PanelRadius, shadow: true);
        GuiKit.Label(GuiKit.Place(table.transform, "Run Heading", 36, 14, 400, 30).transform, "Text", GameTexts.Get("score-column-run"), GuiStyle.SmallSize, GuiStyle.Muted, bold: true);
        GuiKit.Label(GuiKit.Place(table.transform, "Best Heading", 480, 14, 284, 30).transform, "Text", GameTexts.Get("score-column-best"), GuiStyle.SmallSize, GuiStyle.Muted,
            TextAnchor.MiddleRight, bold: true);
        // The scores and bests are separate texts that must share their top and font size, or
        // their lines would no longer sit side by side.
        ui.scoreInfoText = GuiKit.Label(GuiKit.Place(table.transform, "Scores", 36, 52, 460, 190).transform, "Text", "", GuiStyle.BodySize + 1, GuiStyle.Ink, TextAnchor.UpperLeft);
        ui.highscoreInfoText = GuiKit.Label(GuiKit.Place(table.transform, "Bests", 480, 52, 284, 190).transform, "Text", "", GuiStyle.BodySize + 1, GuiStyle.Ink, TextAnchor.UpperRight);

        ui.nextTargetWidget = NextTargetWidgetUI.Build(r, 240, 384, 800);

        // The three buttons span the table's width: 240 to 490, 515 to 765 and 790 to 1040, with
        // gaps of 25.
        ui.retryButton = GuiKit.Button(GuiKit.Place(r, "Retry", 240, 500, 250, GuiStyle.ButtonHeight), GameTexts.Get("score-retry"), GuiStyle.Accent);
        var spin = GuiKit.Place(r, "Spin", 515, 500, 250, GuiStyle.ButtonHeight);
        ui.coinSpinnerButton = GuiKit.Button(spin, GameTexts.Get("score-spin"), GuiStyle.Row);
        if (spin.transform.Find("Caption")?.GetComponent<Text>() is { } spinCaption)
        {
            // The caption moves to the left of the spin button to make room for the price at its
            // right end.
            spinCaption.alignment = TextAnchor.MiddleLeft;
            spinCaption.rectTransform.offsetMin = new Vector2(20, 0);
        }
        ui.spinPriceText = GuiKit.Label(spin.transform, "Price", "", GuiStyle.BodySize, GuiStyle.Warning, TextAnchor.MiddleRight, bold: true);
        ui.spinPriceText.rectTransform.offsetMax = new Vector2(-18, 0);
        var exit = GuiKit.Place(r, "Exit", 790, 500, 250, GuiStyle.ButtonHeight);
        ui.exitButton = GuiKit.Button(exit, GameTexts.Get("score-exit"), GuiStyle.Row);
        var badge = GuiKit.Place(exit.transform, "New Car", 180, -16, 84, 30);
        // The pivot moves to the middle so the punch scales the badge about its centre. The
        // position is then restated for that pivot: 180 + 84 / 2 = 222 and -16 + 30 / 2 = -1.
        badge.pivot = new Vector2(0.5f, 0.5f);
        badge.anchoredPosition = new Vector2(222, -1);
        GuiKit.Panel(badge, GuiStyle.Positive, 15f);
        GuiKit.Label(badge.transform, "Text", GameTexts.Get("score-new-car"), GuiStyle.CaptionSize, GuiStyle.Scrim, TextAnchor.MiddleCenter, bold: true);
        ui.newCarIcon = badge;

        var prompt = GuiKit.Place(r, "Retry Prompt", 340, 582, 600, 48);
        GuiKit.Panel(prompt, GuiStyle.PanelRaised, GuiStyle.RowRadius);
        GuiKit.Label(prompt.transform, "Text", GameTexts.Get("gameover-upload-failed"), GuiStyle.SmallSize, GuiStyle.Warning, TextAnchor.MiddleCenter);
        ui.scoreUploadRetryPrompt = prompt;

        var replay = GuiKit.Place(r, "Replay", 28, 300, 150, GuiStyle.ButtonHeight);
        GuiKit.Button(replay, GameTexts.Get("score-replay"), GuiStyle.Row).onClick.AddListener(ui.OpenReplay);
        ui.replayButtonRectTransform = replay;

        // The orange retry button takes a light frame, the dark ones the accent colour, so the selection shows on each.
        FocusFrame.AddToMain(ui.retryButton, GuiStyle.RowRadius, GuiStyle.Row);
        FocusFrame.AddTo(ui.coinSpinnerButton, GuiStyle.RowRadius);
        FocusFrame.AddTo(ui.exitButton, GuiStyle.RowRadius);
        ui.selectOnControllerInput = ui.retryButton.sceneObject;
        badge.sceneObject.SetActive(false);
        prompt.sceneObject.SetActive(false);
        // The screen starts hidden with its fields already filled; OnActivate decides later on the
        // icon, the spin button and the replay button, while the prompt waits for
        // SetScoreUploadRetryPromptVisible.
        root.sceneObject.SetActive(false);
        return ui;
    }
}
