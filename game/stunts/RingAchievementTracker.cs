using Game.World;
using Platform.Scenes;

namespace Game.Stunts;

/// <summary>The stunt arena's rings: hitting every one of them within one run unlocks an achievement.</summary>
public sealed class RingAchievementTracker : Component
{
    public const string Achievement = "MyPrecious";

    public readonly List<CheckBreakables> allRings = new();
    public readonly List<CheckBreakables> checkedRings = new();

    /// <summary>Collects every ring obstacle of the loaded scenes and follows its hits.</summary>
    public void FindReferences()
    {
        foreach (var r in allRings)
            if (r.Exists()) r.OnHit -= RingHit;
        allRings.Clear();
        foreach (var b in SceneObject.FindAllOfType<CheckBreakables>())
        {
            if (b.MyType != ChallengeActionType.EnterRing) continue;
            allRings.Add(b);
            b.OnHit += RingHit;
        }
    }

    private void RingHit(CheckBreakables ring)
    {
        if (checkedRings.Contains(ring)) return;
        checkedRings.Add(ring);
        if (checkedRings.Count == allRings.Count) StuntHooks.UnlockAchievement?.Invoke(Achievement);
    }

    /// <summary>Forgets the rings hit, so all must be hit again within one run.</summary>
    public void Reset() => checkedRings.Clear();

    protected override void OnDestroy()
    {
        foreach (var r in allRings)
            if (r.Exists()) r.OnHit -= RingHit;
    }
}
