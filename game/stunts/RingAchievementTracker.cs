using Platform.Scenes;

namespace Game.Stunts;

/// <summary>
/// The stunt arena's ring achievement: every ring of the level hit within one run unlocks <see cref="Achievement.MyPrecious"/>.
/// The level calls <see cref="FindReferences"/> when it looks up its objects and <see cref="Reset"/> at every level reset.
/// </summary>
public sealed class RingAchievementTracker : Component
{
    public readonly List<IAchievementRing> allRings = new();
    public readonly List<IAchievementRing> checkedRings = new();

    public void FindReferences()
    {
        foreach (var ring in allRings) ring.OnRingHit -= RingHit;
        allRings.Clear();
        foreach (var ring in SceneObject.FindAllOfType<IAchievementRing>())
        {
            if (ring.MyType != ChallengeActionType.EnterRing) continue;
            allRings.Add(ring);
            ring.OnRingHit += RingHit;
        }
        checkedRings.EnsureCapacity(allRings.Count);
    }

    public void RingHit(IAchievementRing ring)
    {
        foreach (var hit in checkedRings)
            if (ReferenceEquals(hit, ring)) return;
        checkedRings.Add(ring);
        if (checkedRings.Count == allRings.Count) StuntHooks.UnlockAchievement?.Invoke(nameof(Achievement.MyPrecious));
    }

    public void Reset() => checkedRings.Clear();

    protected override void OnDestroy()
    {
        foreach (var ring in allRings) ring.OnRingHit -= RingHit;
        allRings.Clear();
    }
}
