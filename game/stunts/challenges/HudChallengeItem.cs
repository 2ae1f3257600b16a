using System.Numerics;
using Game.Core;
using Platform.Scenes;
using Platform.Tweening;
using Platform.UI;
using static Game.Core.KeptTween;

namespace Game.Stunts.Challenges;

/// <summary>One line of the in-run challenge list: the title with its progress, and a check mark when it is done.</summary>
public class HudChallengeItem : Component
{
    public const float LineHeight = 20f;

    public ChallengeInstance? Challenge;
    public Text? txtLable;
    public Image? checkmark;
    public Color identCheckmarkColor;
    public Vector3 identCheckmarkScale;
    public Vector2 identAnchorPos;
    public RectTransform? myRect;
    public CanvasGroup? myGroup;
    public RectTransform? backing;

    /// <summary>A line laid out for the HUD's top-left corner: check mark, then the label.</summary>
    public static HudChallengeItem Build(Transform parent)
    {
        var rt = GuiKit.Place(parent, "Challenge Line", GuiStyle.Margin, 124, 520, LineHeight + 6);
        var item = rt.sceneObject.AddComponent<HudChallengeItem>();
        item.myRect = rt;
        item.myGroup = rt.sceneObject.AddComponent<CanvasGroup>();
        // A dark strip behind the words, as long as they are, keeps them readable over a bright sky or a white wall.
        item.backing = GuiKit.Place(rt.transform, "Backing", -4, 0, LineHeight + 10, LineHeight + 6);
        GuiKit.Panel(item.backing, GuiStyle.Panel.WithAlpha(0.6f), 6f);
        var box = GuiKit.Place(rt.transform, "Box", 0, 3, LineHeight, LineHeight);
        GuiKit.Panel(box, GuiStyle.Panel.WithAlpha(0.8f), 5f);
        var mark = GuiKit.Place(box.transform, "Checkmark", 3, 3, LineHeight - 6, LineHeight - 6);
        // Scaled about its own middle, so the tick stamped down from ten times its size lands in its box rather than
        // sweeping in from the lower right across the label.
        mark.pivot = new Vector2(0.5f, 0.5f);
        mark.anchoredPosition += new Vector2((LineHeight - 6) * 0.5f, -(LineHeight - 6) * 0.5f);
        item.checkmark = mark.sceneObject.AddComponent<Image>();
        item.checkmark.sprite = SpriteFactory.RoundedRect(4f);
        item.checkmark.type = ImageType.Sliced;
        item.checkmark.color = GuiStyle.Positive;
        var label = GuiKit.Place(rt.transform, "Label", LineHeight + 10, 0, 490, LineHeight + 6);
        item.txtLable = GuiKit.Label(label.transform, "Text", "", GuiStyle.CaptionSize + 2, GuiStyle.Ink, bold: true, shadow: true);
        return item;
    }

    public void Show(ChallengeInstance challenge, float delay)
    {
        Challenge = challenge;
        RefreshLables();
        sceneObject.SetActive(true);
        SetIdentity();
        myRect?.TweenAnchorPos(identAnchorPos, 0.2f).SetEase(Ease.InQuad).SetDelay(delay);
        myGroup?.TweenFade(1f, 0.1f).SetDelay(delay);
        PrepareFinish();
        Game.Core.Audio.Instance?.ReadyEvent(CompletedSound);
    }

    // The tick's tweens are made with the line, held until the challenge is done, so finishing one in play makes none.
    private Tweener<Color>? checkColor;
    private Tweener<Vector3>? checkGrow;
    private Tweener<float>? labelFade;

    private const string CompletedSound = "UI/ChallengedCompleted";

    private void PrepareFinish()
    {
        if (checkmark is not null)
        {
            if (!Alive(checkColor)) checkColor = Keep(checkmark.TweenColor(identCheckmarkColor, 0.1f).SetEase(Ease.InOutQuad));
            if (!Alive(checkGrow)) checkGrow = Keep(checkmark.transform.TweenScale(identCheckmarkScale, 0.3f).SetEase(Ease.OutQuad));
        }
        if (txtLable is not null && !Alive(labelFade)) labelFade = Keep(txtLable.TweenFade(0.5f, 0.3f));
    }

    protected override void Update() => RefreshLables();

    // The label's characters, written in place each time the progress moves, so a bot or player working towards a
    // challenge makes no new string a frame; it grows only for a longer title, which comes with a new challenge.
    private char[] line = new char[64];
    private string? shownTitle;

