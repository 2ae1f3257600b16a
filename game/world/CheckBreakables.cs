using Game.Stunts;
using Game.Vehicle;
using Platform.Physics;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// A trigger obstacle that a car drives through: rings, gates and cones. A hit is reported once as the obstacle's
/// action until the next level reset puts it back. Breaking pieces and the broken look come with the obstacles.
/// </summary>
public sealed class CheckBreakables : ResetObject, IAchievementRing
{
    public ChallengeActionType type = ChallengeActionType.EnterRing;
    public bool isHit;

    private readonly List<(Transform child, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)> saved = new();

    public event Action<CheckBreakables>? OnHit;

    /// <summary>The same hit, for the ring achievement.</summary>
    public event Action<IAchievementRing>? OnRingHit;

    public ChallengeActionType MyType => type;

    public override void Save()
    {
        saved.Clear();
        for (int i = 0; i < transform.childCount; i++)
        {
            var c = transform.GetChild(i);
            saved.Add((c, c.position, c.rotation));
        }
    }

    public override void Load()
    {
        isHit = false;
        foreach (var (child, position, rotation) in saved)
        {
            if (!child.Exists()) continue;
            if (child.GetComponent<Rigidbody>() is { } body)
            {
                body.velocity = System.Numerics.Vector3.Zero;
                body.angularVelocity = System.Numerics.Vector3.Zero;
            }
            child.position = position;
            child.rotation = rotation;
        }
    }

    /// <summary>Marks the obstacle hit without a report.</summary>
    public void DisableBreakable() => isHit = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isHit || (other.sceneObject.tag != "Car" && other.GetComponentInParent<VehicleParent>() is null)) return;
        Hit();
    }

    /// <summary>Takes the hit: marks it and tells the listeners.</summary>
    public void Hit()
    {
        if (isHit) return;
        isHit = true;
        OnHit?.Invoke(this);
        OnRingHit?.Invoke(this);
    }
}
