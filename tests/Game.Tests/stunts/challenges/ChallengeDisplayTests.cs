/*
 * Checks how challenges appear on screen: the HUD lines with progress and ticks, and the briefing
 * and end-screen cards with reward, collecting and skipping. Session and Restored start a
 * ChallengeManager on made-up descriptors, Cards builds a card for each active challenge, and the
 * tests then step the host so that slides and animations can run. What a card collects comes back
 * through a callback into one list. Skip reservations are static, so they are reset before and
 * after each test. Tests that count allocated bytes first run a warm-up, to keep one-time work out
 * of the count.
 */
using System.Reflection;
using Game.Core;
using Game.Stunts;
using Game.Stunts.Challenges;
using Platform.Scenes;
using static Game.Tests.Stunts.Challenges.ChallengeWorld;

namespace Game.Tests.Stunts.Challenges;

public sealed class ChallengeDisplayTests : IDisposable
{
    private readonly ChallengeWorld world = new();
    private readonly List<(int finished, int doublings, int paid)> collected = new();

    public ChallengeDisplayTests() => ChallengePanelItem.ResetReservations();

    public void Dispose()
    {
        ChallengePanelItem.ResetReservations();
        world.Dispose();
    }

    /// <summary>
    /// Starts the session at once, because the tests read ActiveChallenges from the manager they
    /// get back.
    /// </summary>
    private ChallengeManager Session(params ChallengeDesciptor[] descriptors)
    {
        var m = world.Manager(descriptors);
        m.StartGameSession();
        return m;
    }

    /// <summary>
    /// Cards come in the order of the active challenges, so cards[i] shows ActiveChallenges[i].
    /// Each slot must be filled, as a null one would be passed on to Init.
    /// </summary>
    private List<ChallengePanelItem> Cards(ChallengeManager m, bool endScreen)
    {
        var screen = GuiKit.Canvas("Briefing").transform;
        var cards = new List<ChallengePanelItem>();
        for (int i = 0; i < m.ActiveChallenges!.Length; i++)
        {
            // Three cards end up at -260, 0 and 260, with the second in the middle.
            var card = ChallengeCardLayout.Build(screen, new System.Numerics.Vector2((i - 1) * 260, 0));
            // The card reports only the finished count and the doublings; the sum is worked out
            // here. Two finished, a reward of 100 and one doubling give 2 * 100 * (1 + 1) = 400.
            card.Init(m.ActiveChallenges[i]!, endScreen, (c, finished, doublings) => collected.Add((finished, doublings, finished * c.Reward * (doublings + 1))),
                (c, card) => m.ReplaceChallenge(c), null);
            cards.Add(card);
        }
        return cards;
    }

    [Fact]
    public void The_list_shows_the_mean_progress_rounded_down_and_a_race_shows_its_own_text()
    {
        var d = D("pair", ChallengeDifficulty.Tutorial, ChallengeCondition.EndOfStreak, Array.Empty<ChallengeCondition>(),
            A(ChallengeActionType.DoFlipAny, 4), A(ChallengeActionType.DoDrift, 2));
        var c = new ChallengeInstance(1, d, 0, true, true) { ActionTargetCounts = new float[] { 4, 2 } };
        c.ActionCurrentCounts[0] = 3;
        c.ActionCurrentCounts[1] = 1;
        // 3 of 4 is 75 % and 1 of 2 is 50 %; their mean of 62.5 % is cut to 62.
        Assert.Equal(" [62%]", HudChallengeItem.GetOptionalProgress(c));

        // The instance refers to this same descriptor, so the switch takes effect without making a
        // new challenge.
        d.ShowHUDProgress = false;
        Assert.Equal("", HudChallengeItem.GetOptionalProgress(c));

        var race = new ChallengeDesciptor { Identifier = "arena_race", Extension = new WaypointRaceExtension() };
        var item = HudChallengeItem.Build(GuiKit.Canvas("HUD").transform);
        var raceChallenge = new ChallengeInstance(1, race, 0, true, false);
        // The extension is started before the line is shown, and the label must then carry the
        // extension's own text.
        raceChallenge.Extension!.ChallengeStart();
        item.Show(raceChallenge, 0f);
        Assert.Equal(((WaypointRaceExtension)raceChallenge.Extension).GetOverrideName(), item.txtLable!.text);
    }

