using System.Numerics;
using Game.Core;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// Sorts the car's contacts: which of two colliding cars rammed the other (and knocks the rammed one away), an
/// airborne car striking something with its roof or flank (an obstacle hit, which play turns into a crash), and how
/// hard every collision was, for the impact sound, sparks and rumble.
/// </summary>
public sealed class CarCollisionHandler : Component
{
    public const float CoolDown = 1f;
    public const float MinCollisionSpeed = 0.5f;
    public const float ImpactParticleSpeed = 10f;
    public const float KnockAwayForce = 15f;
    public const float KnockUpForce = 5f;

    public delegate void OnPlayerHitDelegate(int hittingPlayer, int hitPlayer);
    public delegate void OnObstacleHitDelegate(int hittingPlayer);
    public delegate void OnCollisionHitDelegate(float magnitude);

    public event OnPlayerHitDelegate? OnPlayerHit;
    public event OnObstacleHitDelegate? OnObstacleHit;
    public event OnCollisionHitDelegate? OnCollisionHit;

    public VehicleParent? parent;
    public bool canHitCar = true;
    public bool canHitObstacle = true;
    public ParticleSystem? sparks;
    public ParticleSystem? impact;
    public int sparkinterlace;
    public int sparksEmitInterval = 4;

    private VehicleChanger? changer;

    // Every knock or crash lets its flag go back up a cool-down later, each on its own clock, as separate waits do:
    // a second knock half-way through the first one's cool-down does not push the first one's end back. The ends
    // are kept here in the order they were set (they all last the same), so a knock makes nothing.
    private readonly Queue<(double at, int frame)> carCoolDowns = new(8);
    private readonly Queue<(double at, int frame)> obstacleCoolDowns = new(8);

    public void Setup(VehicleParent parent)
    {
        this.parent = parent;
        changer = parent.VehicleChanger;
    }

    private VehicleParent? Parent => parent.Exists() ? parent : parent = GetComponent<VehicleParent>();

    public static bool IsInLayerMask(int layer, int mask) => (mask | (1 << layer)) == mask;

    protected override void OnCollisionEnter(Collision collision)
    {
        var vp = Parent;
        if (vp is null) return;
        if (canHitCar) CarAgainstCar(vp, collision);
        ReportStrength(vp, collision);
        if (canHitObstacle && collision.contactCount > 0 && vp.groundedWheels == 0) CheckObstacle(vp, collision);
    }

    private void CarAgainstCar(VehicleParent vp, Collision collision)
    {
        if (collision.collider is not { } other || other.sceneObject.layer != VehicleLayers.Vehicles) return;
        var them = other.GetComponentInParent<VehicleParent>();
        if (them is null || them == vp || collision.contactCount == 0) return;
        var contact = collision.GetContact(0);
        float mySpeed = vp.SpeedPercentage;
        float theirSpeed = them.SpeedPercentage;
        bool myFront = changer.Exists() && changer!.IsFrontCollider(contact.thisCollider);
        bool theirFront = them.VehicleChanger.Exists() && them.VehicleChanger!.IsFrontCollider(contact.otherCollider);
        if (!IsHitter(myFront, theirFront, mySpeed, theirSpeed)) return;
        Hit(them.PlayerID);
        them.GetComponent<CarCollisionHandler>()?.GetHit(transform.position, mySpeed);
    }

    /// <summary>Front against anything else wins; otherwise the faster car (by share of its top speed); a tie has no hitter.</summary>
    public static bool IsHitter(bool myFront, bool theirFront, float mySpeed, float theirSpeed)
    {
        if (myFront != theirFront) return myFront;
        return mySpeed > theirSpeed;
    }

    private void ReportStrength(VehicleParent vp, Collision collision)
    {
        float magnitude = collision.relativeVelocity.Length();
        if (magnitude <= MinCollisionSpeed || collision.contactCount == 0) return;
        var first = collision.GetContact(0);
        if (RidesOn(first.thisCollider)) return;
        Audio.Instance?.PlayCarHit(Mathf.Lerp(0.1f, 1f, Mathf.Clamp01(magnitude / 30f)));
        OnCollisionHit?.Invoke(magnitude);
        if (magnitude > ImpactParticleSpeed && impact.Exists())
        {
            impact!.transform.position = first.point;
            impact.startSpeed = magnitude;
            impact.Play();
        }
    }

