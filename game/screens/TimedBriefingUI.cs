using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Garage;
using Game.Stunts.Challenges;
using Platform.Scenes;
using Platform.Tweening;
using Platform.UI;

namespace Game.Screens;

/// <summary>
/// The timed run's briefing and, after the run, its debrief: the level and its difficulty, the challenges completed
/// so far, the wallet and one card per active challenge. In the briefing a card can be skipped for coins and is
/// replaced in its slot; in the debrief every finished challenge is collected for its coins, and next shows once
/// nothing is left to collect.
/// </summary>
public sealed class TimedBriefingUI : BaseBriefingUI
{
    public const string NoChallengesMessage = "CreateActiveItems Error: No active challenges found";

    /// <summary>A challenge was collected: the reward times the multiplier, and the coins paid.</summary>
    public event Action<int, int>? OnChallengeCollected;

    public Text? coinsInventoryTxt;
    public Text? difficultyInfoTxt;
    public Text? completedInfoTxt;
    public int panelSpacing = 260;
    public float panelY = 6f;
    public RectTransform? inventoryCoinTarget;
    public Transform? panelParent;
    public readonly List<ChallengePanelItem> activeItems = new();
    public bool controllerInputEnabled;

    /// <summary>Makes one challenge card at a position from the card row's centre; the house card by default.</summary>
    public Func<Transform, Vector2, ChallengePanelItem> panelFactory = ChallengeCardLayout.Build;

    // Challenges collected since the last set-up: a second collect of one pays and counts nothing.
    private readonly HashSet<ChallengeInstance> collected = new();
    // Cards made ahead for the dealt challenges, each for its challenge in its slot, hidden until the screen shows.
    private readonly ReadiedItems<ChallengePanelItem> readied = new();
    private Tween? coinTextTween;
    private Localization? followedLocalization;

    public override void SetupBriefing()
    {
        base.SetupBriefing();
        Setup();
    }

    public override void SetupDebrief()
    {
        base.SetupDebrief();
        Setup();
    }

    private void Setup()
    {
        KillCoinText();
        if (coinsInventoryTxt is not null) coinsInventoryTxt.text = NumberFormat.ScoreToString(Coins.Amount);
        var manager = ChallengeManager.Instance;
        var level = (LevelName)PlayerData.SelectedLevel;
        if (difficultyInfoTxt is not null)
        {
            string cap = manager?.CurrentLevelCap() ?? nameof(ChallengeDifficulty.Tutorial);
            difficultyInfoTxt.text = GameTexts.Get("levelselect-level-name-" + level.ToString().ToLowerInvariant()) + " * "
                + GameTexts.Get("challenges-difficulty-" + cap.ToLowerInvariant());
            difficultyInfoTxt.sceneObject.SetActive(true);
        }
        if (completedInfoTxt is not null)
            completedInfoTxt.text = (manager?.GetTotalCompletedCount(LevelName.None) ?? 0).ToString(CultureInfo.InvariantCulture);
        playButton?.sceneObject.SetActive(!isDebrief);
        if (isDebrief) ShowNextWhenAllCollected();
        else nextButton?.sceneObject.SetActive(false);
        // In the debrief a controller's submit collects the cards; nothing is selected for it to press as well.
        selectOnControllerInput = isDebrief ? null : playButton?.sceneObject;
        foreach (var item in activeItems)
            if (item.Exists()) SceneObject.Destroy(item.sceneObject);
        activeItems.Clear();
        collected.Clear();
    }

    protected override void OnActivate()
    {
        base.OnActivate();
        CreateActiveItems();
        Coins.OnCoinsUpdated += OnCoinsUpdated;
        followedLocalization = Localization.Instance;
        if (followedLocalization is not null) followedLocalization.OnPlatformChanged += OnPlatformChanged;
        SetControllerInputEnabled(true);
    }

    protected override void OnDeactivate()
    {
        base.OnDeactivate();
        Coins.OnCoinsUpdated -= OnCoinsUpdated;
        if (followedLocalization is not null) followedLocalization.OnPlatformChanged -= OnPlatformChanged;
        followedLocalization = null;
        SetControllerInputEnabled(false);
    }

