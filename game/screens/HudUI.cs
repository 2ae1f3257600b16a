using System.Numerics;
using Game.Core;
using Game.Flow;
using Timer = Game.Flow.Timer;
using Game.Stunts;
using Game.Stunts.Challenges;
using Game.Vehicle;
using Platform.Scenes;
using Platform.Tweening;
using Platform.UI;
using static Game.Core.KeptTween;

namespace Game.Screens;

/// <summary>
/// The screen over a single-player run: player 0's total score, the stunt text, the streak and multiplier through the
/// combo widget, the clock and its time bonuses in a timed run, the clocks collected in free roam, the boost meter, the
/// hold-to-reset fill, a one-line message and the reset fade. It reads player 0's car every frame and hears the clock
/// only while it is shown.
/// </summary>
public sealed class HudUI : GuiState
{
    public const string CollectedClocksKey = "hud-label-collected-clocks";
    public const string CollectedTimeKey = "hud-label-collected-time";
    public const string HighscoreKey = "score-highscore";
    public const float StuntHoldSeconds = 2f;

    public Tutorial? tutorial;
    public Text? clocksCollectedText;
    public Slider? steerInput;
    public Image? boostDisplay;
    public ResetFadeWidget? resetFadeImage;
    public ComboTimerWidget? comboTimerWidget;
    public HudChallengesUI? challengesWidget;
    public SceneObject? remainingTimePanel;
    public SceneObject? controlsPrompt;

    private bool updatedHud;
    private float stuntEndTime = -1f;
    public Text? totalScoreLabel, remainingTimeLabel, currentStuntLabel, timeAddedLabel, messageLabel;
    public Image? resetTimerImage;
    /// <summary>The reset bar's track, shown and hidden with its fill; without one the fill itself shows and hides.</summary>
    public SceneObject? resetTimerTrack;
    private Timer? timer;
    private VehicleParent? currentVehicle;
    private int currentClocks, totalClocks;
    private ModeName currentMode;
    private Text? activeAddTimeEffect;
    private int currentTimeAdd;
    private int cachedScore = -1;
    private VehicleDebug? resetSource;

    public int CurrentClocks => currentClocks;
    public Text? ActiveAddTimeEffect => activeAddTimeEffect is { IsAlive: true } shown && shown.sceneObject.activeSelf ? shown : null;

    /// <summary>
    /// The run's clock. Its bonuses are heard from here on, also while the HUD is hidden by a cinematic shot, so a
    /// clock picked up during a shot still counts towards free roam's collect-all time; the bonus text of a timed run
    /// shows only while the HUD does.
    /// </summary>
    public void SetTimerReference(Timer clock)
    {
        if (timer is not null) timer.OnTimeAdded -= OnTimeAdded;
        timer = clock;
        timer.OnTimeAdded += OnTimeAdded;
    }

    public void SetTotalClocks(int total) => totalClocks = total;

    /// <summary>Readies the challenge list's lines for a timed run's session just dealt, behind the loading overlay.</summary>
    public void ReadyChallengeLines() => challengesWidget?.ReadyItems();

    public void StartGameSession()
    {
        currentMode = (ModeName)PlayerData.SelectedMode;
        currentClocks = 0;
        switch (currentMode)
        {
            case ModeName.Time:
                remainingTimePanel?.SetActive(true);
                ShowRemaining();
                clocksCollectedText?.sceneObject.SetActive(false);
                if (challengesWidget is not null)
                {
                    challengesWidget.sceneObject.SetActive(true);
                    challengesWidget.ShowItems();
                }
                break;
            case ModeName.Free:
                remainingTimePanel?.SetActive(false);
                challengesWidget?.sceneObject.SetActive(false);
                if (clocksCollectedText is not null)
                {
                    clockLines.Ready(totalClocks);
                    ReadyCollectedLine();
                    clocksCollectedText.text = clockLines.For(0, totalClocks);
                    clocksCollectedText.sceneObject.SetActive(true);
                }
                break;
        }
    }

    protected override void OnInitialize() => timeAddedLabel?.sceneObject.SetActive(false);

