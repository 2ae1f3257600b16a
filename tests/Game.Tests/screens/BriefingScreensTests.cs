/*
 * Drives TimedBriefingUI, as briefing and as debrief, and FreeroamBriefingUI in a ChallengeWorld
 * whose manager deals the challenges. A timed test usually starts a session first and then calls
 * Timed, which builds the screen, sets it up, subscribes the recording handlers and activates it.
 * The session has to come before the set-up, because without active challenges the screen shows no
 * cards. Events land in the collected list and the nexts and plays counters, which the asserts
 * read. Card positions and replacements are read after stepping the world's host, as the cards
 * move over time.
 */
using Game.Core;
using Game.Screens;
using Game.Stunts.Challenges;
using Game.Tests.Stunts.Challenges;
using Platform.Scenes;
using static Game.Tests.Stunts.Challenges.ChallengeWorld;

namespace Game.Tests.Screens;

/// <summary>The timed briefing with its challenge cards, the same screen as the debrief, and the free-roam briefing.</summary>
public sealed class BriefingScreensTests : IDisposable
{
    private readonly ChallengeWorld world = new();
    private readonly Transform canvas = GuiKit.Canvas("Briefing").transform;
    private readonly List<(int reward, int paid)> collected = new();
    private int nexts, plays;

    /// <summary>
    /// Reservations are static, so they are cleared before a test and again in Dispose. xUnit makes
    /// a new instance per test, but that renews the instance fields alone.
    /// </summary>
    public BriefingScreensTests() => ChallengePanelItem.ResetReservations();

    public void Dispose()
    {
        ChallengePanelItem.ResetReservations();
        world.Dispose();
    }

    /// <summary>
    /// Starts a session of three tutorial challenges and finishes the given number of them. The
    /// rewards are overwritten after the start, which fills ActiveChallenges, and before the
    /// finishing, so that the payouts asserted later come from a known figure.
    /// </summary>
    private ChallengeManager Session(int finished, int reward = 100)
    {
        var m = world.Manager(D("a", ChallengeDifficulty.Tutorial), D("b", ChallengeDifficulty.Tutorial), D("c", ChallengeDifficulty.Tutorial));
        m.StartGameSession();
        foreach (var c in m.ActiveChallenges!) c!.Reward = reward;
        m.DebugFinishChallenges(finished);
        return m;
    }

    /// <summary>
    /// Handlers are subscribed after the set-up and before activation, so an event raised during
    /// the set-up itself would not be recorded. The screen comes back active and ready to be
    /// clicked.
    /// </summary>
    private TimedBriefingUI Timed(bool debrief)
    {
        var ui = TimedBriefingUI.Build(canvas, "TimedBriefingUI");
        if (debrief) ui.SetupDebrief();
        else ui.SetupBriefing();
        ui.OnChallengeCollected += (r, p) => collected.Add((r, p));
        ui.OnNextClicked += () => nexts++;
        ui.OnPlayClicked += () => plays++;
        ui.SetActive(true);
        return ui;
    }

    [Fact]
    public void Play_is_heard_once_per_showing()
    {
        Session(0);
        var ui = Timed(debrief: false);
        ui.Play();
        ui.Play();
        Assert.Equal(1, plays);
        // The second Play above was ignored. Hiding, setting up and showing the screen again makes
        // play count once more, this time through the button.
        ui.SetActive(false);
        ui.SetupBriefing();
        ui.SetActive(true);
        ui.playButton!.onClick.Invoke();
        Assert.Equal(2, plays);
    }

    [Fact]
    public void The_first_ten_briefings_show_the_fixed_play_caption_and_later_ones_a_variant()
    {
        Session(0);
        var ui = Timed(debrief: false);
        // Timed has already done the first set-up, so the nine passes from 1 to 9 make ten in all.
        for (int i = 1; i < 10; i++) ui.SetupBriefing();
        Assert.Equal(GameTexts.Get("briefing-play-button"), ui.playButtonText!.text);
        Assert.Equal(10, PlayerData.GetInt(PlayerData.Keys.HAS_SEEN_PLAY_BUTTON, 0));
        // The variants are kept as one text split at '~'. The eleventh and twelfth set-ups draw
        // from it and leave the stored count at 10.
        var variants = GameTexts.Get("briefing-play-button-random").Split('~');
        ui.SetupBriefing();
        ui.SetupBriefing();
        Assert.Contains(ui.playButtonText.text, variants);
        Assert.Equal(10, PlayerData.GetInt(PlayerData.Keys.HAS_SEEN_PLAY_BUTTON, 0));
    }

