/*
 * Drives a Tutorial component by hand and checks when its hints appear, how often, with which text
 * and lit buttons, and which counters reach PlayerData. The first class builds car, HUD, controls
 * and hint box in a CoreWorld. There, Steps feeds simulated driving to DetectTutorial, while the
 * world's host moves the clock that hides a hint, so driving time and hint time advance apart from
 * each other. The second class does the same over a LocalizationScene, to check a shipped text
 * with real key names. Both set the static LocalizedTextSource.Current and put it back to null or
 * to its earlier value.
 */
using Game.Core;
using Game.Stunts;
using Game.Tests.Core;
using Game.Vehicle;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.Stunts;

public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists before the first
    /// SceneObject is made.
    /// </summary>
    private readonly CoreWorld world = new();
    private readonly Tutorial tutorial;
    private readonly VehicleParent car;
    private readonly Text hintText;
    private readonly Controls controls;
    private readonly SceneObject hud;

    /// <summary>
    /// Records only which button names are lit, so a test can compare the whole set at once,
    /// whatever the order of the calls.
    /// </summary>
    private sealed class Controls : Component, ITutorialControls
    {
        public readonly HashSet<string> Lit = new();
        public void HideAllButtons() => Lit.Clear();
        public void SetButtonVisiblity(string name, bool visible)
        {
            if (visible) Lit.Add(name);
            else Lit.Remove(name);
        }
    }

    /// <summary>
    /// TutorialSlots hands out the list itself, so a slot added after AddComponent is seen by the
    /// next read.
    /// </summary>
    private sealed class Slots : Component, ITutorialChallengeSlots
    {
        public List<TutorialChallengeSlot> List = new();
        public IReadOnlyList<TutorialChallengeSlot> TutorialSlots => List;
    }

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one starts with its own car, HUD and
    /// Tutorial. The hint box and its Text are in place before Init runs.
    /// </summary>
    public TutorialTests()
    {
        // With no text source a hint's text comes out as its bare key, which is what most
        // assertions here compare with.
        LocalizedTextSource.Current = null;
        car = new SceneObject("Car").AddComponent<VehicleParent>();
        hud = new SceneObject("HUD");
        controls = new SceneObject("Controls").AddComponent<Controls>();
        controls.transform.SetParent(hud.transform, false);
        var t = new SceneObject("Tutorial");
        t.transform.SetParent(hud.transform, false);
        tutorial = t.AddComponent<Tutorial>();
        var hint = new SceneObject("Hint");
        hint.transform.SetParent(hud.transform, false);
        hintText = hint.AddComponent<Text>();
        tutorial.hint = hint;
        tutorial.Init(car);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Turns a length of time into whole fixed steps and calls DetectTutorial once for each.
    /// Rounding keeps a division that lands just under a whole number from losing a step: at 0.02 s
    /// a step, 3.1 s is 155 calls. The host clock does not move here, so a shown hint does not run
    /// out, and car.crashing stays as the test left it.
    /// </summary>
    private void Steps(float seconds, int wheels, bool flipping = false, float speed = 0f)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Time.fixedDeltaTime); i++)
        {
            car.groundedWheels = wheels;
            tutorial.DetectTutorial(false, flipping, speed);
        }
    }

    // Lets a shown hint run out (its time plus the half second after it).
    private void LetHintEnd() => world.Host.StepSeconds(tutorial.tutorialShowTime + 0.6f);

    [Fact]
    public void Standing_still_asks_for_reverse_on_four_wheels_and_a_reset_otherwise_each_twice_at_most()
    {
        // The speed defaults to 0, so this is 3.1 s of standing still, enough for the reverse
        // hint.
        Steps(3.1f, 4);
        Assert.Equal(1, tutorial.tutReverseShown);
        Assert.Equal("introduction-reverse", hintText.text);
        Steps(5f, 4);
        Assert.Equal(1, tutorial.tutReverseShown); // once per stop
        // A short stretch at speed 1 ends the stop, so the next 3.1 s count as a new one and can
        // raise the counter again.
        Steps(0.1f, 4, speed: 1f);
        Steps(3.1f, 4);
        Steps(0.1f, 4, speed: 1f);
        Steps(3.1f, 4);
        Assert.Equal(2, tutorial.tutReverseShown);

        // The same wait on two wheels must bring the reset hint instead; the moving stretch before
        // it starts a new stop.
        Steps(0.1f, 2, speed: 1f);
        Steps(3.1f, 2); // on its side
        Assert.Equal(1, tutorial.tutResetShown);
        Assert.Equal("introduction-reset", hintText.text);
    }

    [Fact]
    public void A_tumble_asks_to_stabilise_once_per_flight_and_a_crash_in_the_air_asks_to_land_after()
    {
        Steps(0.7f, 0, flipping: true);
        Assert.Equal(0, tutorial.tutStabilizeShown); // not before three quarters of a second
        // No grounded step lies between, so the flight goes on from 0.7 s to 1.7 s and is still
        // counted once.
        Steps(1f, 0, flipping: true);
        Assert.Equal(1, tutorial.tutStabilizeShown);
        // The crash flag is up for 0.1 s in the air and down again before the wheels touch, so the
        // landing hint has to come from a remembered crash and not from the flag at landing.
        car.crashing = true;
        Steps(0.1f, 0, flipping: true);
        car.crashing = false;
        LetHintEnd();
        Steps(1.1f, 4, speed: 1f);
        Assert.Equal(1, tutorial.tutLandToScoreShown);
        Assert.Equal("introduction-land", hintText.text);
        LetHintEnd();
        // Three more flights with a landing between each: the counter goes from 1 to 2 and no
        // further.
        Steps(1f, 0, flipping: true);
        Steps(1f, 4, speed: 1f);
        Steps(1f, 0, flipping: true);
        Steps(1f, 4, speed: 1f);
        Steps(1f, 0, flipping: true);
        Assert.Equal(2, tutorial.tutStabilizeShown); // the limit
    }

    [Fact]
    public void An_open_steering_challenge_lights_the_steering_buttons_on_touch_in_every_ground_phase()
    {
        // The override is held until the method ends, so the whole drive below counts as Android.
        using var _ = BuildOverrides.Use(PlatformDependent.Platform.Android);
        new SceneObject("Challenges").AddComponent<Slots>().List.Add(new(TutorialHintType.Steering, true, false, false));
        Steps(1.1f, 4, speed: 1f);
        Assert.Equal(new HashSet<string> { "left", "right" }, controls.Lit);
        Assert.Equal(1, tutorial.tutSteeringShown);
        LetHintEnd();
        Assert.Empty(controls.Lit);
        // Half a second in the air ends the ground phase, so the 1.1 s after it are a new one.
        Steps(0.5f, 0, speed: 1f);
        Steps(1.1f, 4, speed: 1f);
        // The second hint is still up, because the host clock has not moved since it came. This
        // phase therefore adds nothing, and the count below is 2 after three ground phases.
        Steps(0.5f, 0, speed: 1f);
        Steps(1.1f, 4, speed: 1f);
        Assert.Equal(2, tutorial.tutSteeringShown);
        // Once that hint has run out, the fourth ground phase can show the third one.
        LetHintEnd();
        Steps(0.5f, 0, speed: 1f);
        Steps(1.1f, 4, speed: 1f);
        Assert.Equal(3, tutorial.tutSteeringShown); // tied hints have no limit of their own
    }

    // Each hint's text is its key and one button token; the buttons' names replace the token.
    private sealed class TokenTexts : ILocalizedTextSource
    {
        /// <summary>
        /// Empty accessors accept a subscription and drop it, so this source can never report a
        /// change.
        /// </summary>
        public event Action? OnLanguageChanged { add { } remove { } }
        public event Action? OnPlatformChanged { add { } remove { } }
        /// <summary>
        /// The key "introduction-land" becomes "introduction-land [Button]" here and
        /// "introduction-land B" after the replacement. A hint that skipped the second call would
        /// still show the token.
        /// </summary>
        public string GetText(string key) => key + " [Button]";
        public string ReplaceActionsWithButtons(string input, bool colorize) => input.Replace("[Button]", "B");
        public IReadOnlyList<IFontReplacement> CurrentFontReplacements => Array.Empty<IFontReplacement>();
    }

    [Fact]
    public void The_landing_and_reset_hints_name_their_buttons_like_the_others()
    {
        // Init already ran in the constructor with no source set, so the texts checked here have
        // to be looked up after it.
        LocalizedTextSource.Current = new TokenTexts();
        try
        {
            // No flip is needed for this one: 0.8 s in the air, a crash during the flight, then
            // 1.1 s of driving on four wheels.
            Steps(0.8f, 0);
            car.crashing = true;
            Steps(0.1f, 0);
            car.crashing = false;
            Steps(1.1f, 4, speed: 1f);
            Assert.Equal("introduction-land B", hintText.text);
            LetHintEnd();

            Steps(0.1f, 2, speed: 1f);
            Steps(3.1f, 2); // on its side
            Assert.Equal("introduction-reset B", hintText.text);
        }
        finally
        {
            // The source is static and outlives this instance, so it is cleared even when an
            // assertion throws; later tests expect bare keys.
            LocalizedTextSource.Current = null;
        }
    }

    [Fact]
    public void With_a_controller_hints_show_their_text_but_no_buttons()
    {
        // No platform override is in force, unlike in the steering test, so the text must appear
        // while the set of lit buttons stays empty.
        Steps(3.1f, 4);
        Assert.Empty(controls.Lit);
        Assert.Equal("introduction-reverse", hintText.text);
    }

    // slots in the level → whether the steering counter is kept; the reset counter is always kept
    [Theory]
    [InlineData(false, false, false, true)]  // no challenges at all
    [InlineData(true, false, false, false)]  // its tutorial challenge is still open
    [InlineData(true, true, false, true)]    // finished
    [InlineData(true, false, true, true)]    // every action done
    public void Counters_of_hints_tied_to_an_open_tutorial_challenge_are_not_kept(bool slot, bool finished, bool allDone, bool kept)
    {
        // The level gets a slot only when the case asks for one. Without it the steering hint is
        // tied to nothing and its counter is kept.
        if (slot) new SceneObject("Challenges").AddComponent<Slots>().List.Add(new(TutorialHintType.Steering, true, finished, allDone));
        tutorial.tutSteeringShown = 1;
        tutorial.tutResetShown = 1;
        tutorial.Save();
        // The fallback is 0 as well, so a counter that was never stored and one stored as 0 both
        // pass as not kept.
        Assert.Equal(kept ? 1 : 0, PlayerData.GetInt(PlayerData.Keys.TUTORIAL_SHOWN_STEERING, 0));
        Assert.Equal(1, PlayerData.GetInt(PlayerData.Keys.TUTORIAL_SHOWN_RESET, 0));
    }

    [Fact]
    public void Once_every_hint_reached_its_limit_nothing_is_shown_again()
    {
        // Looks the key names up by reflection from their common prefix and stores 2, the limit,
        // for each. A suffix without a matching field would throw here instead of being passed
        // over.
        foreach (var key in new[] { "REVERSE", "RESET", "STEERING", "FLIP", "SPIN", "STABILIZE", "LAND", "BRAKE", "DRIFT" })
            PlayerData.SetInt((string)typeof(PlayerData.Keys).GetField("TUTORIAL_SHOWN_" + key)!.GetValue(null)!, 2);
        // The constructor's Init ran before these counts were stored, so a second one is needed to
        // read them.
        tutorial.Init(car);
        Assert.True(tutorial.HasSeenAllTutorials);
        // Standing still for 4 s is longer than the 3.1 s that bring up the reverse hint for a
        // fresh player.
        Steps(4f, 4);
        Assert.False(tutorial.showingTutorial);
    }
    /// <summary>
    /// A hint of 1 s is probed at 0.9 s (shown), 1.1 s (hidden but still busy), 1.4 s (still busy)
    /// and 1.7 s (free), which puts the end of the gap between 1.4 and 1.7 s.
    /// </summary>
    [Fact]
    public void A_hint_shows_for_its_time_lets_the_next_come_half_a_second_later_and_makes_nothing_for_its_timing()
    {
        // A first hint run out, so the one measured meets nothing for the first time.
        tutorial.DisplayTutorial(1f, "first", force: true, slowTime: false, controls: null);
        LetHintEnd();
        var hint = tutorial.hint!;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(tutorial.DisplayTutorial(1f, "second", force: false, slowTime: false, controls: null));
        world.Host.StepSeconds(0.9f);
        bool shownBefore = hint.activeSelf;
        world.Host.StepSeconds(0.2f);
        bool shownAfter = hint.activeSelf, busyInGap = tutorial.showingTutorial;
        world.Host.StepSeconds(0.3f);
        bool busyLater = tutorial.showingTutorial;
        world.Host.StepSeconds(0.3f);
        // Read before the remaining assertions, with the probes kept in locals, so the count
        // covers the hint and the host's steps only.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(shownBefore);
        Assert.False(shownAfter);
        Assert.True(busyInGap && busyLater);
        Assert.False(tutorial.showingTutorial);
        Assert.Equal(0, made);
    }

    [Fact]
    public void A_forced_hint_restarts_the_time_of_the_one_showing()
    {
        tutorial.DisplayTutorial(1f, "first", force: true, slowTime: false, controls: null);
        world.Host.StepSeconds(0.8f);
        tutorial.DisplayTutorial(1f, "second", force: true, slowTime: false, controls: null);
        // Now 1.6 s have passed since the first hint but only 0.8 s since the second, so a box
        // still showing proves the time began anew. The last 0.3 s bring the second to 1.1 s, past
        // its end.
        world.Host.StepSeconds(0.8f);
        Assert.True(tutorial.hint!.activeSelf);
        Assert.Equal("second", hintText.text);
        world.Host.StepSeconds(0.3f);
        Assert.False(tutorial.hint!.activeSelf);
    }
}

