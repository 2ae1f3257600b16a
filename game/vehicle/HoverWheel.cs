/*
 * Keeps a car afloat at one wheel position and moves it from there. Each physics step casts for
 * ground, then applies lift, drive, brake and side forces to the car's body at the wheel's
 * position. The motor supplies targetSpeed and targetForce and the steering supplies steerRate,
 * while brake inputs are read from the vehicle. The frame update only tilts the visible wheel,
 * using the forces last computed. Detach and Reattach switch the wheel's forces off and on and
 * move its mass out of and back into the body.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// A wheel that floats instead of rolling: a cast down its up axis finds the ground within <see cref="hoverDistance"/>,
/// a spring-like lift holds the car up, and drive, brake and side grip push at the wheel, all fading as the ground gets
/// further away. Forces are accelerations. Body damage can knock it off (<see cref="Detach"/>).
/// </summary>
public sealed class HoverWheel : Component
{
    public Transform tr = null!;
    public Rigidbody? rb;
    public VehicleParent? vp;
    public HoverContact contactPoint = new();
    public bool grounded;
    public float hoverDistance = 1.2f;
    public Vector3 upDir = Vector3.UnitY;
    public bool doFloat = true;
    public float floatForce = 1f;
    public KeyframeCurve floatForceCurve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
    public float floatExponent = 1f;
    public float floatDampening;
    public float compression;
    public float targetSpeed, targetForce;
    public float flippedSideFactor = 1f;
    public float brakeForce = 1f, ebrakeForce = 1f;
    public float steerRate, steerFactor = 1f;
    public float sideFriction;
    public Transform? visualWheel;
    public float visualTiltRate = 10f, visualTiltAmount;
    public SceneObject? detachedWheel;
    public float detachForce = float.PositiveInfinity;
    public float mass = 0.05f;
    public bool connected = true;
    public bool canDetach;

    /// <summary>
    /// Reused by every cast, so a physics step allocates no array; the car's own colliders also
    /// take up slots.
    /// </summary>
    private readonly RaycastHit[] hits = new RaycastHit[6];
    private float driveNow, sideNow;
    private Quaternion visualRest = Quaternion.Identity;

    protected override void Start()
    {
        tr = transform;
        vp = GetComponentInParent<VehicleParent>();
        rb = vp?.rb ?? GetComponentInParent<Rigidbody>();
        // A wheel mounted facing backwards drives and steers the other way.
        if (vp is not null) flippedSideFactor = Vector3.Dot(tr.forward, vp.transform.forward) < 0f ? -1f : 1f;
        // An infinite detachForce, the default, marks a wheel that cannot come off; this is
        // decided once, here.
        canDetach = detachForce < float.PositiveInfinity;
        if (visualWheel is not null) visualRest = visualWheel.localRotation;
        if (visualWheel is not null && canDetach)
        {
            // Made ahead and kept inactive until Detach places it.
            detachedWheel = new SceneObject("Detached Wheel");
            detachedWheel.SetActive(false);
        }
    }

    protected override void FixedUpdate()
    {
        if (!rb.Exists()) return;
        upDir = tr.up;
        FindGround();
        if (!grounded || !connected) return;
        var body = rb!;
        // 1 with the ground at the wheel, 0 at full hover distance: a hit at 0.3 of 1.2 gives
        // compression 0.25 and near 0.75.
        float near = 1f - compression;
        if (doFloat)
        {
            float v = Vector3.Dot(body.GetPointVelocity(tr.position), upDir);
            // Rising weakens the lift and sinking strengthens it. The clamp limits damping to
            // floatForce * floatDampening however fast the car moves, and an exponent below 1
            // counts as 1.
            float lift = floatForce * (MathF.Pow(floatForceCurve.Evaluate(near), MathF.Max(1f, floatExponent)) - floatDampening * Mathf.Clamp(v, -1f, 1f));
            body.AddForceAtPosition(upDir * lift, tr.position, ForceMode.Acceleration);
        }
        var local = tr.InverseTransformDirection(contactPoint.relativeVelocity);
        float brake = (vp?.brakeInput ?? 0f) * brakeForce + (vp?.ebrakeInput ?? 0f) * ebrakeForce;
        // The flip factor multiplies the brake term twice and cancels out, so braking opposes the
        // wheel's own forward motion in either mounting. Only drive changes sign: force 10 at
        // share 0.5 gives -5 on a backward-facing wheel, which still pushes the car forwards.
        driveNow = flippedSideFactor * (targetForce * Mathf.Clamp(targetSpeed, -1f, 1f) - brake * local.Z * flippedSideFactor);
        // Steering pushes a steered wheel towards the turn; grip resists the wheel's sideways slide.
        sideNow = flippedSideFactor * steerRate * steerFactor - local.X * sideFriction;
        var push = (tr.forward * driveNow + tr.right * sideNow) * near;
        body.AddForceAtPosition(push, tr.position, ForceMode.Acceleration);
    }

    private void FindGround()
    {
        int n = Physics.RaycastNonAlloc(tr.position, -upDir, hits, hoverDistance, GlobalControl.wheelCastMaskStatic);
        int best = -1;
        for (int i = 0; i < n; i++)
        {
            // The cast starts within the car, so its own colliders must not count as ground.
            if (vp is not null && vp.IsOwnCollider(hits[i].collider)) continue;
            if (best < 0 || hits[i].distance < hits[best].distance) best = i;
        }
        grounded = best >= 0;
        contactPoint.grounded = grounded;
        if (!grounded)
        {
            // Same value as ground at the very end of the reach; the other contact fields keep
            // their last hit.
            compression = 1f;
            return;
        }
        var h = hits[best];
        contactPoint.col = h.collider;
        contactPoint.point = h.point;
        contactPoint.normal = h.normal;
        contactPoint.distance = h.distance;
        compression = Mathf.Clamp01(h.distance / hoverDistance);
        var ground = h.collider?.attachedRigidbody;
        // Measured against the ground's own motion, so a car resting on a moving body is not
        // braked or dragged by grip.
        contactPoint.relativeVelocity = rb!.GetPointVelocity(tr.position) - (ground is not null ? ground.GetPointVelocity(h.point) : Vector3.Zero);
    }

    protected override void Update()
    {
        if (visualWheel is null) return;
        float k = Mathf.Clamp01(Time.deltaTime * visualTiltRate);
        // Both forces are clamped to one, so visualTiltAmount is the largest tilt on either axis,
        // added to the rest pose saved in Start.
        var want = visualRest * VectorMath.Euler(Mathf.Clamp(driveNow, -1f, 1f) * visualTiltAmount, 0f, Mathf.Clamp(-sideNow, -1f, 1f) * visualTiltAmount);
        visualWheel.localRotation = Quaternion.Slerp(visualWheel.localRotation, want, k);
    }

    /// <summary>Knocks the wheel off: it stops holding the car, the car gets lighter and a loose wheel flies off.</summary>
    public void Detach()
    {
        if (!connected || !canDetach) return;
        // Cleared first, so a second call returns early and the mass is taken off only once.
        connected = false;
        if (rb.Exists()) rb!.mass = MathF.Max(0.01f, rb.mass - mass);
        if (visualWheel is not null) visualWheel.sceneObject.SetActive(false);
        if (detachedWheel is null || visualWheel is null) return;
        detachedWheel.transform.SetPositionAndRotation(visualWheel.position, visualWheel.rotation);
        detachedWheel.SetActive(true);
        var loose = detachedWheel.GetComponent<Rigidbody>() ?? detachedWheel.AddComponent<Rigidbody>();
        loose.mass = mass;
        if (rb.Exists())
        {
            // Velocity at the wheel's position includes the car's spin, so the loose wheel leaves
            // with the motion it had while attached.
            loose.velocity = rb!.GetPointVelocity(visualWheel.position);
            loose.angularVelocity = rb.angularVelocity;
        }
    }

    public void Reattach()
    {
        if (connected) return;
        connected = true;
        if (rb.Exists()) rb!.mass += mass;
        if (visualWheel is not null) visualWheel.sceneObject.SetActive(true);
        if (detachedWheel is not null) detachedWheel.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The loose wheel is created as an object of its own, so it is destroyed explicitly along
        // with this one.
        if (detachedWheel.Exists()) SceneObject.Destroy(detachedWheel!);
    }
}
