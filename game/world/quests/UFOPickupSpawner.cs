using System.Numerics;
using Game.Core;
using Platform.Physics;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// The stunt arena's UFO: at a run's start, once enough challenges of the level are done and while its car is still to
/// be won, a draw may send a UFO down to one of this object's children (the landing points) a while later. Driving
/// into it wins the car. A level reset sends it away and cancels one still to come. The UFO is built as the level
/// loads and waits parked between visits.
/// </summary>
public sealed class UFOPickupSpawner : Component
{
    public const string CarId = "blipzor";

    public Vector2 minMaxSpawnDelay = new(5f, 30f);
    public int minChallengesCompleted = 30;
    public float chance = 0.6f;
    public UFOPickup? ufoInstance;

    private Coroutine? scheduled;

    // The UFO, built with the level and parked until a run sends it, so a visit makes nothing in the middle of play.
    private UFOPickup? kept;

    protected override void Start()
    {
        if (!WorldCars.IsCarAvailable(CarId)) Kept();
    }

    protected override void OnDestroy()
    {
        if (kept.Exists()) SceneObject.Destroy(kept!.sceneObject);
        kept = null;
    }

    private UFOPickup Kept()
    {
        if (!kept.Exists())
        {
            kept = UFOPickup.Build(UFOPickup.ParkedAt);
            kept.RemoveUFO();
        }
        return kept!;
    }

    /// <summary>Rolls for this run's UFO and schedules it when the draw and the completed challenges allow.</summary>
    public void SpawnIfNeeded()
    {
        float r = Rng.value;
        if (WorldCars.IsCarAvailable(CarId)) return;
        var challenges = Level.Instance?.ChallengeManager;
        int completed = challenges is not null ? challenges.GetTotalCompletedCount(LevelName.None)
            : PlayerData.Challenges.GetCompletedChallengesCount(LevelName.None);
        if (completed < minChallengesCompleted || r >= chance) return;
        if (scheduled is not null) StopCoroutine(scheduled);
        scheduled = Invoke(SpawnUFO, Rng.Range(minMaxSpawnDelay.X, minMaxSpawnDelay.Y));
    }

    /// <summary>Sends a UFO to one of the landing points, starting 50 units above it.</summary>
    public void SpawnUFO()
    {
        scheduled = null;
        if (transform.childCount == 0)
        {
            Log.Warning("UFOPickupSpawner - '" + sceneObject.name + "' has no landing points.");
            return;
        }
        var point = transform.GetChild(Rng.Range(0, transform.childCount));
        ufoInstance = Kept();
        ufoInstance.Visit(point.position + new Vector3(0f, 50f, 0f), point.position.Y);
    }

    /// <summary>Cancels a UFO still to come and removes one that is on its way, landed or leaving.</summary>
    public void Reset()
    {
        if (scheduled is not null) StopCoroutine(scheduled);
        scheduled = null;
        if (ufoInstance.Exists() && ufoInstance!.IsOut) ufoInstance.RemoveUFO();
        ufoInstance = null;
    }

    /// <summary>Whether a UFO is scheduled for later.</summary>
    public bool IsPending => scheduled is { isDone: false };
}