/// <summary>A fresh player's hints with the shipped texts, whose button names come from the player's bindings.</summary>
public sealed class TutorialHintTextTests : IDisposable
{
    private readonly LocalizationScene scene = new();
    /// <summary>
    /// Read when the instance is made, before the test sets its own source, so Dispose can put the
    /// earlier one back.
    /// </summary>
    private readonly ILocalizedTextSource? previous = LocalizedTextSource.Current;

    private sealed class Texts(Localization service) : ILocalizedTextSource
    {
        public event Action? OnLanguageChanged { add { } remove { } }
        public event Action? OnPlatformChanged { add { } remove { } }
        /// <summary>
        /// Falls back to the key itself when no model is loaded or the model gives null for it.
        /// </summary>
        public string GetText(string key) => service.LocalizationModel?.GetText(key) ?? key;
        public string ReplaceActionsWithButtons(string input, bool colorize) => service.ReplaceActionsWithButtons(input, colorize);
        public IReadOnlyList<IFontReplacement> CurrentFontReplacements => Array.Empty<IFontReplacement>();
    }

    public void Dispose()
    {
        // The source goes back first, so Current no longer points to the scene's service when the
        // scene is disposed.
        LocalizedTextSource.Current = previous;
        scene.Dispose();
    }

    [Fact]
    public void A_hint_naming_buttons_shows_the_text_made_as_the_run_came_in_and_makes_nothing_to_show_it()
    {
        scene.Service.Initialize();
        scene.Input.TapKey("Space");
        LocalizedTextSource.Current = new Texts(scene.Service);
        var car = new SceneObject("Car").AddComponent<VehicleParent>();
        var hud = new SceneObject("HUD");
        var tutorial = new SceneObject("Tutorial").AddComponent<Tutorial>();
        tutorial.transform.SetParent(hud.transform, false);
        var hint = new SceneObject("Hint");
        hint.transform.SetParent(hud.transform, false);
        var hintText = hint.AddComponent<Text>();
        tutorial.hint = hint;
        tutorial.Init(car);
        // A first hint shown and run out, so the hint box has come in once, and a stretch driven on the ground, so the
        // ground hints' first look for open challenges is behind.
        tutorial.DisplayTutorial(1f, "first", force: true, slowTime: false, controls: null);
        scene.World.StepSeconds(1.6f);
        car.groundedWheels = 4;
        for (int i = 0; i < 60; i++) tutorial.DetectTutorial(false, false, 1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        car.groundedWheels = 4;
        // Long enough at a standstill to bring the reverse hint. A text put together in this
        // stretch would show up as allocated bytes, so the string with the key's name has to exist
        // before it begins.
        for (int i = 0; i < 190; i++) tutorial.DetectTutorial(false, false, 0f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1, tutorial.tutReverseShown);
        Assert.Equal("Back up! Hold <color=red>Down Arrow</color> to roll backwards.", hintText.text);
        Assert.Equal(0, made);
    }
}
