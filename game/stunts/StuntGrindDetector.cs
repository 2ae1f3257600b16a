using Game.Core;

namespace Game.Stunts;

/// <summary>
/// Riding a rail. The rail movement itself belongs to the world and sets the car's grinding state and grind type; this
/// detector measures the grind, names it and hands its score to the streak when it ends. A grind keeps the streak
/// alive like any other stunt (<see cref="IsGrinding"/> follows the car's grinding state).
/// </summary>
public sealed class StuntGrindDetector : BaseStuntDetector
{
    public readonly ShownLine GrindStreakLine = new();
    public readonly ShownLine GrindCurrentLine = new();
    public bool IsGrinding;
    public readonly GroundStuntTally tally = new();
    public float grindDist { get => tally.Distance; set => tally.Distance = value; }
    public float grindStreakDist { get => tally.StreakDistance; set => tally.StreakDistance = value; }
    public float grindScore { get => tally.Score; set => tally.Score = value; }
    public readonly Dictionary<ChallengeActionType, string> localizedGrindNames = new();
    public string defaultGrindNameLocalized = "grind";

    private static readonly (ChallengeActionType type, string key)[] GrindKeys =
    {
        (ChallengeActionType.DoNoseGrind, "nose-grind"),
        (ChallengeActionType.DoCrookedGrind, "crooked-grind"),
        (ChallengeActionType.Do50Grind, "5-0-grind"),
        (ChallengeActionType.DoSaladGrind, "salad-grind"),
        (ChallengeActionType.Do5050Grind, "50-50-grind"),
        (ChallengeActionType.DoSmithGrind, "smith-grind"),
        (ChallengeActionType.DoSwitchNoseGrind, "switch-nose-grind"),
        (ChallengeActionType.DoSwitchCrookedGrind, "switch-crooked-grind"),
        (ChallengeActionType.DoSwitch50Grind, "switch-5-0-grind"),
        (ChallengeActionType.DoSwitchSaladGrind, "switch-salad-grind"),
        (ChallengeActionType.DoSwitch5050Grind, "switch-50-50-grind"),
        (ChallengeActionType.DoSwitchSmithGrind, "switch-smith-grind"),
        (ChallengeActionType.DoBoardSlide, "board-slide"),
        (ChallengeActionType.DoNoseSlide, "nose-slide"),
        (ChallengeActionType.DoTailSlide, "tail-slide"),
        (ChallengeActionType.DoDarkSlide, "dark-slide"),
        (ChallengeActionType.DoCasperSlide, "casper-slide"),
        (ChallengeActionType.DoSwitchCasperSlide, "switch-casper-slide"),
        (ChallengeActionType.DoCasperNoseSlide, "casper-nose-slide"),
        (ChallengeActionType.DoSwitchCasperNoseSlide, "switch-casper-nose-slide"),
        (ChallengeActionType.DoPrimoSlide, "primo-slide"),
        (ChallengeActionType.DoNoseBluntSlide, "nose-blunt-slide"),
        (ChallengeActionType.DoTailBluntSlide, "tail-blunt-slide"),
    };

    // The rail may have forgotten its grind type by the time the grind ends, so the end completes the type it ran with.
    private ChallengeActionType runningGrindType = ChallengeActionType.DoGrind;

    public float GrindScore => grindScore;

    protected override void OnInit()
    {
        defaultGrindNameLocalized = StuntTexts.Get("grind");
        localizedGrindNames.Clear();
        foreach (var (type, key) in GrindKeys) localizedGrindNames[type] = StuntTexts.Get(key);
    }

    /// <summary>The text key of a grind or slide; "grind" for any other action.</summary>
    public static string GetGrindLocalizationKey(ChallengeActionType type)
    {
        foreach (var (t, key) in GrindKeys) if (t == type) return key;
        return "grind";
    }

    public string GetGrindLocalizedName(ChallengeActionType type)
        => localizedGrindNames.TryGetValue(type, out var name) ? name : defaultGrindNameLocalized;

    public void DetectGrind()
    {
        IsGrinding = vp.Grinding;
        var grindType = vp.GrindType;
        if (vp.Grinding)
        {
            runningGrindType = grindType;
            grindDist += vp.velMag * StepLength;
            grindScore += StuntManager.GrindScoreRateStatic * MathF.Abs(vp.localVelocity.X) * Platform.Scenes.Time.timeScale;
            string name = GetGrindLocalizedName(grindType);
            // Every grinding step rewrites the line; a string is only made when it reads differently.
            if (makeStrings) ShownText.DistanceLines(GrindStreakLine, GrindCurrentLine, name, grindStreakDist + grindDist);
            StuntManager.NotifyStunt(Player, ChallengeActionType.DoGrind, (int)grindDist);
            if (grindType is not (ChallengeActionType.DoGrind or ChallengeActionType.Unknown))
                StuntManager.NotifyStunt(Player, grindType, (int)grindDist);
            return;
        }
        if (tally.HasRun)
        {
            tally.Bank(parent);
            GrindCurrentLine.Set("");
            StuntManager.NotifyStuntComplete(Player, ChallengeActionType.DoGrind);
            if (runningGrindType is not (ChallengeActionType.DoGrind or ChallengeActionType.Unknown))
                StuntManager.NotifyStuntComplete(Player, runningGrindType);
        }
    }

    /// <summary>Drops the running grind without scoring it.</summary>
    public void ResetGrind()
    {
        IsGrinding = false;
        tally.Drop();
        GrindStreakLine.Set("");
    }

    public void EndStreak()
    {
        tally.Clear();
        GrindCurrentLine.Set("");
        GrindStreakLine.Set("");
    }
}
