using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Screens;
using Platform.Scenes;
using Platform.Tweening;
using Platform.UI;

namespace Game.Stunts.Challenges;

/// <summary>
/// One challenge card of the briefing and debrief. In the briefing a card that is neither new nor a tutorial can be
/// skipped for coins; the coins are taken only once a replacement is in the slot, and a skip is refused (nothing
/// charged) when the level has no other challenge to offer. In the debrief a finished card shows its reward times the
/// number of finished challenges, doubled once, and is collected with a burst of coins towards the wallet.
/// </summary>
public class ChallengePanelItem : Component
{
    public const float Width = 240f, Height = 292f;

    /// <summary>The room the skip or collect button takes at the card's foot; a card that can show neither goes without it.</summary>
    public const float ButtonRowHeight = 60f;

    public Text? txtTitle, txtDescription, txtReward, txtCoinDoublerReward, txtSkipPrice, rewardMultiplierText;
    public Button? btnSkipCoin, btnSkipAd, btnCollect;
    public SceneObject? completedBanner, iconNew, rewardMultiplier, coinDoublerIcon;

    public ChallengeInstance? challenge;
    public bool isEndScreen;
    public RectTransform? myRect;
    public UICoinsExplosion? coinExplosion;
    public Action<ChallengeInstance, ChallengePanelItem>? skipCallback;
    public Action<ChallengeInstance, int, int>? collectCallback;
    public Action? onShownCallback;
    public int originalReward;
    public int doublers;
    public bool skipped;
    public bool SkipSelected { get; private set; }

    // Coins promised to skips that are still sliding away: another card may not spend them meanwhile.
    private static int reservedForSkips;
    private static event Action? ReservationsChanged;
    private bool subscribed;

    public bool CanCollect => btnCollect is not null && btnCollect.sceneObject.activeSelf;
    public bool CanSkip => btnSkipCoin is not null && btnSkipCoin.sceneObject.activeSelf;

    public void Init(ChallengeInstance challenge, bool isEndScreen, Action<ChallengeInstance, int, int>? collectCallback,
        Action<ChallengeInstance, ChallengePanelItem>? skipCallback, Action? onShownCallback)
    {
        this.challenge = challenge;
        this.isEndScreen = isEndScreen;
        this.collectCallback = collectCallback;
        this.skipCallback = skipCallback;
        this.onShownCallback = onShownCallback;
        if (!subscribed)
        {
            subscribed = true;
            Coins.OnCoinsUpdated += OnCoinsUpdated;
            ReservationsChanged += OnCoinsUpdated;
        }
        myRect ??= GetComponent<RectTransform>();
        coinExplosion ??= sceneObject.GetComponentInChildren<UICoinsExplosion>(true);
        SetText(txtTitle, challenge.FormattedTitle);
        SetText(txtDescription, challenge.FormattedDescription);
        SetText(txtReward, NumberFormat.ScoreToString(challenge.Reward));
        originalReward = challenge.Reward;
        iconNew?.SetActive(false);
        SetCoinDoublerReward(0);

        FitHeight(isEndScreen || (!challenge.InstanceIsNew && !challenge.InstanceIsTutorial));
        if (isEndScreen)
        {
            btnSkipCoin?.sceneObject.SetActive(false);
            btnSkipAd?.sceneObject.SetActive(false);
            if (challenge.IsFinished)
            {
                ShowRewardMultiplier();
                completedBanner?.SetActive(true);
                int finished = GetMultiplier();
                string reward = challenge.Reward.ToString(CultureInfo.InvariantCulture);
                if (finished >= 2) reward += " " + ChallengeTexts.MultiplySymbol + finished.ToString(CultureInfo.InvariantCulture);
                SetText(txtReward, reward);
                DoubleCoinReward();
            }
            else
            {
                completedBanner?.SetActive(false);
                SetText(txtReward, challenge.Reward.ToString(CultureInfo.InvariantCulture));
            }
            btnCollect?.sceneObject.SetActive(challenge.IsFinished);
            Bind(btnCollect, Collect);
            onShownCallback?.Invoke();
        }
        else
        {
            rewardMultiplier?.SetActive(false);
            btnCollect?.sceneObject.SetActive(false);
            btnSkipAd?.sceneObject.SetActive(false);
            completedBanner?.SetActive(false);
            Bind(btnSkipCoin, HandleSkipForCoin);
            SetText(txtSkipPrice, NumberFormat.ScoreToString(Coins.CHALLENGE_SKIP_PRICE));
            bool offersSkip = !challenge.InstanceIsNew && !challenge.InstanceIsTutorial;
            btnSkipCoin?.sceneObject.SetActive(offersSkip && CanAffordSkip());
            if (challenge.InstanceIsNew) ShowAsNew();
            else onShownCallback?.Invoke();
        }
        skipped = false;
    }

