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
/// The progress bar of the results screens. While a prize car is left it fills with the run's score on top of the
/// points carried from earlier runs, towards the car the score screen wins next (<see cref="ScoreCars"/>); points that
/// win nothing are carried to the next run. Once every prize car is owned it aims at the level's best (single player)
/// or the level's co-op best (multiplayer). It flashes and announces when the target is crossed, then tells its screen.
/// </summary>
public sealed class NextTargetWidgetUI : Component
{
    public const string FillBarCompleteEvent = "UI/FillBarComplete";

    public Image? progressBarParent;
    public RectTransform? progressBar;
    public Text? infoText;
    public Text? amountText;
    public string FillBarEvent = "event:/UI/FillBar";
    public Vector2 durationMinMax = new(2.1f, 2.7f);
    public Color frameColor = GuiStyle.Row;

    private Action? onTweenComplete;
    private AudioEventInstance? fillBarEventInstance;
    private float setScore;
    private float currentScore;
    private float initialLeftOverScore;
    private float neededScoreForTarget;
    private int firstUnavailableCar = -1;
    private string neededScoreForTargetText = "";
    private string targetReachedText = "";
    private bool targetReached;
    private bool multiplayer;
    private bool targetIsHighscore;
    private bool hidden;
    // Whether a prize car is still to be won, so unspent points are carried on.
    private bool carriesPoints;
    private float carriedAtSetup;
    private Tweener<float>? progressTween;

    public bool Tweening => progressTween is { } t && t.IsActive() && t.IsPlaying();
    public bool TargetReached => targetReached;
    public bool TargetIsHighscore => targetIsHighscore;
    public float NeededScoreForTarget => neededScoreForTarget;
    public int FirstUnavailableCar => firstUnavailableCar;
    public float CurrentScore => currentScore;
    public float Progress => progressBar?.transform.localScale.X ?? 0f;
    public bool FillSoundPlaying => fillBarEventInstance is { } i && i.GetPlaybackState() == AudioPlaybackState.Playing;

    public void Setup(Action? onComplete, bool multiplayer)
    {
        KillFill();
        onTweenComplete = onComplete;
        ReleaseSound();
        fillBarEventInstance = AudioEngine.CreateInstance(FillBarEvent);
        currentScore = 0f;
        setScore = 0f;
        initialLeftOverScore = PlayerData.LeftOverPoints;
        carriedAtSetup = initialLeftOverScore;
        targetReached = false;
        neededScoreForTarget = 0f;
        firstUnavailableCar = -1;
        this.multiplayer = multiplayer;

        // The bar aims where the score screen's win rule aims: a car only when that car can be won by score now.
        firstUnavailableCar = ScoreCars.NextCar;
        targetIsHighscore = firstUnavailableCar < 0;
        carriesPoints = !ScoreCars.AllOwned;

        var level = (LevelName)PlayerData.SelectedLevel;
        hidden = multiplayer && targetIsHighscore
            && !(Score.LevelToLeaderboard(level) != LevelLeaderboard.None && PlayerData.MultiplayerSelectedMode == (int)MultiplayerModeName.ScoreAttack);
        sceneObject.SetActive(!hidden);
        if (hidden) return;

        if (targetIsHighscore)
        {
            if (!carriesPoints)
            {
                PlayerData.LeftOverPoints = 0;
                carriedAtSetup = 0f;
            }
            initialLeftOverScore = 0f;
            neededScoreForTarget = multiplayer ? Score.GetMultiplayerHighscore(level) : Score.Instance?.GetLevelLeaderboardData(level)?.score ?? 0f;
            targetReachedText = GameTexts.Get(multiplayer ? "score-coop-new-highscore" : "score-highscore");
            neededScoreForTargetText = GameTexts.Get("score-neededforhighscore");
            Draw(0f, 0f);
        }
        else
        {
            neededScoreForTargetText = GameTexts.Get("score-car-required");
            targetReachedText = GameTexts.Get("score-car-new");
            neededScoreForTarget = ScoreCars.RequiredScore;
            float start = neededScoreForTarget > 0f ? initialLeftOverScore / neededScoreForTarget : 0f;
            Draw(Math.Clamp(start, 0f, 1f), initialLeftOverScore);
        }
    }

    /// <summary>The share of the target that <paramref name="score"/> on top of the carried points reaches.</summary>
    public float ProgressToGoal(float score)
    {
        if (neededScoreForTarget > 0f) return Math.Clamp((initialLeftOverScore + score) / neededScoreForTarget, 0f, 1f);
        // A level without a best yet fills completely.
        if (setScore > 0f) return Math.Clamp(score / setScore, 0f, 1f);
        return 0f;
    }

    public void StartTween(float score)
    {
        setScore = score;
        if (score <= 0f)
        {
            SetCurrentScore(score);
            return;
        }
        float share = neededScoreForTarget > 0f ? Math.Clamp(score / neededScoreForTarget, 0f, 1f) : 1f;
        float duration = float.Lerp(durationMinMax.X, durationMinMax.Y, share);
        float end = !targetIsHighscore && neededScoreForTarget > 0f ? MathF.Min(score, neededScoreForTarget) : score;
        if (!hidden && ProgressToGoal(end) > (targetIsHighscore ? 0.2f : 0.4f) && fillBarEventInstance is { } sound)
        {
            sound.SetPitch(2.4f / Math.Clamp(duration, durationMinMax.X, durationMinMax.Y));
            sound.Start();
        }
        KillFill();
        progressTween = Tween.To(() => currentScore, SetCurrentScore, end, duration).SetEase(Ease.OutCubic).SetTarget(this);
        progressTween.OnComplete(EndOfFill);
    }

