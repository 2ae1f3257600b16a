using Game.Stunts;
using Game.Vehicle;
using Platform.Physics;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// An obstacle made of several trigger checkpoints that one car must pass, each within a time-out of the last, for a
/// fixed bonus. While one car is at it, other cars' passes do not count, and do not use up the checkpoints they touch.
/// </summary>
public sealed class CheckPointObstacle : Component
{
    public string myName = "Unknown";
    public int points = 100;
    public bool mustFollowSequence;
    public float timeBetweenCheckpoints = 2f;
    public List<ObstacleCheckPoint> checkpoints = new();
    public ChallengeActionType type = ChallengeActionType.Unknown;
    public readonly List<ObstacleCheckPoint> checkpointsHit = new();
    public float timeSinceLastCheckpoint;
    public VehicleParent? vehicleTakingCheckpoint;

    // The obstacle's name and the room for every checkpoint passed stand ready, so a first attempt makes nothing.
    protected override void Start()
    {
        StuntDetect.ReadyObstacle(myName);
        checkpointsHit.EnsureCapacity(checkpoints.Count);
    }

    /// <summary>A checkpoint passed by a car. False when the pass does not count (another car's attempt runs).</summary>
    public bool CheckpointHit(VehicleParent car, ObstacleCheckPoint checkpoint)
    {
        if (vehicleTakingCheckpoint.Exists() && vehicleTakingCheckpoint != car) return false;
        if (Holds(checkpoints, checkpoint) && !Holds(checkpointsHit, checkpoint))
        {
            checkpointsHit.Add(checkpoint);
            timeSinceLastCheckpoint = 0f;
            vehicleTakingCheckpoint = car;
            car.StuntDetect?.IsTakingCheckpoint(true);
        }
        // An ordered obstacle finishes only by its time-out: the order of passes is not checked.
        if (!mustFollowSequence && checkpointsHit.Count == checkpoints.Count) Complete();
        return true;
    }

    // By reference, as a list's own search compares components; that search makes the runtime's comparer for the
    // type the first time, in the middle of a run.
    private static bool Holds(List<ObstacleCheckPoint> list, ObstacleCheckPoint checkpoint)
    {
        foreach (var c in list)
            if (ReferenceEquals(c, checkpoint)) return true;
        return false;
    }

    private void Complete()
    {
        var car = vehicleTakingCheckpoint;
        Rearm();
        if (car.Exists() && car!.StuntDetect is { } hub)
        {
            hub.ObstacleHit(myName, type, points, false);
            hub.IsTakingCheckpoint(false);
        }
    }

    private void Rearm()
    {
        foreach (var c in checkpointsHit) if (c.Exists()) c.isHit = false;
        checkpointsHit.Clear();
        vehicleTakingCheckpoint = null;
    }

    protected override void Update()
    {
        if (checkpointsHit.Count == 0) return;
        timeSinceLastCheckpoint += Time.fixedDeltaTime;
        if (timeSinceLastCheckpoint <= timeBetweenCheckpoints) return;
        var car = vehicleTakingCheckpoint;
        Rearm();
        if (car.Exists()) car!.StuntDetect?.IsTakingCheckpoint(false);
    }
}

/// <summary>One trigger of a checkpoint obstacle (a child of it).</summary>
public sealed class ObstacleCheckPoint : Component
{
    public bool isHit;
    public CheckPointObstacle? parent;

    // Its flags and banner are driven between and under, and the chase camera follows.
    protected override void Start()
    {
        if (GetComponent<LensClearance>() is null) sceneObject.AddComponent<LensClearance>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var car = WorldCars.TaggedCar(other);
        if (car is null || isHit) return;
        parent ??= transform.parent?.GetComponent<CheckPointObstacle>();
        if (parent is null) return;
        isHit = true;
        if (!parent.CheckpointHit(car, this)) isHit = false;
    }
}