    // The floor and the wheels' hard colliders meet the ground at every landing and every ramp the car runs onto at
    // speed, where the car slides over the surface at its full speed: that is the car riding, not a knock.
    private bool RidesOn(Collider own) => (changer.Exists() && changer!.IsBottomCollider(own)) || own.GetComponentInParent<Suspension>() is not null;

    // The cool-down is tested once per collision: every qualifying contact of it counts.
    private void CheckObstacle(VehicleParent vp, Collision collision)
    {
        foreach (var contact in collision.contacts)
        {
            int layer = contact.otherCollider.sceneObject.layer;
            if (layer == GlobalControl.ignoreWheelCastLayer || layer == VehicleLayers.Rail || IsInLayerMask(layer, GlobalControl.ignoreForCrashMaskStatic)) continue;
            if (Vector3.Dot(contact.normal, vp.upDir) < 0f) HitObstacle();
        }
    }

    public void Hit(int otherCar)
    {
        canHitCar = false;
        OnPlayerHit?.Invoke(Parent?.PlayerID ?? 0, otherCar);
        StartCoolDown(carCoolDowns);
    }

    /// <summary>
    /// Knocks this car away from the hitter and up. The push scales with the hitter's speed share; a reversing hitter's
    /// share is negative and would pull the car towards it, so its size is used.
    /// </summary>
    public void GetHit(Vector3 origin, float speed)
    {
        canHitCar = false;
        var vp = Parent;
        if (vp is not null && vp.rb.Exists())
        {
            float s = MathF.Abs(speed);
            vp.rb.AddForce((transform.position - origin).Normalized() * s * KnockAwayForce, ForceMode.Impulse);
            vp.rb.AddForce(Vector3.UnitY * s * KnockUpForce, ForceMode.Impulse);
        }
        StartCoolDown(carCoolDowns);
    }

    public void HitObstacle()
    {
        canHitObstacle = false;
        OnObstacleHit?.Invoke(Parent?.PlayerID ?? 0);
        StartCoolDown(obstacleCoolDowns);
    }

    private static void StartCoolDown(Queue<(double at, int frame)> ends) => ends.Enqueue(TimedWait.From(CoolDown));

    // True when a cool-down ended this frame; every one that is over goes, each setting the flag again as it would.
    private static bool CoolDownEnded(Queue<(double at, int frame)> ends)
    {
        bool ended = false;
        while (ends.Count > 0)
        {
            var (at, frame) = ends.Peek();
            if (!TimedWait.Over(at, frame)) break;
            ends.Dequeue();
            ended = true;
        }
        return ended;
    }

    /// <summary>How many knock and crash cool-downs are still running.</summary>
    public int CoolDownsPending => carCoolDowns.Count + obstacleCoolDowns.Count;

    protected override void LateUpdate()
    {
        if (CoolDownEnded(carCoolDowns)) canHitCar = true;
        if (CoolDownEnded(obstacleCoolDowns)) canHitObstacle = true;
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (!sparks.Exists() || collision.contactCount == 0) return;
        var vp = Parent;
        if (vp is not null && !(changer.Exists() && changer!.IsBottomCollider(collision.GetContact(0).thisCollider)))
            Audio.Instance?.SetCarScrapeVolume(MathF.Abs(vp.SpeedPercentage));
        if (sparkinterlace <= sparksEmitInterval)
        {
            sparkinterlace++;
            return;
        }
        sparkinterlace = 0;
        foreach (var c in collision.contacts) sparks!.EmitAt(c.point, 1);
    }

    protected override void Update()
    {
        if (sparks.Exists()) sparks!.transform.LookAt(transform.position + Vector3.UnitY * 10f);
    }

    protected override void OnDestroy()
    {
        if (sparks.Exists()) SceneObject.Destroy(sparks!.sceneObject);
    }
}