    public void SkipTween()
    {
        KillFill();
        SetCurrentScore(setScore);
        EndOfFill();
    }

    /// <summary>
    /// Stops the filling sound. A fill still running when its screen goes is finished quietly, so the points it
    /// carries are stored even when the player leaves before the bar is full.
    /// </summary>
    public void Stop()
    {
        ReleaseSound();
        if (!Tweening) return;
        KillFill();
        currentScore = setScore;
        if (ProgressToGoal(currentScore) >= 1f) targetReached = true;
        StoreCarriedPoints();
    }

    private void SetCurrentScore(float score)
    {
        currentScore = score;
        float p = ProgressToGoal(score);
        if (p >= 1f && !targetReached)
        {
            fillBarEventInstance?.Stop(AudioStopMode.Immediate);
            targetReached = true;
            if (!hidden)
            {
                if (targetIsHighscore) Announcer.Instance?.ReportNewHighscore();
                else Announcer.Instance?.ReportWonNewCar();
                if (currentScore > 0f)
                {
                    StuntHooks.PlaySound?.Invoke(FillBarCompleteEvent);
                    Flash();
                }
            }
        }
        Draw(p, targetIsHighscore ? currentScore : currentScore + initialLeftOverScore);
    }

    private void Flash()
    {
        if (progressBarParent is not { } frame) return;
        Tween.Kill(frame);
        frame.color = Color.white;
        Tween.To(() => frame.color, c => frame.color = c, frameColor, 0.3f).SetTarget(frame);
    }

    private void Draw(float progress, float shown)
    {
        if (progressBar is not null) progressBar.transform.localScale = new Vector3(progress, 1f, 1f);
        if (infoText is not null) infoText.text = progress < 1f || shown == 0f ? neededScoreForTargetText : targetReachedText;
        if (amountText is null) return;
        float target = neededScoreForTarget;
        if (!targetIsHighscore)
            amountText.text = Pair(MathF.Min(shown, target), target);
        else if (progress < 1f && shown < target)
            amountText.text = Pair(shown, target);
        else
            amountText.text = StringHelper.WrapInColor(NumberFormat.ScoreToString(shown), "red");
    }

    private static string Pair(float shown, float target)
        => StringHelper.WrapInColor(NumberFormat.ScoreToString(shown), "red") + " / " + NumberFormat.ScoreToString(target);

    private void EndOfFill()
    {
        progressTween = null;
        fillBarEventInstance?.Stop(AudioStopMode.Immediate);
        StoreCarriedPoints();
        onTweenComplete?.Invoke();
    }

    private void StoreCarriedPoints()
    {
        bool wonCar = targetReached && !targetIsHighscore;
        PlayerData.LeftOverPoints = !carriesPoints || wonCar ? 0 : (int)MathF.Floor(MathF.Max(currentScore + carriedAtSetup, 0f));
    }

    private void KillFill()
    {
        progressTween?.Kill();
        progressTween = null;
    }

    private void ReleaseSound()
    {
        if (fillBarEventInstance is null) return;
        fillBarEventInstance.Stop(AudioStopMode.Immediate);
        fillBarEventInstance.Release();
        fillBarEventInstance = null;
    }

    protected override void OnDestroy()
    {
        KillFill();
        ReleaseSound();
        if (progressBarParent is not null) Tween.Kill(progressBarParent);
    }

    /// <summary>The bar as drawn: a frame, the fill growing from the left, the caption above and the numbers inside.</summary>
    public static NextTargetWidgetUI Build(Transform parent, float x, float y, float w)
    {
        var root = GuiKit.PlaceOnScreen(parent, "Next Target", x, y, w, 74, bottomFrom: GuiKit.NoBottomRow);
        var widget = root.sceneObject.AddComponent<NextTargetWidgetUI>();
        widget.infoText = GuiKit.Label(GuiKit.Place(root.transform, "Caption", 4, 0, w - 8, 26).transform, "Text", "", GuiStyle.SmallSize, GuiStyle.Muted, bold: true);
        var frame = GuiKit.Place(root.transform, "Frame", 0, 30, w, 44);
        widget.progressBarParent = GuiKit.Panel(frame, widget.frameColor, GuiStyle.RowRadius);
        var fill = GuiKit.Place(frame.transform, "Fill", 4, 4, w - 8, 36);
        GuiKit.Panel(fill, GuiStyle.Accent, GuiStyle.RowRadius - 4);
        widget.progressBar = fill;
        // The numbers lie half over the orange fill and half over the empty frame, and the points are red: a dark
        // outline keeps them readable on both.
        widget.amountText = GuiKit.Label(GuiKit.Place(frame.transform, "Amount", 14, 0, w - 28, 44).transform, "Text", "", GuiStyle.BodySize, GuiStyle.Ink,
            TextAnchor.MiddleCenter, bold: true, shadow: true, outline: true);
        return widget;
    }
}
