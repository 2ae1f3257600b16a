using System.Text;
using Platform.Scenes;

namespace Game.Stunts;

/// <summary>
/// Sliding sideways. A connect countdown bridges short straight moments, so a drift ends only after the sideways speed
/// has stayed low for the whole delay, or at once when the car leaves the ground. A drift scores only past
/// <see cref="minDriftDistance"/> metres and hands its score to the streak when it ends.
/// </summary>
public sealed class StuntDriftDetector : BaseStuntDetector
{
    /// <summary>Sideways speed above which the car counts as sliding, metres per second.</summary>
    public const float DriftLateralSpeed = 5f;

    public bool IsDrifting;
    public readonly StringBuilder DriftCurrentStringBuilder = new();
    public string DriftStreakString = "";
    public float minDriftDistance = 5f;
    public string driftText = "drift";
    public readonly GroundStuntTally tally = new();
    public float driftDist { get => tally.Distance; set => tally.Distance = value; }
    public float driftStreakDist { get => tally.StreakDistance; set => tally.StreakDistance = value; }
    public float driftScore { get => tally.Score; set => tally.Score = value; }
    public float endDriftTime;

    public float DriftScore => driftScore;

    protected override void OnInit() => driftText = StuntTexts.Get("drift");

    public void DetectDrift()
    {
        float lateral = MathF.Abs(vp.localVelocity.X);
        if (vp.groundedWheels == 0) endDriftTime = 0f;
        else if (lateral > DriftLateralSpeed) endDriftTime = StuntManager.DriftConnectDelayStatic;
        else endDriftTime = MathF.Max(0f, endDriftTime - Time.timeScale);

        IsDrifting = endDriftTime > 0f;
        if (IsDrifting)
        {
            driftDist += vp.velMag * StepLength;
            if (driftDist > minDriftDistance)
            {
                driftScore += StuntManager.DriftScoreRateStatic * lateral * Time.timeScale;
                if (makeStrings && DriftCurrentStringBuilder.Length == 0) DriftCurrentStringBuilder.Append(' ').Append(driftText);
                if (driftDist > 500f && driftDist < 505f) StuntHooks.UnlockAchievement?.Invoke("DK");
                if (vp.HasMotor) vp.Boost += StuntManager.DriftBoostAddStatic * lateral * Time.timeScale * 0.0002f;
                StuntManager.NotifyStunt(Player, ChallengeActionType.DoDrift, (int)driftDist);
            }
            return;
        }
        if (tally.HasRun)
        {
            tally.Bank(parent);
            DriftCurrentStringBuilder.Clear();
            StuntManager.NotifyStuntComplete(Player, ChallengeActionType.DoDrift);
        }
    }

    /// <summary>Drops the running drift without scoring it (detection off or the car crashing).</summary>
    public void ResetDrift()
    {
        IsDrifting = false;
        tally.Drop();
        DriftStreakString = "";
    }

    public void EndStreak()
    {
        tally.Clear();
        DriftCurrentStringBuilder.Clear();
    }
}