    [Fact]
    public void A_briefing_readied_behind_the_loader_counts_its_fixed_caption_there_once_and_later_ones_still_draw_a_variant()
    {
        Session(0);
        var ui = TimedBriefingUI.Build(canvas, "TimedBriefingUI");
        int Seen() => PlayerData.GetInt(PlayerData.Keys.HAS_SEEN_PLAY_BUTTON, 0);
        // Starting at 8 leaves two fixed captions. The first ReadyPlayCaption counts to 9, and
        // neither the second call nor the set-up after it counts again. The next ready and set-up
        // pair reaches 10, the last fixed one.
        PlayerData.SetInt(PlayerData.Keys.HAS_SEEN_PLAY_BUTTON, 8);
        ui.ReadyPlayCaption();
        ui.ReadyPlayCaption();
        Assert.Equal(9, Seen());
        ui.SetupBriefing();
        Assert.Equal(9, Seen());
        Assert.Equal(GameTexts.Get("briefing-play-button"), ui.playButtonText!.text);

        ui.ReadyPlayCaption();
        ui.SetupBriefing();
        Assert.Equal(10, Seen());
        Assert.Equal(GameTexts.Get("briefing-play-button"), ui.playButtonText.text);
        // Past the fixed ones nothing is counted ahead, and the set-up draws a variant.
        ui.ReadyPlayCaption();
        ui.SetupBriefing();
        Assert.Equal(10, Seen());
        Assert.Contains(ui.playButtonText.text, GameTexts.Get("briefing-play-button-random").Split('~'));
    }

    [Fact]
    public void The_briefing_shows_the_level_its_difficulty_the_completed_count_and_one_card_per_slot()
    {
        SetCompleted(4);
        // Four completed lies between the caps 1 and 1000, for which the expected caption is the
        // easy one.
        Session(0).difficultyCaps = new[] { 0, 1, 1000, 2000, 3000, 1000000 };
        var ui = Timed(debrief: false);
        Assert.Equal(GameTexts.Get("levelselect-level-name-stuntarena") + " * " + GameTexts.Get("challenges-difficulty-easy"), ui.difficultyInfoTxt!.text);
        Assert.Equal("4", ui.completedInfoTxt!.text);
        Assert.True(ui.PlayShown);
        Assert.False(ui.NextShown);
        // New challenges fly in to their slots.
        world.Host.StepSeconds(1.5f);
        // Slots lie 260 apart around the centre. The comparison is exact, so the cards must have
        // come to rest within the 1.5 s, not merely be close.
        Assert.Equal(new[] { -260f, 0f, 260f }, ui.activeItems.Select(i => i.myRect!.anchoredPosition.X));
        Assert.Equal(new[] { 0, 1, 2 }, ui.activeItems.Select(i => i.GetIndex()));
    }

    [Fact]
    public void Without_challenges_the_screen_logs_it_and_shows_no_cards()
    {
        // No session was started, so there are no active challenges. Play must still be offered,
        // or the player would be stuck on an empty screen.
        var ui = Timed(debrief: false);
        Assert.Empty(ui.activeItems);
        Assert.Contains(world.Lines, l => l.text == TimedBriefingUI.NoChallengesMessage);
        Assert.True(ui.PlayShown);
    }

    [Fact]
    public void A_debrief_with_nothing_finished_shows_next_at_once()
    {
        Session(0);
        var ui = Timed(debrief: true);
        Assert.True(ui.NextShown);
        Assert.False(ui.PlayShown);
        Assert.All(ui.activeItems, i => Assert.False(i.CanCollect));
        Assert.Equal("debrief-prompts-next", ui.prompts!.key); // nothing to collect, so the prompt only says go on
    }

    [Fact]
    public void All_three_finished_pay_three_times_doubled_once_and_next_shows_after_the_last_collect()
    {
        var m = Session(3);
        var ui = Timed(debrief: true);
        Assert.False(ui.NextShown);
        Assert.Equal("debrief-prompts", ui.prompts!.key);
        ui.activeItems[0].Collect();
        // With all three finished, the 100 set by Session is reported as a reward of 300, and the
        // amount paid is twice that, 600. The challenge's own reward then drops to 0.
        Assert.Equal((300, 600), collected[0]);
        Assert.Equal(0, m.ActiveChallenges![0]!.Reward);
        Assert.False(ui.NextShown);
        ui.activeItems[1].Collect();
        Assert.Equal("debrief-prompts", ui.prompts.key);
        ui.activeItems[2].Collect();
        Assert.True(ui.NextShown);
        Assert.Equal("debrief-prompts-next", ui.prompts.key);
        Assert.Equal(3, collected.Count);
    }

