using System.Numerics;
using Game.Core;
using Game.Vehicle;
using Platform.Scenes;
using Platform.Tweening;
using Platform.UI;
using static Game.Core.KeptTween;

namespace Game.Stunts;

/// <summary>
/// The HUD's streak display: the streak score counting up, the multiplier with its "max" suffix and a pop each time it
/// changes, and the cool-down bar that fills over the last two seconds before the streak is banked and flashes red with
/// the labels in the last one. Between streaks it shows an empty score, no multiplier below x2 and an empty bar.
/// The HUD binds it to player 0's stunt hub (<see cref="Bind"/>).
/// </summary>
public sealed class ComboTimerWidget : Component
{
    public const string MaxMultiplierKey = "hud-label-max-multiplier";

    public Text? comboTimerText;
    public Text? multiplierText;
    public Text? multiplierFadeText;
    public Image? comboTimerImage;
    public Vector3 punchScaleVector = new(0.25f, 0.25f, 0f);
    public string maxString = "max";

    private const float CountSeconds = 0.2f;
    private bool counting, countFresh;
    private int countFrom, countTo;
    private double countElapsed;
    private int cachedMultiplier = -1;
    private int displayedStreakScore = -1;
    private StuntDetect? hub;

    public int DisplayedStreakScore => displayedStreakScore;
    public bool Flashing => imageFlash is { } flash && flash.IsPlaying();

    protected override void Awake()
    {
        string text = "";
        bool hasKey = false;
        if (Localization.Instance?.LocalizationModel is { } library) text = library.GetText(MaxMultiplierKey, out hasKey);
        // A text without any usable translation keeps the built-in word rather than showing nothing or the missing-text marker.
        bool usable = hasKey && text.Length > 0 && text != TranslationLookup.Red(TranslationLookup.KeyNotFound);
        maxString = " " + (usable ? text : maxString.Trim());
    }

    private const int LabelRoom = 32;

    /// <summary>Follows a stunt hub from now on, as the HUD does when it is shown; null lets go.</summary>
    public void Bind(StuntDetect? streakHub)
    {
        if (hub.Exists())
        {
            hub!.DoCooldownPulse -= OnCooldownPulse;
            hub.DoStuntingState -= OnStuntingState;
        }
        hub = streakHub;
        if (hub is null) return;
        hub.DoCooldownPulse += OnCooldownPulse;
        hub.DoStuntingState += OnStuntingState;
        ReadyTweens();
        // Room for the score and the multiplier's characters, so the first streak's labels make nothing.
        comboTimerText?.ReserveCharacters(LabelRoom);
        multiplierText?.ReserveCharacters(LabelRoom);
        multiplierFadeText?.ReserveCharacters(LabelRoom);
        UpdateScoreLabel((int)hub.StreakScore);
        UpdateMultiplier(hub.Multiplier);
        ResetVisuals();
        ResetFill();
    }

    protected override void Update()
    {
        if (!hub.Exists()) return;
        UpdateScore((int)hub!.StreakScore);
        UpdateMultiplier(hub.Multiplier);
    }

    protected override void OnDestroy()
    {
        Bind(null);
        foreach (var kept in new Tween?[] { popFade, fill, popScale, punch, textFlash, multiplierFlash, imageFlash }) kept?.Kill();
    }

    private void OnCooldownPulse(int player, int seconds) => SetCombo(seconds);

    private void OnStuntingState(int player, bool started)
    {
        ResetVisuals();
        ResetFill();
    }

    /// <summary>Counts the shown score up to the streak score over 0.2 s; values arriving during a count-up wait for the next.</summary>
    public void UpdateScore(int streakScore)
    {
        if (streakScore == displayedStreakScore) return;
        if (streakScore == 0)
        {
            counting = false;
            displayedStreakScore = 0;
            UpdateScoreLabel(0);
            return;
        }
        if (counting) return;
        counting = true;
        countFrom = displayedStreakScore;
        countTo = streakScore;
        countElapsed = 0;
        countFresh = true;
    }

