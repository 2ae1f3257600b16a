using System.Numerics;
using System.Text;
using Platform.Scenes;

namespace Game.Stunts;

/// <summary>
/// Flips, spins and rolls. While the jump detector reports a jump, every stunt of the table whose axis the car spins
/// about becomes a candidate and gathers rotation; on the first ground step the whole rotations of the jump raise the
/// hub's multiplier and their score joins the streak, doubled for a clean landing.
/// </summary>
public sealed class StuntFlipDetector : BaseStuntDetector
{
    public int CurrentFlips;
    public int CurrentSpins;
    public readonly StringBuilder flipCurrentStringBuilder = new();
    public readonly StringBuilder flipStreakStringBuilder = new();
    public int cleanStuntMultiplier = 2;
    public float cleanStuntCarAlignmentPrecision = 0.8f;
    public float cleanStuntVelocityAlignmentPrecision = 0.8f;
    public bool noStabilize = true;
    public readonly List<Stunt> streakStunts = new();
    public readonly List<Stunt> currentStunts = new();
    // Stunts of past streaks, copied afresh for the next jump's candidates: a jump makes no stunt of its own.
    private readonly Stack<Stunt> spareStunts = new();
    private const int StreakRoom = 32;
    public bool addedFlipScoreToTotal;
    public float currFlipScore;

    /// <summary>The jump detector of the same car; the hub hands it over so flips see the jump state of this step.</summary>
    public StuntJumpDetector? jumpDetector;

    public float FlipScore => currFlipScore;
    public bool IsFlipping => currentStunts.Count > 0;

    protected override void OnInit()
    {
        jumpDetector ??= parent.GetComponentInChildren<StuntJumpDetector>();
        _ = CleanLandingLine();
        // Room for a streak's stunts and the first jump's candidates, with the car (a copied car starts with empty lists).
        streakStunts.EnsureCapacity(StreakRoom);
        flipCurrentStringBuilder.EnsureCapacity(256);
        flipStreakStringBuilder.EnsureCapacity(256);
        currentStunts.EnsureCapacity(StreakRoom);
        parent.DoneStunts.EnsureCapacity(StreakRoom);
        while (spareStunts.Count < StreakRoom / 2) spareStunts.Push(new Stunt());
        spareStunts.EnsureCapacity(StreakRoom);
        foreach (var definition in StuntManager.StuntsStatic)
            if (definition is not null) Stunt.ReadyNames(definition);
    }

    // The clean landing's message, put together once for the factor and made again only when it or the text changes.
    private string? cleanLine, cleanFormat;
    private int cleanLineFactor;

    private string CleanLandingLine()
    {
        string format = StuntTexts.Get("clean-stunt");
        if (cleanLine is null || cleanLineFactor != cleanStuntMultiplier || format != cleanFormat)
        {
            cleanLine = StuntTexts.Format("clean-stunt", cleanStuntMultiplier);
            (cleanFormat, cleanLineFactor) = (format, cleanStuntMultiplier);
        }
        return cleanLine;
    }

    public void DetectFlips()
    {
        if (jumpDetector is not null && jumpDetector.IsJumping) InAir();
        else if (!addedFlipScoreToTotal) Landing();
    }

    private void InAir()
    {
        addedFlipScoreToTotal = false;
        currFlipScore = 0f;
        Vector3 spin = vp.localAngularVel.Normalized();

        foreach (var definition in StuntManager.StuntsStatic)
        {
            if (definition is null || Vector3.Dot(spin, definition.rotationAxis) < definition.precision) continue;
            // Look the candidate up before copying it: this runs every airborne step of every car.
            if (HasCandidate(definition.type, definition.BigAir || parent.HighJump, definition.Inverted, definition.Fakie || parent.FakieJump)) continue;
            var candidate = spareStunts.Count > 0 ? spareStunts.Pop() : new Stunt();
            candidate.Copy(definition);
            if (parent.HighJump) candidate.MakeBigAir();
            if (parent.FakieJump) candidate.MakeFakie();
            currentStunts.Add(candidate);
        }

        float stepAngle = vp.AngularVelocity.Length() * StepLength;
        foreach (var stunt in currentStunts)
        {
            if (Vector3.Dot(spin, stunt.rotationAxis) >= stunt.precision) stunt.progress += stepAngle;
            if (stunt.angleThreshold > 0f && stunt.ProgressDegrees >= stunt.angleThreshold * (stunt.amount + 1))
            {
                stunt.amount++;
                if (!parent.DoneStunts.Contains(stunt)) parent.DoneStunts.Add(stunt);
                StuntManager.NotifyStunt(Player, stunt.type, stunt.amount);
            }
            currFlipScore = (currFlipScore + StuntValue(stunt)) * StuntManager.FlipScoreRateStatic;
        }

        if (makeStrings) BuildCurrentString();
        if (vp.Stabilizing) noStabilize = false;
    }

