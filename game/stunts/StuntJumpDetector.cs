using System.Numerics;
using Game.Core;
using Platform.Scenes;

namespace Game.Stunts;

/// <summary>
/// Decides when a car is in a counted jump and scores its distance, rise and air time on landing. A flight counts once
/// it is farther than <see cref="minJumpDistance"/>, higher or lower than <see cref="minJumpHeightChange"/> and longer
/// than <see cref="minJumpTime"/> from the take-off point, and stays counted until the car touches down. Only flight
/// counts: no wheel down and nothing of the car touching the level, so a car sliding on its roof or lying on its side
/// is on the ground.
/// </summary>
public sealed class StuntJumpDetector : BaseStuntDetector
{
    public const int TrajectoryPoints = 70;

    public float minJumpDistance = 2f;
    public float minJumpHeightChange = 1f;
    public float minJumpTime = 0.1f;
    public float minHeightForHighJump = 10f;
    public bool IsJumping;
    public readonly ShownLine JumpCurrentLine = new();
    public readonly ShownLine JumpStreakLine = new();
    public float jumpDist;
    public float jumpHeight;
    public float jumpHeightChange;
    public float jumpStreakDist;
    public float jumpTime;
    public Vector3 jumpStart;
    public readonly Vector3[] jumpPath = new Vector3[TrajectoryPoints];
    public Vector3 highPoint;
    public string jumpText = "jump";
    public bool cinematicCam;

    public float JumpScore => (jumpDist + jumpTime + jumpHeight) * StuntManager.JumpScoreRateStatic;

    protected override void OnInit()
    {
        jumpText = StuntTexts.Get("jump");
        cinematicCam = StuntHooks.CinematicJumpCamera?.Invoke() ?? false;
        jumpStart = tr.position;
    }

    /// <summary>No wheel is on the ground and neither the body nor a tyre touched the level in the last step.</summary>
    public bool InFlight => vp.groundedWheels == 0 && !vp.Touching;

    public void DetectJump()
    {
        bool airborne = InFlight;
        parent.RegisterRotation(airborne, tr.rotation.Y);
        Vector3 position = tr.position;
        if (airborne)
        {
            jumpDist = Vector3.Distance(jumpStart, position);
            jumpHeightChange = MathF.Abs(position.Y - jumpStart.Y);
            jumpTime += StepLength;
            if (position.Y > jumpStart.Y) jumpHeight = MathF.Max(jumpHeight, position.Y - jumpStart.Y);

            if (jumpDist > minJumpDistance && jumpHeightChange > minJumpHeightChange && jumpTime > minJumpTime)
                CountingStep();
            return;
        }

        if (IsJumping) Land();
        else jumpStart = position;
    }

    private void CountingStep()
    {
        bool firstCountingStep = !IsJumping;
        // Every counting step rewrites the line; a string is only made when it reads differently.
        if (makeStrings) ShownText.DistanceLines(JumpStreakLine, JumpCurrentLine, jumpText, jumpDist + jumpStreakDist);
        if (firstCountingStep)
        {
            if (cinematicCam)
            {
                UpdateTrajectory(transform.position, vp.Velocity, vp.Gravity);
                StuntHooks.CinematicCameraAt?.Invoke(Player, highPoint);
            }
            if (jumpStart.Y > minHeightForHighJump) parent.HighJump = true;
            if (vp.SpeedPercentage < 0f) parent.FakieJump = true;
        }
        if (vp.HasMotor) vp.Boost += StuntManager.JumpBoostAddStatic * Time.timeScale * 0.01f;
        if (firstCountingStep) StuntHooks.ReportJump?.Invoke();
        IsJumping = true;
        StuntManager.NotifyStunt(Player, ChallengeActionType.JumpHeight, (int)jumpHeight);
        StuntManager.NotifyStunt(Player, ChallengeActionType.JumpDistance, (int)jumpDist);
    }

    private void Land()
    {
        Score.Instance?.ReportJumpHeightAndDuration(jumpHeight, jumpTime);
        if (vp.IsTransfer)
        {
            StuntManager.NotifyStunt(Player, ChallengeActionType.DoTransfer, 1);
            StuntManager.NotifyStuntComplete(Player, ChallengeActionType.DoTransfer);
        }
        if (vp.HasMotor) vp.Boost += (jumpDist + jumpTime + jumpHeight) * StuntManager.JumpBoostAddStatic * Time.timeScale * 0.01f;
        parent.StreakScore += JumpScore;
        jumpStreakDist += jumpDist;
        parent.LimitTimeIncrementByJumpDuration = true;
        parent.LastJumpDuration = jumpTime;
        jumpDist = 0f;
        jumpHeight = 0f;
        jumpTime = 0f;
        StuntManager.NotifyStuntComplete(Player, ChallengeActionType.JumpHeight);
        StuntManager.NotifyStuntComplete(Player, ChallengeActionType.JumpDistance);
        parent.HighJump = false;
        parent.FakieJump = false;
        IsJumping = false;
        JumpCurrentLine.Set("");
    }

    /// <summary>Holds the detector at rest while jumps are not detected (detection off, crashing or reset).</summary>
    public void ResetJump()
    {
        jumpTime = 0f;
        jumpDist = 0f;
        JumpStreakLine.Set("");
    }

    public void EndStreak()
    {
        jumpStart = tr.position;
        jumpStreakDist = 0f;
        jumpTime = 0f;
        jumpDist = 0f;
        JumpCurrentLine.Set("");
        JumpStreakLine.Set("");
    }

    /// <summary>
    /// Predicts the flight from a point with a velocity under gravity: 70 points, each step about one metre of the
    /// starting speed. The highest predicted point (or the origin when all lie below height 0) becomes
    /// <see cref="highPoint"/>. A car at rest has no speed to step by, so its prediction steps by one physics step.
    /// </summary>
    public void UpdateTrajectory(Vector3 initialPosition, Vector3 initialVelocity, Vector3 gravity)
    {
        float speed = initialVelocity.Length();
        float dt = speed > 1e-4f ? 1f / speed : Time.fixedDeltaTime;
        Vector3 p = initialPosition;
        Vector3 v = initialVelocity;
        highPoint = Vector3.Zero;
        for (int i = 0; i < TrajectoryPoints; i++)
        {
            jumpPath[i] = p;
            p = p + v * dt + 0.5f * gravity * dt * dt;
            v += gravity * dt;
            if (p.Y > highPoint.Y) highPoint = p;
        }
    }
}
