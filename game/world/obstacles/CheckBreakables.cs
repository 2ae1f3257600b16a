using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Platform.Physics;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// A trigger obstacle a car drives through: rings, gates, cones, boxes. A hit reports the obstacle's action and a bonus
/// of ten times the car's speed to the car's stunt hub. A repeatable obstacle re-arms a second after its last hit and
/// keeps its intact look; any other shows its broken look until the level is reset. A ball also sets it off (for the
/// listeners and the look) but scores nothing. The level reset puts its pieces back and repairs its breakable.
/// </summary>
public sealed class CheckBreakables : ResetObject, IAchievementRing
{
    public string SoundEffectKey = "";
    public string key = "unknown";
    public SceneObject? onState;
    public SceneObject? offState;
    public ChallengeActionType type = ChallengeActionType.EnterRing;
    public float rigidbodyMass = 0.2f;
    public bool repeatable = true;
    public bool increaseMultiplier;
    public RigidbodyBreakable? rigidbodyBreakable;
    public bool isHit;
    public float cooldownTime = 1f;
    public float cooldownTimer = float.NegativeInfinity;

    private readonly List<(Vector3 position, Quaternion rotation)> saved = new();

    public event Action<CheckBreakables>? OnHit;

    /// <summary>The same hit, for the ring achievement.</summary>
    public event Action<IAchievementRing>? OnRingHit;

    public ChallengeActionType MyType => type;

    protected override void Start()
    {
        StuntDetect.ReadyObstacle(key);
        // Its sound stands ready too, so the first hit in play makes no copy of it.
        if (!string.IsNullOrEmpty(SoundEffectKey)) Audio.Instance?.ReadyEvent(SoundEffectKey, withPrefix: true);
        // A ring or gate is driven through, and the chase camera behind the car goes through it too (its fields are
        // set now).
        if (type is ChallengeActionType.EnterRing or ChallengeActionType.EnterGate && GetComponent<LensClearance>() is null)
            sceneObject.AddComponent<LensClearance>();
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i).GetComponent<Rigidbody>() is { } body) body.mass = rigidbodyMass;
    }

    public override void Save()
    {
        saved.Clear();
        for (int i = 0; i < transform.childCount; i++)
        {
            var c = transform.GetChild(i);
            saved.Add((c.position, c.rotation));
        }
    }

    public override void Load()
    {
        isHit = false;
        SetVisualState(true);
        for (int i = 0; i < saved.Count && i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.GetComponent<Rigidbody>() is { } body)
            {
                body.velocity = Vector3.Zero;
                body.angularVelocity = Vector3.Zero;
            }
            child.position = saved[i].position;
            child.rotation = saved[i].rotation;
        }
        if (rigidbodyBreakable.Exists()) rigidbodyBreakable!.Repair();
    }

    /// <summary>Marks the obstacle hit and shows it broken, without a report.</summary>
    public void DisableBreakable()
    {
        isHit = true;
        SetVisualState(false);
    }

    public void SetVisualState(bool on)
    {
        if (onState is null || offState is null) return;
        onState.SetActive(on);
        offState.SetActive(!on);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        bool car = other.sceneObject.tag == WorldCars.CarTag || other.attachedRigidbody?.sceneObject.tag == WorldCars.CarTag;
        if (!car && !other.sceneObject.name.Contains("Ball")) return;
        if (repeatable && Time.realtimeSinceStartup - cooldownTimer > cooldownTime) isHit = false;
        if (isHit) return;
        var vehicle = other.GetComponentInParent<VehicleParent>();
        // The obstacle's own pieces never set it off.
        if (other.transform.parent == transform) return;
        Hit(vehicle);
    }

    /// <summary>Takes a hit, by a car or (with none) by a ball; nothing while it is hit.</summary>
    public void Hit(VehicleParent? vehicle = null)
    {
        if (isHit) return;
        cooldownTimer = Time.realtimeSinceStartup;
        isHit = true;
        OnHit?.Invoke(this);
        OnRingHit?.Invoke(this);
        if (!repeatable) SetVisualState(false);
        if (!string.IsNullOrEmpty(SoundEffectKey)) Audio.Instance?.PlayEvent(SoundEffectKey, withPrefix: true);
        if (vehicle is null || vehicle.StuntDetect is not { } hub) return;
        hub.ObstacleHit(key, type, 10, true);
        if (increaseMultiplier) hub.IncreaseMultiplier(1);
    }
}
