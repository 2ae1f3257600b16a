using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>The drive handed from stage to stage of the drivetrain: target rpm and torque down, measured rpm back up.</summary>
public sealed class DriveForce : Component
{
    public float rpm;
    public float torque;
    public KeyframeCurve? curve;
    public float feedbackRPM;
    public bool active = true;

    public void SetDrive(DriveForce from)
    {
        rpm = from.rpm;
        torque = from.torque;
        curve = from.curve;
    }

    public void SetDrive(DriveForce from, float torqueFactor)
    {
        rpm = from.rpm;
        torque = from.torque * torqueFactor;
        curve = from.curve;
    }
}