    /// <summary>
    /// Writes, while the card is still hidden, the words a briefing's set-up gives it for <paramref name="forChallenge"/>
    /// and lays out every text of the card, so the frame it first shows in draws them without laying them out. The
    /// set-up writes them again; the same words keep their layout, other words are laid out then.
    /// </summary>
    public void ReadyTexts(ChallengeInstance forChallenge)
    {
        SetText(txtTitle, forChallenge.FormattedTitle);
        SetText(txtDescription, forChallenge.FormattedDescription);
        SetText(txtReward, NumberFormat.ScoreToString(forChallenge.Reward));
        SetText(txtSkipPrice, NumberFormat.ScoreToString(Coins.CHALLENGE_SKIP_PRICE));
        Text.LayOutAllAhead(transform);
    }

    // The card keeps its top edge where it was placed and ends under what it can show.
    private void FitHeight(bool withButtonRow)
    {
        if (myRect is null) return;
        float height = withButtonRow ? Height : Height - ButtonRowHeight;
        float change = myRect.sizeDelta.Y - height;
        if (MathF.Abs(change) < 0.5f) return;
        myRect.sizeDelta = new Vector2(myRect.sizeDelta.X, height);
        myRect.anchoredPosition += new Vector2(0f, change * (1f - myRect.pivot.Y));
    }

    private static void SetText(Text? t, string text)
    {
        if (t is not null) t.text = text;
    }