    /// <summary>
    /// Makes the cards of the session's challenges ahead of the showing, hidden, while the loading overlay covers the
    /// level, their texts written and laid out: making a card's objects and laying out its words is most of the work of
    /// the frame the briefing comes up in. The showing puts each in its slot and sets it up as it would a card made
    /// then; a card whose challenge was dealt anew meanwhile is dropped and made at the showing.
    /// </summary>
    public void ReadyCards()
    {
        readied.DropAll();
        var slots = ChallengeManager.Instance?.ActiveChallenges;
        if (slots is null) return;
        int slot = 0;
        foreach (var challenge in slots)
        {
            if (challenge is null) continue;
            var card = panelFactory(panelParent ?? transform, SlotPosition(slot));
            card.sceneObject.SetActive(false);
            card.ReadyTexts(challenge);
            readied.Add(challenge, slot++, card);
        }
    }

    /// <summary>How many cards made ahead wait for the showing.</summary>
    public int ReadiedCards => readied.Count;

    private Vector2 SlotPosition(int slot) => new((slot - 1) * panelSpacing, panelY);

    private void CreateActiveItems()
    {
        var slots = ChallengeManager.Instance?.ActiveChallenges;
        if (slots is null || !slots.Any(c => c is not null))
        {
            readied.DropAll();
            Log.Info(NoChallengesMessage);
            return;
        }
        int slot = 0;
        foreach (var challenge in slots)
        {
            if (challenge is null) continue;
            CreatePanel(challenge, slot, isDebrief, null, readied.Take(challenge, slot));
            slot++;
        }
        // Cards readied for challenges no longer dealt are not kept.
        readied.DropAll();
    }

    private ChallengePanelItem CreatePanel(ChallengeInstance challenge, int slot, bool debrief, Action? onShown, ChallengePanelItem? ready = null)
    {
        var card = ready ?? panelFactory(panelParent ?? transform, SlotPosition(slot));
        card.sceneObject.SetActive(true);
        card.transform.SetSiblingIndex(slot);
        if (inventoryCoinTarget is not null) card.SetCoinExplosionTarget(inventoryCoinTarget);
        card.Init(challenge, debrief, OnCollect, OnSkip, onShown);
        activeItems.Add(card);
        return card;
    }

    /// <summary>Pays a collected challenge once: its reward is spent so it cannot be paid again.</summary>
    private void OnCollect(ChallengeInstance challenge, int multiplier, int doublings)
    {
        if (!collected.Add(challenge)) return;
        int reward = challenge.Reward;
        challenge.Reward = 0;
        int paid = multiplier * reward * (doublings + 1);
        Analytics.CompletedChallenge(challenge.Descriptor.Hash, paid);
        OnChallengeCollected?.Invoke(multiplier * reward, paid);
        ShowNextWhenAllCollected();
    }

    // Next shows once nothing is left to collect; the prompt line asks for the collecting only while a card still waits.
    private void ShowNextWhenAllCollected()
    {
        bool waiting = AnyLeftToCollect();
        nextButton?.sceneObject.SetActive(!waiting);
        SetPrompts(waiting ? "debrief-prompts" : "debrief-prompts-next");
    }

    private void OnSkip(ChallengeInstance challenge, ChallengePanelItem card)
    {
        if (ChallengeManager.Instance?.ReplaceChallenge(challenge) is not { } replacement) return;
        int slot = card.GetIndex();
        activeItems.Remove(card);
        SceneObject.Destroy(card.sceneObject);
        SetControllerInputEnabled(false);
        CreatePanel(replacement, slot, false, () => SetControllerInputEnabled(true));
    }

    /// <summary>Whether an active challenge is finished with coins still waiting.</summary>
    public static bool AnyLeftToCollect()
        => ChallengeManager.Instance?.ActiveChallenges?.Any(c => c is { IsFinished: true, Reward: > 0 }) ?? false;

    private void SetControllerInputEnabled(bool enabled)
    {
        controllerInputEnabled = enabled;
        foreach (var item in activeItems)
            if (item.Exists()) item.EnableSkipButton(enabled);
    }

    protected override void OnSubmitInput()
    {
        if (!controllerInputEnabled) return;
        if (!isDebrief)
        {
            // The event system presses a selected button; with nothing selected the keyboard's submit plays.
            if (EventSystem.current?.currentSelectedGameObject is null) Play();
            return;
        }
        foreach (var item in activeItems)
        {
            if (!item.Exists() || !item.CanCollect) continue;
            item.Collect();
            return;
        }
        if (NextShown) Next();
    }

    protected override void OnNavigateInput(MoveDirection direction)
    {
        if (!controllerInputEnabled || isDebrief) return;
        switch (direction)
        {
            case MoveDirection.Left: SelectSkipButton(-1); break;
            case MoveDirection.Right: SelectSkipButton(1); break;
            case MoveDirection.Up: SelectSkipButton(0); break;
            case MoveDirection.Down:
                if (playButton is not null) EventSystem.current?.SetSelectedGameObject(playButton.sceneObject);
                break;
        }
    }