    [Fact]
    public void Submit_in_the_debrief_collects_left_to_right_one_per_press_then_goes_on()
    {
        Session(2);
        var ui = Timed(debrief: true);
        world.Host.StepSeconds(0.2f);
        // No frame is stepped between the presses, so a collected card must stop being collectable
        // at once for the next press to reach its neighbour.
        Submit(ui);
        Assert.False(ui.activeItems[0].CanCollect);
        Assert.True(ui.activeItems[1].CanCollect);
        Submit(ui);
        Assert.Equal(2, collected.Count);
        Assert.Equal(0, nexts);
        // Two of the three challenges were finished, so nothing is left to collect and this press
        // goes on to next.
        Submit(ui);
        Assert.Equal(1, nexts);
    }

    [Fact]
    public void Skip_selection_moves_along_the_skippable_cards_and_wraps()
    {
        SetCompleted(5);
        var m = world.Manager(Enumerable.Range(0, 5).Select(i => D("e" + i)).ToArray());
        m.difficultyCaps = new[] { 0, 1, 1000, 2000, 3000, 1000000 };
        m.StartGameSession();
        m.StopGameSession();
        m.StartGameSession();
        // Skipping is paid for in coins, so the balance is filled before the screen is set up.
        Coins.Add(1000);
        var ui = Timed(debrief: false);
        int Selected() => ui.activeItems.FindIndex(i => i.SkipSelected);
        // The selection goes to 1, then over 2 and round to 0, and one step back from 0 wraps to
        // 2.
        ui.SelectSkipButton(1);
        Assert.Equal(1, Selected());
        ui.SelectSkipButton(1);
        ui.SelectSkipButton(1);
        Assert.Equal(0, Selected());
        ui.SelectSkipButton(-1);
        Assert.Equal(2, Selected());
    }

    [Fact]
    public void A_skipped_card_is_replaced_by_a_new_challenge_in_the_same_slot()
    {
        SetCompleted(5);
        var m = world.Manager(Enumerable.Range(0, 5).Select(i => D("e" + i)).ToArray());
        m.difficultyCaps = new[] { 0, 1, 1000, 2000, 3000, 1000000 };
        m.StartGameSession();
        m.StopGameSession();
        m.StartGameSession();
        Coins.Add(Coins.CHALLENGE_SKIP_PRICE);
        var ui = Timed(debrief: false);
        // The card and its challenge are kept before the skip, because afterwards activeItems
        // holds the replacement and the old card is gone.
        var skipped = ui.activeItems[1];
        var old = skipped.challenge;
        skipped.HandleSkipForCoin();
        world.Host.StepSeconds(2f);

        Assert.False(skipped.IsAlive);
        Assert.Equal(3, ui.activeItems.Count);
        // Looked up by slot rather than by place in the list. Single also fails if the old card
        // still holds slot 1.
        var fresh = ui.activeItems.Single(i => i.GetIndex() == 1);
        Assert.NotSame(old, fresh.challenge);
        Assert.Same(m.ActiveChallenges![1], fresh.challenge);
        Assert.Equal(0f, fresh.myRect!.anchoredPosition.X, 1);
        Assert.True(ui.controllerInputEnabled);
    }

