using Game.Core;
using Game.Vehicle;
using Platform.Scenes;
using Platform.UI;
using static Game.Core.PlayerData.Keys;

namespace Game.Stunts;

/// <summary>
/// Short hints while the player drives a timed run: the relevant touch buttons light up and a hint text shows for a few
/// seconds. Most hints show only while one of the level's challenges tied to them is still open; the general ones
/// (stabilise in a tumble, land on the wheels after a wreck, reverse or reset when stuck) show on their own, each a
/// limited number of times. The counters of shown hints are kept in the player data.
/// </summary>
public sealed class Tutorial : Component
{
    public int tutReverseShown, tutResetShown, tutSteeringShown, tutFlipShown, tutSpinShown;
    public int tutStabilizeShown, tutLandToScoreShown, tutBrakeShown, tutDriftShown;

    public int reverseTutAmount = 2, resetTutAmount = 2, steeringTutAmount = 2, flipTutAmount = 2, spinTutAmount = 2;
    public int stabilizeTutAmount = 2, landingTutAmount = 2, brakeTutAmount = 2, driftTutAmount = 2;

    public VehicleParent? vp;
    public ITutorialControls? controlUI;

    /// <summary>The hint box; its text child shows the hint.</summary>
    public SceneObject? hint;

    public bool showingTutorial, shownAirTutorial, shownStabilizeTutorial, shownStallTutorial, shownGroundTutorial, tutCrash;
    public float timeInAir, timeOnGround, timeStalled;
    public float minFrameDistance = 0.1f;
    public float tutorialShowTime = 1f;

    // A shown hint goes after its time, and the next may come half a second later.
    public const float HintGap = 0.5f;
    private TimedWait hintShown, hintGap;

    protected override void LateUpdate()
    {
        if (hintShown.Ended())
        {
            hint?.SetActive(false);
            HideAllControls();
            hintGap.Start(HintGap);
        }
        else if (hintGap.Ended()) showingTutorial = false;
    }

    public void Init(VehicleParent? vp)
    {
        Load();
        // A fresh player's hints name buttons: their texts are made now, as the run's level comes in, rather than
        // each time one shows.
        if (!HasSeenAllTutorials)
            foreach (var key in HintsWithButtons) Text(key, withButtons: true);
        this.vp = vp;
        controlUI = FindControls();
        HideAllControls();
        hint?.SetActive(false);
    }

    private ITutorialControls? FindControls()
    {
        var parent = transform.parent ?? transform;
        foreach (var c in parent.sceneObject.GetComponentsInChildren<Component>(includeInactive: true))
            if (c is ITutorialControls controls) return controls;
        return null;
    }

    public void Load()
    {
        tutReverseShown = PlayerData.GetInt(TUTORIAL_SHOWN_REVERSE, 0);
        tutResetShown = PlayerData.GetInt(TUTORIAL_SHOWN_RESET, 0);
        tutSteeringShown = PlayerData.GetInt(TUTORIAL_SHOWN_STEERING, 0);
        tutFlipShown = PlayerData.GetInt(TUTORIAL_SHOWN_FLIP, 0);
        tutSpinShown = PlayerData.GetInt(TUTORIAL_SHOWN_SPIN, 0);
        tutStabilizeShown = PlayerData.GetInt(TUTORIAL_SHOWN_STABILIZE, 0);
        tutLandToScoreShown = PlayerData.GetInt(TUTORIAL_SHOWN_LAND, 0);
        tutBrakeShown = PlayerData.GetInt(TUTORIAL_SHOWN_BRAKE, 0);
        tutDriftShown = PlayerData.GetInt(TUTORIAL_SHOWN_DRIFT, 0);
    }