    protected override void OnActivate()
    {
        ResetBarShown(false);
        foreach (var label in new[] { totalScoreLabel, currentStuntLabel, timeAddedLabel, messageLabel })
            if (label is not null) label.text = "";
        // The clock's own text stays: a blank clock for the second until its next tick reads as a fault.
        cachedScore = -1;
        if (timer is not null)
        {
            timer.OnSecondPassed += OnSecondPassed;
            timer.OnTimerFinished += OnTimerFinished;
            if (currentMode == ModeName.Time) ShowRemaining();
        }
        updatedHud = true;
        if (!currentVehicle.Exists()) currentVehicle = Car.Instance?.GetVehicleParent(0);
        comboTimerWidget?.Bind(currentVehicle?.StuntDetect);
        tutorial?.Init(currentVehicle);
        if (currentVehicle?.StuntDetect is { } hub) hub.DoDisplayMessage += DoDisplayMessage;
        ReadyMessageTweens();
        if ((ModeName)PlayerData.SelectedMode == ModeName.Time) ReadyTimeBonus();
        resetSource = currentVehicle?.VehicleDebug;
        if (resetSource is not null) resetSource.CarResetEvent += OnCarReset;
        steerInput?.sceneObject.SetActive(DetectInput.UsingAppleTVRemote);
        controlsPrompt?.SetActive(!PlatformDependent.AllowTouchControls);
    }

    protected override void OnDestroy()
    {
        if (timer is not null) timer.OnTimeAdded -= OnTimeAdded;
        // The kept tweens never end on their own.
        foreach (var kept in new Tween?[] { messageIn, messageShow, messageOut, messageHide, timeBonusRise, timeBonusFade }) kept?.Kill();
        base.OnDestroy();
    }

    protected override void OnDeactivate()
    {
        if (timer is not null)
        {
            timer.OnSecondPassed -= OnSecondPassed;
            timer.OnTimerFinished -= OnTimerFinished;
        }
        if (!currentVehicle.Exists()) currentVehicle = Car.Instance?.GetVehicleParent(0);
        if (currentVehicle?.StuntDetect is { } hub) hub.DoDisplayMessage -= DoDisplayMessage;
        comboTimerWidget?.Bind(null);
        if (resetSource is not null) resetSource.CarResetEvent -= OnCarReset;
        resetSource = null;
        tutorial?.Save();
        updatedHud = false;
    }

    protected override void OnUpdate()
    {
        if (!updatedHud) return;
        currentVehicle = Car.Instance?.GetVehicleParent(0);
        if (currentVehicle is null) return;
        if (steerInput is not null) steerInput.value = currentVehicle.steerInput;
        if (boostDisplay is not null) boostDisplay.fillAmount = currentVehicle.Boost;
        if (currentVehicle.StuntDetect is not { } hub) return;

        if (currentStuntLabel is not null)
        {
            if (hub.StuntChars.Length > 0)
            {
                stuntEndTime = StuntHoldSeconds;
                currentStuntLabel.SetText(hub.StuntChars);
            }
            else
            {
                stuntEndTime = MathF.Max(0f, stuntEndTime - Time.deltaTime);
                if (stuntEndTime <= 0f) currentStuntLabel.text = "";
            }
        }

        int s = (int)MathF.Round(hub.TotalScore, MidpointRounding.AwayFromZero);
        if (s != cachedScore && totalScoreLabel is not null)
        {
            cachedScore = s;
            Span<char> score = stackalloc char[64];
            if (NumberFormat.TryFormatScore(s, score, out int n)) totalScoreLabel.SetText(score[..n]);
            else totalScoreLabel.text = NumberFormat.ScoreToString(s);
        }

        float held = currentVehicle.CarInput?.ResetCarTimer ?? 0f;
        if (resetTimerImage is not null)
        {
            ResetBarShown(held > 0f);
            resetTimerImage.fillAmount = held * 0.5f;
        }
    }

    private void ResetBarShown(bool shown)
    {
        if (resetTimerTrack is not null) resetTimerTrack.SetActive(shown);
        else resetTimerImage?.sceneObject.SetActive(shown);
    }