    [Fact]
    public void A_line_builds_its_text_again_only_when_its_title_or_progress_changes()
    {
        var d = D("pair", ChallengeDifficulty.Tutorial, ChallengeCondition.EndOfStreak, Array.Empty<ChallengeCondition>(),
            A(ChallengeActionType.DoFlipAny, 4));
        var c = new ChallengeInstance(1, d, 0, true, true) { ActionTargetCounts = new float[] { 4 }, FormattedTitle = "Do 4 flips" };
        var item = HudChallengeItem.Build(GuiKit.Canvas("HUD").transform);
        item.Show(c, 0f);
        var label = item.txtLable!;
        string shown = label.text;
        Assert.Equal("Do 4 flips [0%]", shown);

        // Steady frames keep the very same text, so the label neither allocates nor lays out again.
        world.Host.Step();
        world.Host.Step();
        // Assert.Same compares references, so an equal string built anew would fail.
        Assert.Same(shown, label.text);

        // Nothing is notified when a count or title is set like this; the line finds the change by
        // itself on the next frame. One of four gives 25 %.
        c.ActionCurrentCounts[0] = 1;
        world.Host.Step();
        Assert.Equal("Do 4 flips [25%]", label.text);
        c.FormattedTitle = "Do 4 back flips";
        world.Host.Step();
        Assert.Equal("Do 4 back flips [25%]", label.text);
        // A text written over by anything else is put back on the next frame.
        label.text = "";
        world.Host.Step();
        Assert.Equal("Do 4 back flips [25%]", label.text);
    }