    /// <summary>
    /// Writes the counters back. A hint tied to a tutorial challenge keeps its count only once that challenge is done,
    /// so hints shown while their challenge stayed open come again next run; the reset hint is always kept.
    /// </summary>
    public void Save()
    {
        SaveProgress(TUTORIAL_SHOWN_REVERSE, tutReverseShown, TutorialHintType.DriveReverse);
        SaveProgress(TUTORIAL_SHOWN_RESET, tutResetShown);
        SaveProgress(TUTORIAL_SHOWN_STEERING, tutSteeringShown, TutorialHintType.Steering);
        SaveProgress(TUTORIAL_SHOWN_FLIP, tutFlipShown, TutorialHintType.Flipping);
        SaveProgress(TUTORIAL_SHOWN_SPIN, tutSpinShown, TutorialHintType.Spinning);
        SaveProgress(TUTORIAL_SHOWN_STABILIZE, tutStabilizeShown, TutorialHintType.Stabilize);
        SaveProgress(TUTORIAL_SHOWN_LAND, tutLandToScoreShown, TutorialHintType.Stabilize);
        SaveProgress(TUTORIAL_SHOWN_BRAKE, tutBrakeShown, TutorialHintType.Handbrake);
        SaveProgress(TUTORIAL_SHOWN_DRIFT, tutDriftShown, TutorialHintType.Drift);
    }

    public void SaveProgress(string key, int value, params TutorialHintType[] types)
    {
        if (DetectActiveChallenge(types)) PlayerData.SetInt(key, value);
    }

    public bool HasSeenAllTutorials =>
        tutReverseShown >= reverseTutAmount && tutResetShown >= resetTutAmount && tutSteeringShown >= steeringTutAmount
        && tutFlipShown >= flipTutAmount && tutSpinShown >= spinTutAmount && tutStabilizeShown >= stabilizeTutAmount
        && tutLandToScoreShown >= landingTutAmount && tutBrakeShown >= brakeTutAmount && tutDriftShown >= driftTutAmount;

    private static IReadOnlyList<TutorialChallengeSlot> Slots
        => SceneObject.FindFirstOfType<ITutorialChallengeSlots>()?.TutorialSlots ?? Array.Empty<TutorialChallengeSlot>();

    /// <summary>A slot holds an unfinished challenge tied to this hint.</summary>
    public bool CurrentlyActive(TutorialHintType type)
    {
        // Asked every frame by the stunt detectors: a plain loop, no query objects.
        var slots = Slots;
        for (int i = 0; i < slots.Count; i++)
            if (!slots[i].Finished && slots[i].Hint == type) return true;
        return false;
    }

    public bool AnyStuntRelatedChallengeActive()
        => CurrentlyActive(TutorialHintType.Flipping) || CurrentlyActive(TutorialHintType.Spinning) || CurrentlyActive(TutorialHintType.Stabilize);

    /// <summary>
    /// Whether a counter may be saved: always without types, without challenges or without tutorial challenges; otherwise
    /// only when a tutorial challenge tied to one of the types is finished or has all its actions done.
    /// </summary>
    public bool DetectActiveChallenge(TutorialHintType[] types)
    {
        if (types.Length == 0) return true;
        var tutorialSlots = Slots.Where(s => s.IsTutorialDifficulty).ToList();
        if (tutorialSlots.Count == 0) return true;
        return tutorialSlots.Any(s => types.Contains(s.Hint) && (s.Finished || s.AllActionsDone));
    }

    public void HideAllControls() => controlUI?.HideAllButtons();

    public bool DisplayTutorial(float showTime, string hintText, bool force, bool slowTime, string[]? controls)
    {
        if (showingTutorial && !force) return false;
        HideAllControls();
        hintShown.Stop();
        hintGap.Stop();
        showingTutorial = true;
        if (controls is not null && controlUI is not null && !DetectInput.ShowSelected)
            foreach (var name in controls) controlUI.SetButtonVisiblity(name, true);
        if (!string.IsNullOrEmpty(hintText) && hint is not null)
        {
            var text = hint.GetComponentInChildren<Text>(includeInactive: true);
            if (text is not null) text.text = hintText;
            hint.SetActive(true);
        }
        tutorialShowTime = showTime;
        hintShown.Start(tutorialShowTime);
        return true;
    }

    private const string StopHint = "introduction-stop", SpinHint = "introduction-spin", FlipHint = "introduction-flip",
        DriftHint = "introduction-drift", ReverseHint = "introduction-reverse", LandHint = "introduction-land", ResetHint = "introduction-reset";
    private static readonly string[] HintsWithButtons = { StopHint, SpinHint, FlipHint, DriftHint, ReverseHint, LandHint, ResetHint };

