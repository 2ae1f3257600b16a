using Game.Stunts;

namespace Game.World;

/// <summary>The stunt arena: besides the common reset it sends away the UFO and forgets the rings hit this run.</summary>
public sealed class StuntArenaLevel : Level
{
    public UFOPickupSpawner? ufoPickupSpawner;
    public RingAchievementTracker? ringAchievementTracker;

    public override void ResetLevel()
    {
        base.ResetLevel();
        ufoPickupSpawner?.Reset();
        ringAchievementTracker?.Reset();
    }

    public override void StartForRun()
    {
        base.StartForRun();
        ufoPickupSpawner?.SpawnIfNeeded();
    }

    public override void FindReferences()
    {
        base.FindReferences();
        ringAchievementTracker?.FindReferences();
    }
}
