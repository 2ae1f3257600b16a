namespace Game.Vehicle;

/// <summary>
/// A car's driving assists next to its tuning record: how hard the assist swings the car into a drift and holds it,
/// the push along the drift, downforce, the roll-over help, and how its tires' side grip comes in. Authored per car in
/// the roster as "Handling"; a car without one drives with these defaults.
/// </summary>
public sealed class CarHandling
{
    /// <summary>Yaw the assist adds while sliding, scaled by the slide's share of the drift angle.</summary>
    public float driftSpinAssist = 3f;
    /// <summary>How fast the assist turns the car towards the steered drift angle.</summary>
    public float driftSpinSpeed = 2.5f;
    /// <summary>Forward push while drifting, so a held drift keeps its speed.</summary>
    public float driftPush = 0.2f;
    /// <summary>Turns the car back to its direction of travel when the player lets go of the steering.</summary>
    public bool straightenAssist;
    public float downforce = 1f;
    public bool autoRollOver = true;
    public float rollSpeedThreshold = 3f;
    public float rollCheckDistance = 1.5f;
    public float rollOverForce = 60f;
    /// <summary>
    /// Side slip over which each tire's side grip comes in while its forward slip counts against it (the wheels'
    /// <see cref="Wheel.dependentSlipFadeIn"/>); 0 gives full side grip from the first slip, which lets a car pull to
    /// one side under throttle and a fast one weave at its top speed.
    /// </summary>
    public float sideSlipFadeIn;

    public void ApplyTo(VehicleAssist assist)
    {
        assist.driftSpinAssist = driftSpinAssist;
        assist.driftSpinSpeed = driftSpinSpeed;
        assist.driftPush = driftPush;
        assist.straightenAssist = straightenAssist;
        assist.downforce = downforce;
        assist.autoRollOver = autoRollOver;
        assist.rollSpeedThreshold = rollSpeedThreshold;
        assist.rollCheckDistance = rollCheckDistance;
        assist.rollOverForce = rollOverForce;
    }

    public void ApplyTo(IEnumerable<Wheel> wheels)
    {
        foreach (var w in wheels)
            if (w is not null) w.dependentSlipFadeIn = sideSlipFadeIn;
    }
}
