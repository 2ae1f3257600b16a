/*
 * Each physics step turns the position of a target into throttle, brake and steer inputs for the
 * car on the same object. FixedUpdate settles which target it has, measures distance and angle to
 * the aim point, then takes one of four actions in fixed priority: finish a reversing spell, react
 * to being stuck, ease off, or drive on. The stuck, reverse, brake and roll timers carry over
 * between steps, so each choice depends on what earlier steps left in them. The roll check comes
 * last and moves the body directly, whatever was chosen before it.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// A driver that follows a target: another car (aiming a second ahead of it) or a chain of waypoints. It steers by the
/// angle to its aim, eases off when close, backs up when stuck, puts itself at the target after repeated failed tries,
/// and rights the car after it has lain rolled over for a while.
/// </summary>
public sealed class FollowAI : Component
{
    public Transform tr = null!;
    public Rigidbody? rb;
    public VehicleParent? vp;
    public VehicleAssist? va;
    public Transform? target;
    public Transform? targetPrev;
    public Rigidbody? targetBody;
    public Vector3 targetPoint;
    public bool targetVisible;
    public bool targetIsWaypoint;
    public VehicleWaypoint? targetWaypoint;
    public float followDistance = 8f;
    public bool close;
    public float speed = 1f;
    /// <summary>
    /// The speed found at Start. Waypoint speeds are multiplied by it, so at 0.8 a waypoint of 0.5
    /// is driven at 0.4.
    /// </summary>
    public float initialSpeed;
    public float prevSpeed;
    public float brakeTime;
    public int viewBlockMask = ~0;
    public Vector3 dirToTarget;
    public float lookDot, steerDot;
    public float stoppedTime, reverseTime;
    public float stopTimeReverse = 1f;
    public float reverseAttemptTime = 1f;
    public int resetReverseCount = 1;
    public int reverseAttempts;
    public float rollResetTime = 3f;
    public float rolledOverTime;

    /// <summary>Times the driver put itself back at its target, for the read-outs.</summary>
    public int Resets { get; private set; }

    protected override void Start()
    {
        tr = transform;
        rb = GetComponent<Rigidbody>();
        vp = GetComponent<VehicleParent>();
        va = GetComponent<VehicleAssist>();
        initialSpeed = speed;
        prevSpeed = speed;
    }

    protected override void FixedUpdate()
    {
        if (!vp.Exists() || !rb.Exists() || !target.Exists()) return;
        var car = vp!;
        float dt = Time.fixedDeltaTime;
        if (target != targetPrev) NewTarget();

        // Adding the velocity unscaled gives the position one second on. The distance below is
        // measured to this point, not to the target itself.
        targetPoint = target!.position + (targetBody.Exists() ? targetBody!.velocity : Vector3.Zero);
        var to = targetPoint - tr.position;
        float distance = to.Length();
        dirToTarget = distance > 1e-4f ? to / distance : tr.forward;
        targetVisible = targetIsWaypoint || SeesTarget();
        lookDot = Vector3.Dot(tr.forward, dirToTarget);
        steerDot = Vector3.Dot(tr.right, dirToTarget);

        // The next step sees that target differs from targetPrev and lets NewTarget load its speed
        // and body; this step writes no inputs. A waypoint without nextPoint stays the target.
        if (targetIsWaypoint && targetWaypoint is not null && distance < targetWaypoint.radius && targetWaypoint.nextPoint is not null)
        {
            target = targetWaypoint.nextPoint.transform;
            return;
        }

        close = !targetIsWaypoint && distance < followDistance;
        // Each unit of speed lost buys half a second of easing off: 1 down to 0.6 gives 0.2 s.
        if (speed < prevSpeed) brakeTime = (prevSpeed - speed) * 0.5f;
        prevSpeed = speed;
        brakeTime = MathF.Max(0f, brakeTime - dt);

        // Steering is proportional up to 30° off the aim, then at full lock: 15° gives 0.5.
        float steer = Mathf.Clamp(VectorMath.SignedAngle(Flat(tr.forward), Flat(dirToTarget), Vector3.UnitY) / 30f, -1f, 1f);
        bool stopped = car.velMag < 1f;
        // This also counts during a reversing spell, so with the default times a car that stays
        // wedged reaches its next attempt almost as soon as the spell ends.
        stoppedTime = stopped && !close ? stoppedTime + dt : 0f;

        if (reverseTime > 0f)
        {
            reverseTime -= dt;
            // The brake input backs the car up when brakeIsReverse is set; steering is mirrored so
            // the nose still swings towards the aim.
            Drive(0f, 1f, -steer);
        }
        else if (stoppedTime > stopTimeReverse)
        {
            stoppedTime = 0f;
            reverseAttempts++;
            // With resetReverseCount at 1, the first jam reverses and a second one without
            // progress between them moves the car to the target.
            if (reverseAttempts > resetReverseCount) PlaceAtTarget();
            else reverseTime = reverseAttemptTime;
        }
        else if (close || brakeTime > 0f) Drive(0f, lookDot > 0f && car.localVelocity.Z > 2f ? 0.5f : 0f, steer);
        else
        {
            // A dot of 0.2 is about 78° off the nose. With the aim behind, the steering goes to
            // full lock on its side.
            float throttle = speed * (lookDot < 0.2f ? 0.5f : 1f);
            Drive(Mathf.Clamp01(throttle), 0f, lookDot < 0f ? Mathf.Sign(steerDot) : steer);
            if (car.velMag > 3f) reverseAttempts = 0;
        }

        bool rolled = va.Exists() ? va!.rolledOver : car.upDot < 0.2f;
        rolledOverTime = rolled ? rolledOverTime + dt : 0f;
        if (rolledOverTime > rollResetTime) Upright();
    }

    private readonly RaycastHit[] sight = new RaycastHit[8];

    // Nothing but the two cars themselves between this car's roof and the target.
    private bool SeesTarget()
    {
        var from = tr.position + tr.up;
        var d = target!.position - from;
        float length = d.Length();
        if (length < 1e-3f) return true;
        int n = Physics.RaycastNonAlloc(from, d / length, sight, length, viewBlockMask);
        for (int i = 0; i < n; i++)
        {
            var t = sight[i].collider?.transform;
            if (t is null || vp!.IsOwnCollider(sight[i].collider) || t == target || t.IsChildOf(target)) continue;
            return false;
        }
        return true;
    }

    private void NewTarget()
    {
        targetPrev = target;
        targetBody = target!.sceneObject.GetComponent<Rigidbody>();
        targetWaypoint = target.sceneObject.GetComponent<VehicleWaypoint>();
        targetIsWaypoint = targetWaypoint is not null;
        speed = targetIsWaypoint ? targetWaypoint!.speed * initialSpeed : initialSpeed;
    }

    private void Drive(float accel, float brake, float steer)
    {
        vp!.SetAccel(accel);
        vp.SetBrake(brake);
        vp.SetSteer(steer);
    }

    // After failing to back out: stand at the target, facing the next waypoint, at rest.
    private void PlaceAtTarget()
    {
        reverseAttempts = 0;
        Resets++;
        var facing = targetWaypoint?.nextPoint is { } next ? Flat(next.transform.position - target!.position) : Flat(tr.forward);
        tr.SetPositionAndRotation(target!.position + Vector3.UnitY, VectorMath.LookRotation(facing));
        rb!.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
    }

    private void Upright()
    {
        rolledOverTime = 0f;
        tr.SetPositionAndRotation(tr.position + Vector3.UnitY, VectorMath.LookRotation(Flat(tr.forward)));
        rb!.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        // A vector pointing almost straight up or down has no heading, and normalising it would
        // give NaN, so world forward stands in.
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }
}