    private void OnSecondPassed(int sec)
    {
        if (currentMode != ModeName.Time) return;
        ShowRemaining();
        if (sec is >= 1 and <= 3) Audio.Instance?.PlayEvent("UI/TimerCount");
        if (sec == 10) Announcer.Instance?.ReportTenSecondsRemaining();
    }

    // The clock's seconds, written into the label without a string.
    private void ShowRemaining()
    {
        if (remainingTimeLabel is null || timer is null) return;
        Span<char> line = stackalloc char[ShownText.MaxChars];
        if (timer.TryWriteRemaining(line, out int n)) remainingTimeLabel.SetText(line[..n]);
        else remainingTimeLabel.text = timer.Remaining();
    }

    private void OnTimerFinished() => Audio.Instance?.PlayEvent("UI/TimerEnd");

    private void OnTimeAdded(int seconds)
    {
        if (currentMode == ModeName.Time && updatedHud) ShowTimeBonus(seconds);
        else if (currentMode == ModeName.Free) ClockCollected();
    }

    // The "+5" that flies to the clock: one copy of the label, kept with its two tweens and shown again at each bonus,
    // so picking up a clock makes no new object, text or tween.
    private Text? timeBonusText;
    private Tweener<float>? timeBonusRise, timeBonusFade;

    // The copy and its tweens are made as the HUD of a timed run is shown, so the first clock of a run makes none either.
    private void ReadyTimeBonus()
    {
        if (timeAddedLabel is null) return;
        if (!timeBonusText.Exists())
        {
            var made = SceneObject.Instantiate(timeAddedLabel.sceneObject, timeAddedLabel.transform.parent);
            timeBonusText = made.GetComponent<Text>()!;
            timeBonusText.ReserveLayout(8, 1);
            timeBonusRise = timeBonusFade = null;
        }
        var text = timeBonusText!;
        if (!Alive(timeBonusRise)) timeBonusRise = Keep(text.rectTransform.TweenAnchorPosY(0f, 0.5f).SetDelay(0.5f));
        if (!Alive(timeBonusFade)) timeBonusFade = Keep(text.TweenFade(0f, 0.5f).SetDelay(0.5f).OnComplete(TimeBonusGone));
    }

    private void ShowTimeBonus(int seconds)
    {
        if (timeAddedLabel is null) return;
        currentTimeAdd += seconds;
        var template = timeAddedLabel.rectTransform;
        timeBonusRise?.Pause();
        timeBonusFade?.Pause();
        ReadyTimeBonus();
        var text = timeBonusText!;
        var rt = text.rectTransform;
        rt.anchorMin = template.anchorMin;
        rt.anchorMax = template.anchorMax;
        rt.anchoredPosition = template.anchoredPosition;
        Span<char> line = stackalloc char[16];
        if (line.TryWrite(System.Globalization.CultureInfo.InvariantCulture, $"+{currentTimeAdd}", out int n)) text.SetText(line[..n]);
        else text.text = "+" + currentTimeAdd.ToString(System.Globalization.CultureInfo.InvariantCulture);
        text.alpha = 1f;
        text.sceneObject.SetActive(true);
        activeAddTimeEffect = text;
        float clockY = remainingTimeLabel?.rectTransform.anchoredPosition.Y ?? template.anchoredPosition.Y;
        timeBonusRise!.Replay(clockY);
        timeBonusFade!.Replay(0f);
    }

    private void TimeBonusGone()
    {
        currentTimeAdd = 0;
        if (timeBonusText.Exists()) timeBonusText!.sceneObject.SetActive(false);
        activeAddTimeEffect = null;
    }

    // The count's line for each number of clocks, made as the session starts, so a clock picked up in play builds no text.
    private readonly CountLines clockLines = new(CollectedClocksKey);

    private void ClockCollected()
    {
        currentClocks++;
        if (clocksCollectedText is null) return;
        clocksCollectedText.text = clockLines.For(currentClocks, totalClocks);
        if (currentClocks != totalClocks || timer is null) return;
        float taken = timer.PassedSeconds();
        bool record = taken < PlayerData.CollectAllClocksTime;
        if (record) PlayerData.CollectAllClocksTime = taken;
        if (collectedFormat is not null && WriteCollectedLine(taken, record, out int n))
        {
            clocksCollectedText.SetText(collectedChars.AsSpan(0, n));
            return;
        }
        string line = GameTexts.Format(CollectedTimeKey, TimeHelper.FormatDetailed(taken));
        if (record) line += RecordLine();
        clocksCollectedText.text = line;
    }