    public void RefreshLables()
    {
        if (Challenge is null || txtLable is null) return;
        bool changed;
        if (Challenge.Extension is { } extension && RaceLine(extension) is int raceLength)
        {
            var shown = line.AsSpan(0, raceLength);
            changed = !txtLable.Shows(shown);
            if (!changed && (backing is null || backingFitted)) return;
            txtLable.SetText(shown);
        }
        else if (Challenge.Extension?.GetOverrideName() is { } race)
        {
            shownTitle = null;
            changed = !txtLable.Shows(race);
            txtLable.text = race;
        }
        else
        {
            string title = Challenge.FormattedTitle ?? "";
            if (!ReferenceEquals(title, shownTitle))
            {
                shownTitle = title;
                if (line.Length < title.Length + MaxProgressLength) line = new char[title.Length + MaxProgressLength];
                // Room for the longest progress too, so the label's first lay-out of " [100%]" makes nothing in play.
                txtLable.ReserveLayout(title.Length + MaxProgressLength, 2);
            }
            title.CopyTo(line);
            int length = title.Length + WriteProgress(line.AsSpan(title.Length), ProgressPercent(Challenge));
            var shown = line.AsSpan(0, length);
            changed = !txtLable.Shows(shown);
            if (!changed && (backing is null || backingFitted)) return;
            txtLable.SetText(shown);
        }
        // The strip behind the words follows their length when they change.
        if (backing is null || (!changed && backingFitted)) return;
        backing.sizeDelta = new Vector2(LineHeight + 22 + txtLable.preferredWidth, backing.sizeDelta.Y);
        backingFitted = true;
    }

    private bool backingFitted;

    // A race's own words (its gate and its seconds left change every frame), written into the line's characters; null
    // when the challenge has none written that way.
    private int? RaceLine(BaseChallengeExtension extension)
    {
        int written;
        while (!extension.TryWriteOverrideName(line, out written))
        {
            if (written < 0 || line.Length >= 1024) return null;
            line = new char[line.Length * 2];
        }
        if (!ReferenceEquals(shownTitle, RaceTitle))
        {
            // Room for the longest the race's line grows to, so its lay-out makes nothing as the seconds count down.
            shownTitle = RaceTitle;
            txtLable!.ReserveLayout(line.Length, 2);
        }
        return written;
    }

    // Marks the line as showing a race's words, so a title shown after it is taken up again.
    private const string RaceTitle = "\u0001race";

    public void SetIdentity()
    {
        if (checkmark is not null)
        {
            identCheckmarkScale = checkmark.transform.localScale;
            identCheckmarkColor = checkmark.color;
            checkmark.transform.localScale = identCheckmarkScale * 10f;
            checkmark.color = identCheckmarkColor with { a = 0f };
        }
        myGroup ??= sceneObject.GetComponent<CanvasGroup>();
        if (myGroup is not null) myGroup.alpha = 0f;
        myRect ??= sceneObject.GetComponent<RectTransform>();
        if (myRect is null) return;
        identAnchorPos = myRect.anchoredPosition;
        myRect.anchoredPosition = identAnchorPos - new Vector2(300f, 0f);
    }

    /// <summary>" [62%]" for a challenge that shows its progress: the mean share of each action's target, rounded down.</summary>
    public static string GetOptionalProgress(ChallengeInstance? challenge) => ProgressText(ProgressPercent(challenge));

    // The shown percentage, or -1 for a challenge that shows none.
    private static int ProgressPercent(ChallengeInstance? challenge)
    {
        if (challenge?.Descriptor is not { ShowHUDProgress: true } d || d.Actions.Length == 0) return -1;
        float sum = 0f;
        for (int i = 0; i < d.Actions.Length; i++)
            sum += challenge.ActionCurrentCounts[i] / Math.Max(1f, challenge.ActionTargetCounts[i]);
        return (int)Math.Floor(100.0 * sum / d.Actions.Length);
    }

    // " [100%]" and a few digits more for a count run past its target.
    private const int MaxProgressLength = 16;

    private static string ProgressText(int percent)
    {
        Span<char> text = stackalloc char[MaxProgressLength];
        return new string(text[..WriteProgress(text, percent)]);
    }

    // Writes " [62%]" (nothing for a challenge that shows no progress) and returns how many characters it took.
    private static int WriteProgress(Span<char> into, int percent)
    {
        if (percent < 0) return 0;
        into.TryWrite(Platform.Hosting.DisplayCulture.Current, $" [{percent}%]", out int written);
        return written;
    }

    public void Finish()
    {
        StuntHooks.Sound(CompletedSound);
        PrepareFinish();
        if (checkmark is not null)
        {
            checkColor!.Replay(identCheckmarkColor);
            checkGrow!.Replay(identCheckmarkScale);
        }
        labelFade?.Replay(0.5f);
    }

    protected override void OnDestroy()
    {
        if (myRect is not null) Tween.Kill(myRect);
        if (myGroup is not null) Tween.Kill(myGroup);
        if (txtLable is not null) Tween.Kill(txtLable);
        if (checkmark is not null)
        {
            Tween.Kill(checkmark);
            checkmark.transform.TweenKill();
        }
    }
}