    // The count-up runs here rather than as a tween, which made a tween and its callbacks for every step of a streak.
    // It moves after the frame's updates, eased as the HUD's tweens are and rounded to whole points.
    protected override void LateUpdate()
    {
        if (!counting) return;
        // The frame the count starts in shows where it starts from, as a tween's first frame does.
        if (countFresh) countFresh = false;
        else countElapsed += Time.deltaTime;
        // Done within a hundred-thousandth of a second of the end, as tweens are, so steps that add up to it finish it.
        float f = countElapsed + 1e-5 >= CountSeconds ? 1f : (float)(countElapsed / CountSeconds);
        float eased = Easing.Evaluate(Ease.OutQuad, f);
        double d = (double)countTo - countFrom;
        int value = f >= 1f ? countTo : (int)Math.Round(countFrom + d * eased, MidpointRounding.AwayFromZero);
        if (f >= 1f) counting = false;
        if (value == displayedStreakScore) return;
        displayedStreakScore = value;
        UpdateScoreLabel(value);
    }

    public void UpdateScoreLabel(int value)
    {
        if (comboTimerText is null) return;
        Span<char> score = stackalloc char[64];
        if (value == 0) comboTimerText.text = "";
        else if (NumberFormat.TryFormatScore(value, score, out int n)) comboTimerText.SetText(score[..n]);
        else comboTimerText.text = NumberFormat.ScoreToString(value);
    }

    public void UpdateMultiplier(int multiplier)
    {
        if (multiplier == cachedMultiplier) return;
        cachedMultiplier = multiplier;
        if (multiplier < 2)
        {
            if (multiplierText is not null) multiplierText.text = "";
            multiplierFadeText?.sceneObject.SetActive(false);
            return;
        }
        // Written on the stack: a streak's multiplier steps make no strings.
        Span<char> line = stackalloc char[64];
        string suffix = multiplier >= GlobalControl.maxMultiplierStatic ? maxString : "";
        if (line.TryWrite($"{StuntTexts.MultiplySymbol}{multiplier}{suffix}", out int n))
        {
            multiplierText?.SetText(line[..n]);
            Pop(line[..n]);
        }
        else
        {
            string text = string.Format("{0}{1}{2}", StuntTexts.MultiplySymbol, multiplier, suffix);
            if (multiplierText is not null) multiplierText.text = text;
            Pop(text);
        }
    }

    // The widget keeps one tween for each of its animations and plays it again each time (auto-kill off): a streak's
    // pulses, punches and flashes made a handful of new tweens and callbacks every second. They are made, paused, when
    // the widget is bound to its hub, so the first streak of a run makes none either.
    private Tweener<float>? popFade, fill;
    private Tweener<Vector3>? popScale, punch;
    private Tweener<Color>? textFlash, multiplierFlash, imageFlash;

    private static void Stop(Tween? kept)
    {
        if (Alive(kept)) kept!.Pause();
    }

    // Each kept tween, made now if it was never made or has been killed.
    private Tweener<float> PopFade => Alive(popFade) ? popFade! : popFade = Keep(multiplierFadeText!.TweenFade(0f, 0.7f));
    private Tweener<Vector3> PopScale => Alive(popScale) ? popScale! : popScale = Keep(multiplierFadeText!.transform.TweenScale(3.5f, 0.8f).OnComplete(HidePop));
    private Tweener<float> Fill => Alive(fill) ? fill! : fill = Keep(comboTimerImage!.TweenFillAmount(1f, 2f).SetEase(Ease.Linear));
    private Tweener<Vector3> PunchTween => Alive(punch) ? punch! : punch = Keep(comboTimerText!.transform.TweenPunchScale(punchScaleVector, 0.2f, 10, 1f));
    private Tweener<Color> TextFlash => Alive(textFlash) ? textFlash! : textFlash = Keep(comboTimerText!.TweenColor(Color.red, 0.2f).SetLoops(-1, LoopType.Yoyo));
    private Tweener<Color> MultiplierFlash => Alive(multiplierFlash) ? multiplierFlash! : multiplierFlash = Keep(multiplierText!.TweenColor(Color.red, 0.2f).SetLoops(-1, LoopType.Yoyo));
    private Tweener<Color> ImageFlash => Alive(imageFlash) ? imageFlash! : imageFlash = Keep(MakeImageFlash(comboTimerImage!));

    private static Tweener<Color> MakeImageFlash(Image image)
        => Tween.To(() => image.color, v => image.color = v, Color.red, 0.2f).SetLoops(-1, LoopType.Yoyo);

    private void ReadyTweens()
    {
        if (multiplierFadeText is not null) _ = (PopFade, PopScale);
        if (comboTimerImage is not null) _ = (Fill, ImageFlash);
        if (comboTimerText is not null) _ = (PunchTween, TextFlash);
        if (multiplierText is not null) _ = MultiplierFlash;
    }