    private static string RecordLine() => "\n" + StringHelper.WrapInColor(GameTexts.Get(HighscoreKey), "red");

    // The hunt's last line ("All clocks in 00:01:23.456", and the record line under it) is written into kept room: its
    // format is read as the hunt starts, and the time is written in as the last clock is found. A format that is not
    // words around one "{0}" is formatted as before.
    private OneValueFormat? collectedFormat;
    private string recordLine = "";
    private char[] collectedChars = Array.Empty<char>();

    // Room for the time: hours of up to four figures, minutes, seconds and thousandths.
    private const int CollectedTimeChars = 16;

    private void ReadyCollectedLine()
    {
        // The level's best is read now, which makes its key, so the hunt's end makes none.
        _ = PlayerData.CollectAllClocksTime;
        string format = GameTexts.Get(CollectedTimeKey);
        if (!ShownText.Ready(ref collectedFormat, format) || collectedFormat.General is not null)
        {
            collectedFormat = null;
            return;
        }
        recordLine = RecordLine();
        int room = format.Length + CollectedTimeChars + recordLine.Length;
        if (collectedChars.Length < room) collectedChars = new char[room];
        clocksCollectedText?.ReserveCharacters(room);
        clocksCollectedText?.ReserveLayout(room, 3);
    }

    private bool WriteCollectedLine(float taken, bool record, out int n)
    {
        var into = collectedChars.AsSpan();
        if (!collectedFormat!.TryWrite(into, new TimeHelper.Detailed(taken), out n)) return false;
        if (!record) return true;
        if (!recordLine.AsSpan().TryCopyTo(into[n..])) return false;
        n += recordLine.Length;
        return true;
    }

    // The message's slide in and out and its fade in and out: kept, and played again for each message, so a message
    // (a clean landing, a gift found) makes no tween. Made when the HUD is set up.
    private Tweener<Vector2>? messageIn, messageOut;
    private Tweener<float>? messageShow, messageHide;

    private void ReadyMessageTweens()
    {
        // The message and the streak's lines are laid out into room made now, not at their first showing in play.
        currentStuntLabel?.ReserveLayout(256, 8);
        if (messageLabel is null) return;
        messageLabel.ReserveLayout(64, 2);
        var rt = messageLabel.rectTransform;
        if (!Alive(messageIn)) messageIn = Keep(rt.TweenAnchorPos(Vector2.Zero, 0.25f).SetEase(Ease.OutSine));
        if (!Alive(messageShow)) messageShow = Keep(messageLabel.TweenFade(1f, 0.25f));
        if (!Alive(messageOut)) messageOut = Keep(rt.TweenAnchorPos(Vector2.Zero, 0.25f).SetEase(Ease.OutSine).SetDelay(1.75f));
        if (!Alive(messageHide)) messageHide = Keep(messageLabel.TweenFade(0f, 0.25f).SetDelay(1.75f));
    }

    /// <summary>Shows a one-line message for two seconds, sliding in from the right and out to the left.</summary>
    public void DoDisplayMessage(int player, string? message)
    {
        if (string.IsNullOrEmpty(message) || messageLabel is null) return;
        var rt = messageLabel.rectTransform;
        messageIn?.Pause();
        messageShow?.Pause();
        messageOut?.Pause();
        messageHide?.Pause();
        ReadyMessageTweens();
        float y = rt.anchoredPosition.Y;
        messageLabel.alpha = 0f;
        rt.anchoredPosition = new Vector2(50f, y);
        messageLabel.text = message;
        messageIn!.Replay(new Vector2(0f, y));
        messageShow!.Replay(1f);
        messageOut!.Replay(new Vector2(-50f, y));
        messageHide!.Replay(0f);
    }

    private void OnCarReset() => resetFadeImage?.Activate();

}