    private static void Bind(Button? button, Action action)
    {
        if (button is null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    private static bool CanAffordSkip() => Coins.HasEnough(Coins.CHALLENGE_SKIP_PRICE + reservedForSkips);

    public void SetCoinDoublerReward(int amount)
    {
        coinDoublerIcon?.SetActive(amount != 0);
        if (txtCoinDoublerReward is null) return;
        txtCoinDoublerReward.sceneObject.SetActive(amount != 0);
        txtCoinDoublerReward.text = "+ " + NumberFormat.ScoreToString(amount);
    }

    /// <summary>The number of finished challenges in the level's slots.</summary>
    public int GetMultiplier() => ChallengeManager.Instance?.FinishedCount() ?? (challenge is { IsFinished: true } ? 1 : 0);

    public void ShowRewardMultiplier()
    {
        if (rewardMultiplier is null) return;
        rewardMultiplier.SetActive(false);
        if (rewardMultiplierText is not null) rewardMultiplierText.text = ChallengeTexts.MultiplySymbol + GetMultiplier().ToString(CultureInfo.InvariantCulture);
        var target = rewardMultiplier.transform.childCount > 0 ? rewardMultiplier.transform.GetChild(0) : rewardMultiplier.transform;
        target.localScale = Vector3.One;
        float delay = 0.35f + 0.3f * transform.GetSiblingIndex();
        var multiplier = rewardMultiplier;
        target.TweenPunchScale(new Vector3(0.3f, 0.3f, 0.3f), 0.3f, 10, 1f).SetDelay(delay).SetUpdate(true)
            .OnStart(() =>
            {
                if (!multiplier.Exists()) return;
                multiplier.SetActive(true);
                StuntHooks.Sound("UI/ChallengeMultiplier");
            });
    }

    public void DoubleCoinReward()
    {
        if (challenge is not { IsFinished: true }) return;
        doublers++;
        SetCoinDoublerReward(originalReward * GetMultiplier() * doublers);
    }

    public void Collect()
    {
        if (collectCallback is null || challenge is null) return;
        int m = GetMultiplier();
        SetText(txtReward, NumberFormat.ScoreToString(m * challenge.Reward));
        int burst = (int)Math.Round(10 + 60 * Mathf.Clamp01(m * challenge.Reward / 300f), MidpointRounding.ToEven);
        coinExplosion?.Explode(burst, 0f, null);
        LastBurst = burst;
        btnCollect?.sceneObject.SetActive(false);
        collectCallback(challenge, m, doublers);
    }

    /// <summary>The coins the last collect burst.</summary>
    public int LastBurst { get; private set; }

    public void HandleSkipForCoin()
    {
        if (skipped || !CanSkip || challenge is null || !CanAffordSkip()) return;
        if (ChallengeManager.Instance is not { } manager || !manager.CanReplace(challenge))
        {
            // Nothing to replace it with: refuse the skip rather than take coins for nothing.
            if (btnSkipCoin is not null) btnSkipCoin.interactable = false;
            return;
        }
        skipped = true;
        Audio.PlayButtonSound();
        Reserve(Coins.CHALLENGE_SKIP_PRICE);
        Hide(true);
    }

    public void Hide(bool challengeIsSkipped)
    {
        myRect?.TweenAnchorPos(myRect.anchoredPosition + GetOffscreenPosition(), 0.35f).SetEase(Ease.OutCubic).SetUpdate(true);
        var skippedChallenge = challenge;
        DelayHelper.DelayUnscaled(() => FinishSkip(challengeIsSkipped, skippedChallenge), 0.45f);
    }

    // After the card has slid away: the briefing replaces the challenge; only a placed replacement is paid for.
    private void FinishSkip(bool challengeIsSkipped, ChallengeInstance? skippedChallenge)
    {
        if (!challengeIsSkipped || skippedChallenge is null) return;
        skipCallback?.Invoke(skippedChallenge, this);
        bool replaced = ChallengeManager.Instance is not { } manager || manager.SlotOf(skippedChallenge) < 0;
        if (replaced) Coins.Remove(Coins.CHALLENGE_SKIP_PRICE);
        Reserve(-Coins.CHALLENGE_SKIP_PRICE);
        if (replaced || !this.Exists()) return;
        skipped = false;
        myRect?.TweenAnchorPos(myRect.anchoredPosition - GetOffscreenPosition(), 0.3f).SetEase(Ease.OutCubic).SetUpdate(true);
    }

    /// <summary>The slot this card shows (its place among its siblings).</summary>
    public int GetIndex() => transform.GetSiblingIndex();

    public Vector2 GetOffscreenPosition() => GetIndex() switch
    {
        0 => new Vector2(-450f, 0f),
        1 => new Vector2(0f, -450f),
        _ => new Vector2(450f, 0f),
    };

    public Vector3 GetOffscreenRotation() => GetIndex() switch
    {
        0 => new Vector3(0f, -360f, 0f),
        1 => new Vector3(-360f, 0f, 0f),
        _ => new Vector3(0f, 360f, 0f),
    };

    public void ShowAsNew()
    {
        int k = GetIndex();
        if (myRect is not null)
        {
            var target = myRect.anchoredPosition;
            myRect.transform.localEulerAngles = GetOffscreenRotation();
            myRect.anchoredPosition = target + GetOffscreenPosition();
            myRect.TweenAnchorPos(target, 0.3f).SetEase(Ease.OutCubic).SetDelay(0.15f * k).SetUpdate(true);
            myRect.transform.TweenLocalRotate(Vector3.Zero, 0.3f, RotateMode.FastBeyond360).SetEase(Ease.OutCubic).SetDelay(0.15f * k).SetUpdate(true);
        }
        if (iconNew is null)
        {
            onShownCallback?.Invoke();
            return;
        }
        var icon = iconNew;
        icon.transform.localScale = Vector3.One;
        icon.transform.TweenPunchScale(new Vector3(0.3f, 0.3f, 0.3f), 0.3f, 10, 1f).SetDelay(0.15f * k + 0.5f).SetUpdate(true)
            .OnStart(() =>
            {
                if (!icon.Exists()) return;
                icon.SetActive(true);
                StuntHooks.Sound("UI/NewChallenge");
            })
            .OnComplete(() => onShownCallback?.Invoke());
    }

    public void OnCoinsUpdated()
    {
        if (isEndScreen || challenge is null || challenge.InstanceIsNew || challenge.InstanceIsTutorial || skipped) return;
        btnSkipCoin?.sceneObject.SetActive(CanAffordSkip());
    }

    public void EnableSkipButton(bool enable)
    {
        if (!skipped && btnSkipCoin is not null) btnSkipCoin.interactable = enable;
    }

    public void SelectSkipButton()
    {
        if (skipped || btnSkipCoin is null) return;
        SkipSelected = true;
        btnSkipCoin.Select();
    }

    public void DeselectSkipButton()
    {
        SkipSelected = false;
        EventSystem.current?.SetSelected(null);
    }

    public void UpdateCopy()
    {
        if (challenge is null) return;
        challenge.UpdateCopy();
        SetText(txtTitle, challenge.FormattedTitle);
        SetText(txtDescription, challenge.FormattedDescription);
    }

    public void SetCoinExplosionTarget(RectTransform target)
    {
        if (coinExplosion is not null) coinExplosion.TweenTarget = target;
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            Coins.OnCoinsUpdated -= OnCoinsUpdated;
            ReservationsChanged -= OnCoinsUpdated;
        }
        subscribed = false;
        if (myRect is not null) Tween.Kill(myRect);
        transform.TweenKill();
        iconNew?.transform.TweenKill();
        rewardMultiplier?.transform.TweenKill();
    }

    private static void Reserve(int coins)
    {
        reservedForSkips = Math.Max(0, reservedForSkips + coins);
        ReservationsChanged?.Invoke();
    }

    /// <summary>Forgets coins promised to skips (a new process, or tests).</summary>
    public static void ResetReservations() => reservedForSkips = 0;
}
