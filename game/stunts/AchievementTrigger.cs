using Platform.Physics;
using Platform.Scenes;

namespace Game.Stunts;

/// <summary>
/// A trigger placed in a level that unlocks an achievement once something has entered it <see cref="amount"/> times:
/// a collider carrying <see cref="lookingForTag"/>, or with an empty tag one of <see cref="lookingForObjects"/>. The count
/// is never reset while the level is loaded.
/// </summary>
public sealed class AchievementTrigger : Component
{
    public Achievement achievement;
    public string lookingForTag = "Car";
    public SceneObject[] lookingForObjects = Array.Empty<SceneObject>();
    public int amount = 1;
    public int currentAmount;

    protected override void OnTriggerEnter(Collider other)
    {
        if (currentAmount >= amount) return;
        bool counts = !string.IsNullOrEmpty(lookingForTag)
            ? other.CompareTag(lookingForTag)
            : Array.IndexOf(lookingForObjects ?? Array.Empty<SceneObject>(), other.sceneObject) >= 0;
        if (!counts) return;
        currentAmount++;
        if (currentAmount >= amount) StuntHooks.UnlockAchievement?.Invoke(achievement.ToString());
    }
}