    [Fact]
    public void Cards_made_ahead_behind_the_loader_are_shown_in_their_slots_and_a_challenge_dealt_anew_gets_a_card_of_its_own()
    {
        SetCompleted(5);
        var m = world.Manager(Enumerable.Range(0, 6).Select(i => D("e" + i)).ToArray());
        m.difficultyCaps = new[] { 0, 1, 1000, 2000, 3000, 1000000 };
        m.StartGameSession();
        m.DebugFinishChallenges(3);
        // The last run's debrief leaves its cards on the screen until the next set-up.
        var ui = Timed(debrief: true);
        // A copy, since the next set-up changes activeItems and these cards are checked for
        // removal at the end.
        var debriefCards = ui.activeItems.ToList();
        ui.SetActive(false);
        var made = new List<ChallengePanelItem>();
        // The factory is wrapped to record the cards it makes. The wrapper calls the saved
        // delegate; calling ui.panelFactory from inside it would recurse without end.
        var build = ui.panelFactory;
        ui.panelFactory = (parent, at) =>
        {
            var card = build(parent, at);
            made.Add(card);
            return card;
        };

        // Behind the next reset's loader: a new session is dealt and its cards made, hidden.
        m.StartGameSession();
        ui.ReadyCards();
        Assert.Equal(3, made.Count);
        Assert.All(made, c => Assert.False(c.sceneObject.activeSelf));
        // Copied because made grows by a fourth card further down, while this list must keep the
        // three made ahead.
        var readied = made.ToList();
        // Then the middle challenge is dealt anew before the briefing shows.
        var replacement = m.ReplaceChallenge(m.ActiveChallenges![1]!);
        Assert.NotNull(replacement);
        ui.SetupBriefing();
        ui.SetActive(true);
        // Slots 0 and 2 still match their readied cards, which are reused. The card for slot 1
        // belongs to the challenge that was replaced, so a fourth is made for it, and none stays
        // in reserve.
        Assert.Equal(4, made.Count);
        Assert.Equal(new[] { readied[0], made[3], readied[2] }, ui.activeItems);
        Assert.Equal(0, ui.ReadiedCards);
        world.Host.StepSeconds(1.5f);

        Assert.All(debriefCards, c => Assert.False(c.IsAlive));
        Assert.False(readied[1].IsAlive);
        Assert.Equal(new[] { -260f, 0f, 260f }, ui.activeItems.Select(i => i.myRect!.anchoredPosition.X));
        Assert.Equal(new[] { 0, 1, 2 }, ui.activeItems.Select(i => i.GetIndex()));
        for (int i = 0; i < 3; i++)
        {
            var card = ui.activeItems[i];
            Assert.True(card.sceneObject.activeSelf);
            Assert.Same(m.ActiveChallenges[i], card.challenge);
            Assert.Equal(card.challenge!.FormattedTitle, card.txtTitle!.text);
            // The screen's previous showing was a debrief, so this makes sure that its end-screen
            // state did not carry over to the new cards.
            Assert.False(card.isEndScreen);
            Assert.False(card.CanCollect);
        }
    }

    [Theory]
    [InlineData(3723.5f, true)]
    [InlineData(FreeroamBriefingUI.NoTimeAbove, false)] // a week or more is no time
    [InlineData(float.MaxValue, false)] // never collected every clock
    public void The_free_roam_briefing_shows_the_best_time_for_every_clock_only_when_there_is_one(float best, bool shown)
    {
        PlayerData.CollectAllClocksTime = best;
        var ui = FreeroamBriefingUI.Build(canvas, "FreeroamBriefingUI");
        ui.SetupBriefing();
        Assert.Equal(shown, ui.timeContainer!.activeSelf);
        // 3723.5 s is 3600 + 120 + 3.5, that is one hour, two minutes and three and a half
        // seconds.
        if (shown) Assert.Equal(GameTexts.Get("freeroam-fastest-completion") + " 01:02:03.500", ui.timeText!.text);
        Assert.True(ui.PlayShown);

        // The card ends a margin under the last thing it shows, and stays clear of the play button.
        static float Bottom(Platform.UI.RectTransform rt) => -rt.anchoredPosition.Y + rt.sizeDelta.Y;
        // Bottom gives the distance down to a box's lower edge: at Y -100 and 40 high it ends at
        // 140. The card is measured against the time row when that shows, otherwise against the
        // description.
        float content = shown ? Bottom(ui.timeRect!) : Bottom(ui.bodyRect!);
        Assert.True(ui.bodyText!.preferredHeight <= ui.bodyRect!.sizeDelta.Y + 0.5f, "the description is cut off");
        Assert.InRange(ui.card!.sizeDelta.Y - content, 16f, 48f);
        Assert.True(Bottom(ui.card) < 600f, "the card runs into the play button");
    }

    /// <summary>
    /// Calls the private submit handler by reflection, without going through input or a frame. The
    /// compiler does not catch a rename: GetMethod would return null and the call would throw. An
    /// exception inside the handler arrives wrapped in a TargetInvocationException.
    /// </summary>
    private static void Submit(TimedBriefingUI ui)
        => typeof(TimedBriefingUI).GetMethod("OnSubmitInput", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(ui, null);
}
