using Game.Stunts;
using Game.Vehicle;
using Platform.Physics;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// Two cones with a trigger between them: drifting through without touching a cone pays the drift-gate bonus, once per
/// level reset. A cone touched first, or within 0.4 s after the pass, cancels it.
/// </summary>
public sealed class ConeGate : ResetObject
{
    public const float ReportDelay = 0.4f;

    public bool hitCones;
    public bool driftedBetweenCones;
    public CheckBreakables[] cones = Array.Empty<CheckBreakables>();
    public VehicleParent? hitByVehicle;

    private Coroutine? pending;

    // The name its hits are listed under in a streak.
    private const string ObstacleName = "driftgate";

    protected override void Awake()
    {
        StuntDetect.ReadyObstacle(ObstacleName);
        cones = GetComponentsInChildren<CheckBreakables>(true);
        foreach (var c in cones) c.OnHit += ConeHit;
    }

    protected override void OnDestroy()
    {
        foreach (var c in cones) if (c.Exists()) c.OnHit -= ConeHit;
    }

    private void ConeHit(CheckBreakables cone)
    {
        hitCones = true;
        Cancel();
    }

    private void Cancel()
    {
        if (pending is not null) StopCoroutine(pending);
        pending = null;
    }

    public override void Save()
    {
    }

    public override void Load()
    {
        hitCones = false;
        driftedBetweenCones = false;
        Cancel();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (hitCones || driftedBetweenCones) return;
        var car = WorldCars.TaggedCar(other);
        if (car is null) return;
        hitByVehicle = car;
        if (car.StuntDetect is not { IsDrifting: true }) return;
        foreach (var c in cones) if (c.Exists()) c.DisableBreakable();
        driftedBetweenCones = true;
        Cancel();
        pending = Invoke(Report, ReportDelay);
    }

    private void Report()
    {
        pending = null;
        if (hitCones || !hitByVehicle.Exists()) return;
        hitByVehicle!.StuntDetect?.ObstacleHit(ObstacleName, ChallengeActionType.DriftBetweenCones, 100, true);
    }
}
