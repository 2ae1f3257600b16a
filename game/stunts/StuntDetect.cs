using Game.Vehicle;
using Platform.Scenes;

namespace Game.Stunts;

/// <summary>
/// A car's stunt hub, as far as the car itself needs it: the wreck flag the car reports as its quolt state (set when
/// a streak is lost, cleared in the first physics step with all four wheels down), and the end-of-combo event the car
/// turns into its crash event. Detection and scoring come with the stunt subsystem.
/// </summary>
public sealed class StuntDetect : Component
{
    public delegate void ComboEndedDelegate(int player, bool success);

    public event ComboEndedDelegate? OnComboEnded;

    public bool HasReset;
    public int PlayerIndex;

    private VehicleParent? car;

    protected override void Awake() => car = GetComponent<VehicleParent>();

    protected override void FixedUpdate()
    {
        if (!car.Exists()) car = GetComponent<VehicleParent>();
        if (HasReset && car.Exists() && car!.groundedWheels == 4) HasReset = false;
    }

    public void EndStreak(bool success, bool showEffects)
    {
        if (!success) HasReset = true;
        OnComboEnded?.Invoke(PlayerIndex, success);
    }
}
