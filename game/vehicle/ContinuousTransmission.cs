/*
 * Each physics step reads targetDrive, settles on a ratio and hands the converted rpm and torque
 * on through newDrive and SetOutputDrives. targetRatio is the position from 0 to 1 between
 * minRatio and maxRatio; currentRatio is the resulting ratio, negative in reverse. At zero health
 * the position freezes, but the drive is still passed on.
 */
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>A stepless gearbox: its ratio slides between a low and a high end with the wheel rpm (or by hand).</summary>
public sealed class ContinuousTransmission : Transmission
{
    public float targetRatio;
    public float minRatio;
    public float maxRatio;
    public float currentRatio;
    public bool canReverse;
    public bool reversing;
    public float manualShiftRate = 0.5f;

    protected override void FixedUpdate() => Step();

    internal void Step()
    {
        if (targetDrive is null || !vp.Exists()) return;
        var v = vp!;
        health = Mathf.Clamp01(health);
        // A maxRPM of -1 means "take it from the torque curve", whose time axis is in thousands of
        // rpm: a last key at 6 gives 6000.
        if (maxRPM == -1f) maxRPM = (targetDrive.curve?.LastTime ?? 0f) * 1000f;

        if (health > 0f)
        {
            if (automatic)
            {
                // With no wheel on the ground the last position is kept, so wheels spinning freely
                // in the air do not shift the gearbox.
                if (AnyWheelGrounded)
                    targetRatio = (1f - v.burnout) * (maxRPM > 0f ? Mathf.Clamp01(MathF.Abs(targetDrive.feedbackRPM) / maxRPM) : 0f);
            }
            else targetRatio = Mathf.Clamp01(targetRatio + (v.upshiftHold - v.downshiftHold) * manualShiftRate * Time.fixedDeltaTime);
        }

        // Reverse needs a forward speed below 1 and no burnout, so braking at speed does not flip
        // the ratio.
        reversing = canReverse && v.burnout == 0f && v.localVelocity.Z < 1f
                    && (v.accelInput < 0f || (v.brakeIsReverse && v.brakeInput > 0f));
        currentRatio = Mathf.Lerp(minRatio, maxRatio, targetRatio) * (reversing ? -1f : 1f);

        newDrive.curve = targetDrive.curve;
        // A ratio of 0 would divide by zero, so the output rpm is set to 0 instead.
        newDrive.rpm = currentRatio == 0f ? 0f : targetDrive.rpm / currentRatio;
        float legacy = legacyTorqueMultiplier && newDrive.curve is not null
            ? newDrive.curve.Evaluate(targetDrive.feedbackRPM * 0.001f * MathF.Abs(currentRatio))
            : 1f;
        newDrive.torque = MathF.Abs(currentRatio) * targetDrive.torque * legacy;
        SetOutputDrives(1f);
    }
}
