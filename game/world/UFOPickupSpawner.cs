using System.Numerics;
using Game.Core;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// The stunt arena's UFO: at a run's start, once enough challenges of the level are done, a draw may send a UFO down
/// to one of this object's children (the landing points) a while later. A level reset sends it away and cancels one
/// still to come. The UFO itself, and the car it wins, come with the car-winning quests; until then it only visits.
/// </summary>
public sealed class UFOPickupSpawner : Component
{
    public Vector2 minMaxSpawnDelay = new(5f, 30f);
    public int minChallengesCompleted = 30;
    public float chance = 0.6f;
    public SceneObject? ufoInstance;

    private Coroutine? scheduled;

    /// <summary>Rolls for this run's UFO and schedules it when the draw and the completed challenges allow.</summary>
    public void SpawnIfNeeded()
    {
        float r = Rng.value;
        int completed = PlayerData.Challenges.GetCompletedChallengesCount(LevelName.None);
        if (completed < minChallengesCompleted || r >= chance) return;
        if (scheduled is not null) StopCoroutine(scheduled);
        scheduled = Invoke(SpawnUFO, Rng.Range(minMaxSpawnDelay.X, minMaxSpawnDelay.Y));
    }

    /// <summary>Sends a UFO to one of the landing points, starting 50 units above it.</summary>
    public void SpawnUFO()
    {
        scheduled = null;
        if (transform.childCount == 0) return;
        var point = transform.GetChild(Rng.Range(0, transform.childCount));
        var ufo = new SceneObject("UFO");
        ufo.transform.position = point.position + new Vector3(0f, 50f, 0f);
        PrimitiveGeometry.AddTo(ufo, PrimitiveShape.Sphere, new Vector3(6f, 1.6f, 6f), new Color(0.7f, 0.9f, 0.75f));
        ufoInstance = ufo;
        var landing = ufo.AddComponent<UfoDescent>();
        landing.height = point.position.Y + 6f;
    }

    /// <summary>Cancels a UFO still to come and removes one that is on its way or landed.</summary>
    public void Reset()
    {
        if (scheduled is not null) StopCoroutine(scheduled);
        scheduled = null;
        if (ufoInstance.Exists()) SceneObject.Destroy(ufoInstance!);
        ufoInstance = null;
    }

    /// <summary>Whether a UFO is scheduled for later.</summary>
    public bool IsPending => scheduled is { isDone: false };
}