    private bool HasCandidate(ChallengeActionType type, bool bigAir, bool inverted, bool fakie)
    {
        foreach (var s in currentStunts)
            if (s.type == type && s.BigAir == bigAir && s.Inverted == inverted && s.Fakie == fakie) return true;
        return false;
    }

    private void Landing()
    {
        currFlipScore = 0f;
        flipCurrentStringBuilder.Clear();

        float sum = 0f;
        foreach (var stunt in currentStunts)
        {
            int whole = stunt.WholeRotations;
            sum = (sum + StuntValue(stunt)) * StuntManager.FlipScoreRateStatic;
            if (stunt.type is ChallengeActionType.DoFlipFront or ChallengeActionType.DoFlipBack) CurrentFlips += whole;
            if (stunt.type is ChallengeActionType.DoSpinLeft or ChallengeActionType.DoSpinRight) CurrentSpins += whole;
            if (vp.HasMotor) vp.Boost += stunt.ProgressDegrees * stunt.boostAdd * stunt.multiplier * 0.01f;
        }
        streakStunts.AddRange(currentStunts);

        int increment = 0;
        foreach (var stunt in parent.DoneStunts) increment += stunt.WholeRotations;
        if (increment > 0)
        {
            if (IsCleanLanding())
            {
                StuntHooks.ReportCleanLanding?.Invoke(Player);
                parent.SetMessage(CleanLandingLine());
                sum *= cleanStuntMultiplier;
            }
            parent.IncreaseMultiplier(increment);
            parent.StreakScore += sum;
        }

        CheckCompleteControlAchievement();
        foreach (var stunt in parent.DoneStunts) StuntManager.NotifyStuntComplete(Player, stunt.type);
        currentStunts.Clear();
        parent.DoneStunts.Clear();
        addedFlipScoreToTotal = true;
        noStabilize = true;
    }

    private bool IsCleanLanding()
    {
        if (!noStabilize) return false;
        Vector3 forward = tr.forward.Normalized();
        Vector3 velocity = vp.Velocity.Normalized();
        if (MathF.Abs(Vector3.Dot(forward, velocity)) <= cleanStuntVelocityAlignmentPrecision) return false;
        return Vector3.Dot(tr.up, vp.wheelNormalAverage) > cleanStuntCarAlignmentPrecision;
    }

    /// <summary>A stunt's share of the score: its degrees weighted by its rate, its whole rotations and its factors.</summary>
    private static float StuntValue(Stunt s)
        => s.ProgressDegrees * s.scoreRate * s.WholeRotations * s.multiplier * s.modifierMultiplier;

    private void BuildCurrentString()
    {
        flipCurrentStringBuilder.Clear();
        for (int i = 0; i < parent.DoneStunts.Count; i++)
        {
            var stunt = parent.DoneStunts[i];
            if (i > 0) flipCurrentStringBuilder.Append(" + ");
            flipCurrentStringBuilder.Append(stunt.localizedName);
            int whole = stunt.WholeRotations;
            if (whole >= 2) flipCurrentStringBuilder.Append(multiplicationSymbol).Append(whole);
        }
    }

    /// <summary>Unlocks the achievement for a flip, a spin and a roll landed in one jump.</summary>
    public void CheckCompleteControlAchievement()
    {
        bool flip = false, spin = false, roll = false;
        foreach (var s in parent.DoneStunts)
        {
            flip |= s.type is ChallengeActionType.DoFlipFront or ChallengeActionType.DoFlipBack;
            spin |= s.type is ChallengeActionType.DoSpinLeft or ChallengeActionType.DoSpinRight;
            roll |= s.type is ChallengeActionType.DoRollLeft or ChallengeActionType.DoRollRight;
        }
        if (flip && spin && roll) StuntHooks.UnlockAchievement?.Invoke("CompleteControl");
    }

    // Every stunt of the streak goes back to be copied again; none is held anywhere once its lists are cleared.
    private void Spare(List<Stunt> stunts)
    {
        foreach (var s in stunts) spareStunts.Push(s);
        stunts.Clear();
    }

    public void ResetFlip()
    {
        Spare(streakStunts);
        flipStreakStringBuilder.Clear();
    }

    public void EndStreak()
    {
        flipCurrentStringBuilder.Clear();
        flipStreakStringBuilder.Clear();
        Spare(streakStunts);
        Spare(currentStunts);
        parent.DoneStunts.Clear();
        CurrentFlips = 0;
        CurrentSpins = 0;
    }
}