    [Fact]
    public void A_line_whose_progress_moves_in_play_makes_no_garbage_and_its_strip_follows_the_words()
    {
        var d = D("pair", ChallengeDifficulty.Tutorial, ChallengeCondition.EndOfStreak, Array.Empty<ChallengeCondition>(),
            A(ChallengeActionType.DoFlipAny, 8));
        var c = new ChallengeInstance(1, d, 0, true, true) { ActionTargetCounts = new float[] { 8 }, FormattedTitle = "Do 8 flips" };
        var item = HudChallengeItem.Build(GuiKit.Canvas("HUD").transform);
        item.Show(c, 0f);
        // Lets the line settle, so the work of its first frames falls outside the measured
        // stretch.
        world.Host.StepSeconds(0.5f);
        var label = item.txtLable!;
        // Taken while the line ends in [0%]. The last step ends in [125%], two characters more, so
        // the strip has to be wider by then.
        float strip = item.backing!.sizeDelta.X;

        // One step up each frame, past the target: 12, 25, ... 100, 112 and 125 %, one to three digits.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 10; i++)
        {
            c.ActionCurrentCounts[0] = i;
            world.Host.Step();
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(made == 0, $"ten frames of moving progress allocated {made} bytes");

        Assert.Equal("Do 8 flips [125%]", label.text);
        Assert.True(item.backing.sizeDelta.X > strip, "the strip did not grow with the longer words");
        Assert.True(item.backing.sizeDelta.X > label.preferredWidth);
    }

    [Fact]
    public void The_list_ticks_off_a_finished_challenge_and_a_second_show_replaces_its_lines_with_one_listener()
    {
        var m = Session(D("a", ChallengeDifficulty.Tutorial, 2), D("b", ChallengeDifficulty.Tutorial, 1, ChallengeActionType.DoDrift),
            D("c", ChallengeDifficulty.Tutorial, 1, ChallengeActionType.DoDrift));
        var hud = GuiKit.Fill(GuiKit.Canvas("HUD").transform, "List").sceneObject.AddComponent<HudChallengesUI>();

        hud.ShowItems();
        // A copy, since the second ShowItems puts new lines into allItems and the old ones would
        // be out of reach.
        var first = hud.allItems.ToList();
        hud.ShowItems();
        world.Host.Step();

        Assert.Equal(3, hud.allItems.Count);
        Assert.All(first, i => Assert.False(i.IsAlive));
        // Showing the list twice must not subscribe twice, or each event would be handled two
        // times.
        Assert.Single(Listeners(m, "OnChallengeUpdated"));
        Assert.Single(Listeners(m, "OnChallengeFinished"));

        // One of the two flips asked for gives 50 %. After the second report and the completion
        // notice the line leaves activeItems but keeps its place in allItems.
        StuntManager.NotifyStunt(0, ChallengeActionType.DoFlipBack, 1);
        Assert.EndsWith("[50%]", hud.allItems[0].txtLable!.text);
        StuntManager.NotifyStunt(0, ChallengeActionType.DoFlipBack, 2);
        StuntManager.NotifyStuntComplete(0, ChallengeActionType.DoFlipBack);
        Assert.Equal(2, hud.activeItems.Count);
        Assert.DoesNotContain(hud.allItems[0], hud.activeItems);
    }

    [Fact]
    public void A_challenge_finished_in_play_ticks_its_line_off_and_dims_it_without_garbage()
    {
        var m = Session(D("a", ChallengeDifficulty.Tutorial, 1), D("b", ChallengeDifficulty.Tutorial, 1, ChallengeActionType.DoDrift),
            D("c", ChallengeDifficulty.Tutorial, 1, ChallengeActionType.DoDrift));
        var hud = GuiKit.Fill(GuiKit.Canvas("HUD").transform, "List").sceneObject.AddComponent<HudChallengesUI>();
        hud.ShowItems();
        // Lets the lines come in before their resting state is read and the measuring starts.
        world.Host.StepSeconds(1.5f);
        var items = hud.allItems.ToList();
        var mark = items[1].checkmark!;
        var markSize = items[1].identCheckmarkScale;
        Assert.Equal(0f, mark.color.a);

        // The first one done in the level may ready what any finish needs once (the sound); the second makes nothing.
        m.FinishChallenge(m.ActiveChallenges![0]!);
        world.Host.StepSeconds(0.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        m.FinishChallenge(m.ActiveChallenges[1]!);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(made == 0, $"finishing a challenge allocated {made} bytes");

        // Stamped down from ten times its size, the tick shrinks onto the middle of its box.
        world.Host.StepSeconds(0.1f);
        // A tenth of a second after the finish the tick is still more than half as large again as
        // its resting size. Half a second later it must have settled on its resting colour and
        // scale.
        Assert.True(mark.transform.localScale.X > 1.5f * markSize.X, "the tick is not stamped down");
        var stamp = mark.GetComponent<Platform.UI.RectTransform>()!.GetWorldBounds();
        var box = mark.transform.parent!.GetComponent<Platform.UI.RectTransform>()!.GetWorldBounds();
        // World bounds already include the scale, so equal centres in the middle of the animation
        // show that the tick shrinks about its own middle and not towards a corner.
        Assert.True(System.Numerics.Vector2.Distance(stamp.center, box.center) < 0.5f, $"the tick is stamped round {stamp.center}, its box is at {box.center}");

        world.Host.StepSeconds(0.5f);
        Assert.Equal(items[1].identCheckmarkColor, mark.color);
        Assert.Equal(markSize, mark.transform.localScale);
        // The 3 is the number of decimals compared. The finished line is dimmed to half, while the
        // open one keeps full strength.
        Assert.Equal(0.5f, items[1].txtLable!.alpha, 3);
        Assert.Equal(1f, items[2].txtLable!.alpha, 3);
        // The first two challenges are both finished by now, so the third line is the only one
        // left.
        Assert.Equal(new[] { items[2] }, hud.activeItems);
    }

    /// <summary>
    /// A field-like event is backed by a private field of the same name, which reflection reads
    /// here. The field is null while nobody listens, which gives an empty array; a misspelt name
    /// would throw.
    /// </summary>
    private static Delegate[] Listeners(ChallengeManager m, string name)
        => ((Delegate?)typeof(ChallengeManager).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(m))?.GetInvocationList() ?? Array.Empty<Delegate>();

    [Fact]
    public void Two_finished_cards_show_the_multiplier_and_the_doubling_and_collecting_one_pays_four_times_its_reward()
    {
        var m = Session(D("a", ChallengeDifficulty.Tutorial), D("b", ChallengeDifficulty.Tutorial), D("c", ChallengeDifficulty.Tutorial));
        foreach (var c in m.ActiveChallenges!) c!.Reward = 100;
        m.FinishChallenge(m.ActiveChallenges[0]!);
        m.FinishChallenge(m.ActiveChallenges[1]!);

        var cards = Cards(m, endScreen: true);

        // Two of three are finished, so the multiplier is 2. Doubling adds the same again, 100 * 2
        // = 200, and the unfinished third card shows its plain reward.
        Assert.Equal("100 " + ChallengeTexts.MultiplySymbol + "2", cards[0].txtReward!.text);
        Assert.Equal("+ 200", cards[0].txtCoinDoublerReward!.text);
        Assert.Equal("100", cards[2].txtReward!.text);
        Assert.False(cards[2].CanCollect);
        Assert.True(cards[0].CanCollect);

        cards[0].Collect();

        Assert.Equal(new[] { (2, 1, 400) }, collected);
        Assert.Equal(50, cards[0].LastBurst);
        // Collecting uses the card up, so the same reward cannot be taken twice.
        Assert.False(cards[0].CanCollect);
    }

    // The multiplier badge is part of the reward strip: inside it, clear of the amount even for a big reward with its
    // multiplier written out, before and after collecting.
    [Fact]
    public void The_multiplier_badge_sits_inside_the_reward_strip_clear_of_the_amount()
    {
        var m = Session(D("a", ChallengeDifficulty.Tutorial), D("b", ChallengeDifficulty.Tutorial), D("c", ChallengeDifficulty.Tutorial));
        foreach (var c in m.ActiveChallenges!)
        {
            // Four digits and all three challenges finished, so the amount is written out at
            // length with a multiplier of 3.
            c!.Reward = 4115;
            m.FinishChallenge(c);
        }
        var card = Cards(m, endScreen: true)[0];
        Rect Box(Transform t) => t.GetComponent<Platform.UI.RectTransform>()!.GetWorldBounds();
        var strip = Box(card.transform.Find("Reward")!);
        var badge = Box(card.rewardMultiplier!.transform);
        // Called before and after Collect, since collecting may change the amount's text and
        // width.
        void Clear()
        {
            var amount = card.txtReward!;
            var box = Box(amount.transform);
            // Takes the text to begin at the left edge of its box, so the edge plus the preferred
            // width is where the words end. The box itself may be wider than that.
            float textEnd = box.x + amount.preferredWidth;
            Assert.True(amount.preferredWidth <= box.width, $"\"{amount.text}\" is cut");
            Assert.True(textEnd < badge.x, $"\"{amount.text}\" runs under the badge ({textEnd} against {badge.x})");
        }

        Assert.Equal(ChallengeTexts.MultiplySymbol + "3", card.rewardMultiplierText!.text);
        Assert.True(badge.x >= strip.x && badge.xMax <= strip.xMax && badge.y >= strip.y && badge.yMax <= strip.yMax,
            $"the badge {badge} leaves the strip {strip}");
        Clear();
        card.Collect();
        Clear();
    }

    [Fact]
    public void One_finished_card_has_no_multiplier_and_pays_twice_its_reward()
    {
        var m = Session(D("a", ChallengeDifficulty.Tutorial), D("b", ChallengeDifficulty.Tutorial), D("c", ChallengeDifficulty.Tutorial));
        m.ActiveChallenges![1]!.Reward = 150;
        m.FinishChallenge(m.ActiveChallenges[1]!);

        var card = Cards(m, endScreen: true)[1];

        Assert.Equal("150", card.txtReward!.text);
        // With one finished the factor is 1, so doubling adds 150 and the callback's sum is 1 *
        // 150 * 2 = 300.
        Assert.Equal("+ 150", card.txtCoinDoublerReward!.text);
        card.Collect();
        Assert.Equal(new[] { (1, 1, 300) }, collected);
        Assert.Equal(40, card.LastBurst);
    }

    // Restored challenges (not new, not tutorials) offer a skip.
    private ChallengeManager Restored(int descriptorCount)
    {
        // Five completed lies between the caps 1 and 1000 set below, while the descriptors made by
        // D come out as Easy.
        SetCompleted(5);
        var all = Enumerable.Range(0, descriptorCount).Select(i => D("e" + i)).ToArray();
        var m = world.Manager(all);
        m.difficultyCaps = new[] { 0, 1, 1000, 2000, 3000, 1000000 };
        m.StartGameSession();
        // The second start takes up the challenges of the first, which are then no longer new. The
        // assertion guards this, because new cards offer no skip.
        m.StopGameSession();
        m.StartGameSession();
        Assert.All(m.ActiveChallenges!, c => Assert.False(c!.InstanceIsNew));
        return m;
    }

    [Fact]
    public void A_skip_is_charged_once_when_its_replacement_is_placed_and_the_last_coins_hide_the_other_skips()
    {
        // Five descriptors for three slots leave two spare ones to replace a skipped challenge.
        var m = Restored(5);
        // Brings the balance to exactly one skip, whatever it was before.
        Coins.Add(Coins.CHALLENGE_SKIP_PRICE - Coins.Amount);
        var cards = Cards(m, endScreen: false);
        Assert.All(cards, c => Assert.True(c.CanSkip));
        var old = m.ActiveChallenges![1];

        cards[1].HandleSkipForCoin();
        // A second press on the same card must not start or charge another skip.
        cards[1].HandleSkipForCoin();
        Assert.Equal(Coins.CHALLENGE_SKIP_PRICE, Coins.Amount); // nothing taken while the card slides away
        // The balance still shows the full price, so only the reservation made by the other card
        // can refuse this one.
        cards[0].HandleSkipForCoin(); // the coins are promised to the first skip
        Assert.False(cards[0].skipped);

        // Enough frames for the card to slide away and the new challenge to take its slot, which
        // is when the coins are taken.
        world.Host.StepFrames(40);

        Assert.Equal(0, Coins.Amount);
        Assert.NotSame(old, m.ActiveChallenges[1]);
        Assert.False(cards[0].CanSkip);
        Assert.False(cards[2].CanSkip);
    }

    [Fact]
    public void With_nothing_to_replace_it_a_skip_is_refused_and_costs_nothing()
    {
        // All three descriptors are active already, so none is left to step in.
        var m = Restored(3);
        // The balance is set to 500 so that the refusal comes from the missing replacement and not
        // from a lack of coins.
        Coins.Add(500 - Coins.Amount);
        var cards = Cards(m, endScreen: false);

        cards[0].HandleSkipForCoin();
        world.Host.StepFrames(40);

        Assert.Equal(500, Coins.Amount);
        Assert.False(cards[0].skipped);
        Assert.Same(cards[0].challenge, m.ActiveChallenges![0]);
    }

    [Fact]
    public void New_and_tutorial_cards_offer_no_skip()
    {
        // Coins are there, so a short balance is not what hides the skip.
        Coins.Add(1000);
        var m = Session(D("a", ChallengeDifficulty.Tutorial), D("b", ChallengeDifficulty.Tutorial), D("c", ChallengeDifficulty.Tutorial));

        Assert.All(Cards(m, endScreen: false), c => Assert.False(c.CanSkip));
    }

    [Theory]
    [InlineData(false, ChallengeDifficulty.Tutorial, false)] // a tutorial card in the briefing has no skip to show
    [InlineData(false, ChallengeDifficulty.Easy, true)] // an older card offers a skip
    [InlineData(true, ChallengeDifficulty.Tutorial, true)] // the debrief keeps room for collect
    public void A_card_keeps_its_top_and_ends_under_what_it_can_show(bool endScreen, ChallengeDifficulty difficulty, bool buttonRow)
    {
        Coins.Add(1000);
        var m = Session(D("a", difficulty), D("b", difficulty), D("c", difficulty));
        if (endScreen) m.DebugFinishChallenges(1);
        // A first session gives new challenges, which offer no skip, so the flag is cleared by
        // hand to stand for older ones.
        if (difficulty != ChallengeDifficulty.Tutorial)
            foreach (var c in m.ActiveChallenges!) c!.InstanceIsNew = false;
        var cards = Cards(m, endScreen);
        world.Host.StepFrames(40);

        foreach (var card in cards)
        {
            var rt = card.myRect!;
            // The anchored position is that of the pivot, so the part of the height above the
            // pivot is added to find the top edge; with a pivot of 0.5 that is half the height.
            // The top must stay put whatever the card's height.
            float top = rt.anchoredPosition.Y + rt.sizeDelta.Y * (1f - rt.pivot.Y);
            Assert.Equal(ChallengePanelItem.Height / 2f, top, 1);
            float bottom = rt.sizeDelta.Y;
            // Every shown part lies inside the card, and a card without a button row has no room left for one.
            foreach (var part in new Platform.UI.RectTransform?[] { card.btnSkipCoin?.GetComponent<Platform.UI.RectTransform>(), card.btnCollect?.GetComponent<Platform.UI.RectTransform>() })
            {
                // A button that was not built or is hidden takes no room, so it is left out of the
                // check.
                if (part is null || !part.sceneObject.activeSelf) continue;
                // Positions run downwards from the card's top as negative Y, so turning the sign
                // and adding the part's height gives its lower edge.
                Assert.True(-part.anchoredPosition.Y + part.sizeDelta.Y <= bottom, part.sceneObject.name + " hangs out of the card");
            }
            // Without a button row the card must be shorter by exactly that row's height, compared
            // to one decimal.
            Assert.Equal(buttonRow ? ChallengePanelItem.Height : ChallengePanelItem.Height - ChallengePanelItem.ButtonRowHeight, bottom, 1);
        }
    }
}