    // The landing and reset hints' keyboard and pad texts name their buttons as [action] tokens like the others, so
    // they are passed through the button names too (a text without tokens comes back as it is).
    private static string Text(string key, bool withButtons)
    {
        var source = LocalizedTextSource.Current;
        string text = source?.GetText(key) ?? key;
        return withButtons ? source?.ReplaceActionsWithButtons(text, true) ?? text : text;
    }

    private static readonly string[] SteerButtons = { "left", "right" };
    private static readonly string[] BrakeButton = { "brake" };

    /// <summary>One detection step, run by the car's stunt hub every physics step of a single-player timed run.</summary>
    public void DetectTutorial(bool jumping, bool flipping, float frameDistance)
    {
        if (!sceneObject.activeInHierarchy || HasSeenAllTutorials || vp is null) return;
        float dt = Time.fixedDeltaTime;
        int wheels = vp.groundedWheels;
        if (wheels == 0)
        {
            timeOnGround = 0f;
            timeInAir += dt;
            shownGroundTutorial = false;
            if (timeInAir < 0.75f) return;
            if (flipping)
            {
                if (!shownStabilizeTutorial && (AnyStuntRelatedChallengeActive() || tutStabilizeShown < stabilizeTutAmount)
                    && DisplayTutorial(3f, Text(StopHint, true), true, false, null))
                {
                    shownStabilizeTutorial = true;
                    tutStabilizeShown++;
                }
            }
            else if (!shownAirTutorial && !shownStabilizeTutorial)
            {
                if (CurrentlyActive(TutorialHintType.Spinning) && DisplayTutorial(3f, Text(SpinHint, true), true, false, null))
                {
                    shownAirTutorial = true;
                    tutSpinShown++;
                }
                if (CurrentlyActive(TutorialHintType.Flipping) && DisplayTutorial(3f, Text(FlipHint, true), true, false, null))
                {
                    shownAirTutorial = true;
                    tutFlipShown++;
                }
            }
            if (vp.Crashing && !tutCrash) tutCrash = true;
        }
        else if (wheels == 4)
        {
            timeOnGround += dt;
            timeInAir = 0f;
            shownAirTutorial = shownStabilizeTutorial = false;
            if (!shownGroundTutorial && timeOnGround > 1f)
            {
                GroundHint();
                if (tutCrash && tutLandToScoreShown < landingTutAmount)
                {
                    tutCrash = false;
                    if (DisplayTutorial(2f, Text(LandHint, true), false, false, null))
                    {
                        shownGroundTutorial = true;
                        tutLandToScoreShown++;
                    }
                }
            }
        }
        StuckCheck(frameDistance, wheels, dt);
    }

    // The first open challenge's ground hint, in this order.
    private void GroundHint()
    {
        bool shown;
        if (CurrentlyActive(TutorialHintType.Steering))
        {
            if (shown = DisplayTutorial(3f, "", false, false, SteerButtons)) tutSteeringShown++;
        }
        else if (CurrentlyActive(TutorialHintType.Handbrake))
        {
            if (shown = DisplayTutorial(3f, "", false, false, BrakeButton)) tutBrakeShown++;
        }
        else if (CurrentlyActive(TutorialHintType.Drift))
        {
            if (shown = DisplayTutorial(3f, Text(DriftHint, true), false, false, BrakeButton)) tutDriftShown++;
        }
        else if (CurrentlyActive(TutorialHintType.DriveReverse))
        {
            if (shown = DisplayTutorial(3f, Text(ReverseHint, true), false, false, BrakeButton)) tutReverseShown++;
        }
        else shown = false;
        if (shown) shownGroundTutorial = true;
    }

    private void StuckCheck(float frameDistance, int wheels, float dt)
    {
        if (frameDistance >= minFrameDistance)
        {
            timeStalled = 0f;
            shownStallTutorial = false;
            return;
        }
        timeStalled += dt;
        if (timeStalled <= 3f || shownStallTutorial) return;
        bool shown = false;
        if (wheels == 4)
        {
            if (tutReverseShown < reverseTutAmount && (shown = DisplayTutorial(3f, Text(ReverseHint, true), true, false, BrakeButton)))
                tutReverseShown++;
        }
        else if (tutResetShown < resetTutAmount && (shown = DisplayTutorial(3f, Text(ResetHint, true), true, false, BrakeButton)))
            tutResetShown++;
        if (shown) shownStallTutorial = true;
    }
}
