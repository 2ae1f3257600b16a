using Game.Core;
using Game.Stunts.Challenges;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// The level scene's own manager. When the scene wakes it finds every reset object and lets each record its starting
/// state; a level reset restores them all; a run's start starts the level's per-run spawners.
/// </summary>
public class Level : Singleton<Level>
{
    /// <summary>The seasonal gift hunt, if the level has one.</summary>
    public ChristmasGiftSpawner? giftSpawner;
    /// <summary>The level's challenge manager; every level played in timed runs has one.</summary>
    public ChallengeManager? challengeManager;
    public ResetObject[] resetObjects = Array.Empty<ResetObject>();

    public ChallengeManager? ChallengeManager => challengeManager;

    protected override void Awake() => FindReferences();

    /// <summary>Restores every reset object, in the order they were found.</summary>
    public virtual void ResetLevel()
    {
        foreach (var r in resetObjects)
            if (r.Exists()) r.Load();
        if (giftSpawner.Exists()) giftSpawner!.ResetGifts();
        ArenaEffectsManager.Instance?.ResetVisuals();
    }

    /// <summary>Starts the level's per-run spawners; called when a new run starts, not when a drive resumes.</summary>
    public virtual void StartForRun()
    {
        if (giftSpawner.Exists()) giftSpawner!.SpawnIfNeeded();
    }

    /// <summary>Collects the reset objects on active objects of the loaded scenes and lets each record its state.</summary>
    public virtual void FindReferences()
    {
        resetObjects = SceneObject.FindAllOfType<ResetObject>();
        foreach (var r in resetObjects) r.Save();
    }
}
