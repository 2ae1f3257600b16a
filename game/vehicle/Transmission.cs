/*
 * Passes drive between an engine-side DriveForce and the output drives. TransmissionStart finds
 * targetDrive and adds newDrive, so it must run before SetOutputDrives, which hands newDrive to
 * the active outputs and returns their mean feedback RPM, times the ratio, to targetDrive.
 */
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>Base of the gearboxes: takes the engine's drive in and splits its own drive over the driven wheels.</summary>
public abstract class Transmission : Component
{
    public float strength = 1f;
    public float health = 1f;
    public VehicleParent? vp;
    public DriveForce? targetDrive;
    public DriveForce newDrive = null!;
    public bool automatic;
    public bool skidSteerDrive;
    public bool legacyTorqueMultiplier;
    public DriveForce[] outputDrives = Array.Empty<DriveForce>();
    public float driveDividePower = 3f;
    public float maxRPM = -1f;

    protected override void Start() => TransmissionStart();

    protected virtual void TransmissionStart()
    {
        vp ??= GetComponentInParent<VehicleParent>();
        targetDrive ??= GetComponent<DriveForce>();
        newDrive = sceneObject.AddComponent<DriveForce>();
    }

    public void ResetMaxRPM() => maxRPM = -1f;

    public void SetOutputDrives(float ratio)
    {
        int k = 0;
        foreach (var o in outputDrives) if (o.Exists() && o.active) k++;
        if (k == 0 || targetDrive is null) return;
        // With the default power of 3, one output gets a share of 1, two get 0.125 each.
        float share = MathF.Pow(1f / k, driveDividePower);
        float feedback = 0f;
        foreach (var o in outputDrives)
        {
            if (!o.Exists() || !o.active) continue;
            o.SetDrive(newDrive, share);
            // Skid steering can turn outputs in opposite directions; magnitudes keep 300 and -300
            // from averaging to 0.
            feedback += skidSteerDrive ? MathF.Abs(o.feedbackRPM) : o.feedbackRPM;
        }
        targetDrive.feedbackRPM = feedback / k * ratio;
    }

    protected bool AnyWheelGrounded => vp.Exists() && vp!.groundedWheels > 0;
}