    /// <summary>Moves the selection along the shown skip buttons, wrapping at both ends.</summary>
    public void SelectSkipButton(int step)
    {
        var candidates = activeItems.Where(i => i.Exists() && i.CanSkip).ToList();
        if (candidates.Count == 0) return;
        int current = 0;
        for (int i = 0; i < candidates.Count; i++)
            if (candidates[i].SkipSelected) current = i;
        foreach (var c in candidates) c.DeselectSkipButton();
        int next = current + step;
        if (next >= candidates.Count) next = 0;
        if (next < 0) next = candidates.Count - 1;
        candidates[next].SelectSkipButton();
    }

    private void OnPlatformChanged(Localization.Platform platform)
    {
        foreach (var item in activeItems)
            if (item.Exists()) item.UpdateCopy();
    }

    private void OnCoinsUpdated()
    {
        if (coinsInventoryTxt is not { } label) return;
        KillCoinText();
        string shown = label.text;
        coinTextTween = Tween.To(() => shown, s => label.text = shown = s, NumberFormat.ScoreToString(Coins.Amount), 0.5f, ScrambleMode.Numerals)
            .SetDelay(0.75f).SetEase(Ease.InQuad).SetTarget(label);
    }

    private void KillCoinText()
    {
        coinTextTween?.Kill();
        coinTextTween = null;
    }

    protected override void OnDestroy()
    {
        KillCoinText();
        readied.Forget();
        base.OnDestroy();
    }

    public static TimedBriefingUI Build(Transform canvas, string name)
    {
        var root = GuiKit.Fill(canvas, name);
        var ui = root.sceneObject.AddComponent<TimedBriefingUI>();
        var r = root.transform;
        var scrim = GuiKit.Fill(r, "Scrim").sceneObject.AddComponent<Image>();
        scrim.color = GuiStyle.Scrim.WithAlpha(0.45f);
        scrim.raycastTarget = false;

        // The bar spans the screen's width whatever its shape: the level keeps to its left end, the tally to its right.
        var barSize = new Vector2(1280 - 56, 64);
        var bar = GuiKit.PlaceOnScreen(r, "Top Bar", 28, 24, barSize.X, barSize.Y);
        GuiKit.Panel(bar, GuiStyle.Panel.WithAlpha(0.92f), GuiStyle.RowRadius, shadow: true);
        ui.difficultyInfoTxt = GuiKit.Label(GuiKit.PlaceOnScreen(bar.transform, "Level", 24, 0, 620, 64, barSize).transform, "Text", "", GuiStyle.HeadingSize, GuiStyle.Ink, bold: true);
        // The completed count and the coins go together at the right end.
        var tally = GuiKit.PlaceOnScreen(bar.transform, "Tally", 660, 0, barSize.X - 660, 64, barSize);
        var done = GuiKit.Place(tally.transform, "Completed", 0, 12, 250, 40);
        GuiKit.Label(done.transform, "Caption", GameTexts.Get("briefing-completed"), GuiStyle.SmallSize, GuiStyle.Muted);
        ui.completedInfoTxt = GuiKit.Label(GuiKit.Place(done.transform, "Count", 150, 0, 100, 40).transform, "Text", "", GuiStyle.HeadingSize, GuiStyle.Positive,
            TextAnchor.MiddleRight, bold: true);
        var wallet = GuiKit.Place(tally.transform, "Wallet", barSize.X - 660 - 230, 0, 230, 64);
        var coin = GuiKit.Place(wallet.transform, "Coin", 0, 18, 28, 28);
        GuiKit.Panel(coin, GuiStyle.Warning, 14f);
        ui.inventoryCoinTarget = coin;
        ui.coinsInventoryTxt = GuiKit.Label(GuiKit.Place(wallet.transform, "Coins", 40, 0, 166, 64).transform, "Text", "", GuiStyle.HeadingSize, GuiStyle.Warning,
            TextAnchor.MiddleRight, bold: true);

        ui.panelParent = GuiKit.Fill(r, "Cards").transform;
        (ui.playButton, ui.playButtonText) = BottomButton(r, "Play", 490, GuiStyle.Accent);
        (ui.nextButton, ui.nextButtonText) = BottomButton(r, "Next", 490, GuiStyle.Accent);
        ui.nextButton.sceneObject.SetActive(false);
        ui.prompts = Prompts(r);
        ui.selectOnControllerInput = ui.playButton.sceneObject;
        root.sceneObject.SetActive(false);
        return ui;
    }
}