    private void Pop(ReadOnlySpan<char> text)
    {
        var fade = multiplierFadeText;
        if (fade is null) return;
        fade.SetText(text);
        Stop(popFade);
        Stop(popScale);
        fade.transform.localScale = Vector3.One;
        fade.color = Color.white;
        fade.sceneObject.SetActive(true);
        PopFade.Replay(0f);
        PopScale.Replay(new Vector3(3.5f));
    }

    private void HidePop()
    {
        if (multiplierFadeText.Exists()) multiplierFadeText!.sceneObject.SetActive(false);
    }

    /// <summary>A cool-down pulse: at 2 seconds the bar starts to fill, from 2 the score punches, at 1 everything flashes red.</summary>
    public void SetCombo(int secondsRemaining)
    {
        ResetVisuals();
        if (secondsRemaining == 2 && comboTimerImage is not null) Fill.Replay(1f);
        if (secondsRemaining > 2) return;
        Punch();
        if (secondsRemaining > 1) return;
        Punch();
        if (comboTimerText is not null) TextFlash.Replay(Color.red);
        if (multiplierText is not null) MultiplierFlash.Replay(Color.red);
        if (comboTimerImage is not null) ImageFlash.Replay(Color.red);
    }

    private void Punch()
    {
        if (comboTimerText is null) return;
        Stop(punch);
        comboTimerText.transform.localScale = Vector3.One;
        PunchTween.Replay(Vector3.Zero);
    }

    public void ResetVisuals()
    {
        Stop(imageFlash);
        if (comboTimerImage is not null) comboTimerImage.color = Color.white;
        if (comboTimerText is null) return;
        Stop(punch);
        Stop(textFlash);
        comboTimerText.transform.localScale = Vector3.One;
        comboTimerText.color = Color.white;
        if (multiplierText is not null)
        {
            Stop(multiplierFlash);
            multiplierText.color = Color.white;
        }
    }

    public void ResetFill()
    {
        if (comboTimerImage is null) return;
        Stop(fill);
        comboTimerImage.fillAmount = 0f;
    }

    /// <summary>The widget's labels and bar under <paramref name="parent"/>, centred in the given box (reference pixels).</summary>
    public static ComboTimerWidget Build(Transform parent, float x, float y, float width, float height)
    {
        var root = GuiKit.Place(parent, "Combo Timer", x, y, width, height);
        var widget = root.sceneObject.AddComponent<ComboTimerWidget>();
        float barHeight = 8f;
        float labelHeight = height - barHeight - 6f;
        widget.comboTimerText = GuiKit.Label(GuiKit.Place(root.transform, "Score", 0, 0, width * 0.62f, labelHeight).transform, "Text", "",
            GuiStyle.HeadingSize + 8, Color.white, TextAnchor.MiddleRight, bold: true, shadow: true, outline: true);
        var multiplier = GuiKit.Place(root.transform, "Multiplier", width * 0.64f, 0, width * 0.36f, labelHeight);
        widget.multiplierText = GuiKit.Label(multiplier.transform, "Text", "", GuiStyle.HeadingSize + 2, Color.white, TextAnchor.MiddleLeft, bold: true, shadow: true, outline: true);
        widget.multiplierFadeText = GuiKit.Label(multiplier.transform, "Pop", "", GuiStyle.HeadingSize + 2, Color.white, TextAnchor.MiddleLeft, bold: true, outline: true);
        // The pop grows out of the multiplier's own left edge, away from the score, not about the middle of its box.
        widget.multiplierFadeText.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0.5f);
        widget.multiplierFadeText.sceneObject.SetActive(false);

        var track = GuiKit.Place(root.transform, "Cooldown", width * 0.2f, height - barHeight, width * 0.6f, barHeight);
        GuiKit.Panel(track, GuiStyle.Panel.WithAlpha(0.6f), barHeight * 0.5f);
        var bar = GuiKit.Place(track.transform, "Fill", 0, 0, width * 0.6f, barHeight).sceneObject.AddComponent<Image>();
        bar.sprite = SpriteFactory.RoundedRect(barHeight * 0.5f);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;
        bar.color = Color.white;
        widget.comboTimerImage = bar;
        return widget;
    }
}
