/*
 * Turns one wheel's contact distance into forces on the car body and passes steering, camber and
 * drive settings along. Awake and Start find the body, vehicle, wheel and drive, then fix the side
 * factor and build the optional hard collider. Each physics step refreshes camber and spring
 * direction first, derives compression from the wheel's contact, applies the spring force, resizes
 * the collider if needed and last hands the drive to the wheel. SteeringControl writes steerAngle,
 * which Update turns into degrees between frames of physics.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// Carries one wheel: spring, damper, steering geometry, brakes and the switches that say whether the wheel steers,
/// is driven and has a hand brake. Each physics step it measures the spring, pushes the body and hands the drive down
/// to its wheel.
/// </summary>
public sealed class Suspension : Component
{
    public Transform tr = null!;
    public Rigidbody? rb;
    public VehicleParent? vp;
    public bool flippedSide;
    public float flippedSideFactor = 1f;
    public Quaternion initialRotation = Quaternion.Identity;
    public Wheel? wheel;
    public CapsuleCollider? compressCol;
    public Transform? compressTr;
    public bool generateHardCollider = true;
    public float hardColliderRadiusFactor = 1f;
    public float hardColliderRadiusFactorPrev;
    public float setHardColliderRadiusFactor;
    public float brakeForce;
    public float ebrakeForce;
    public float steerRangeMin;
    public float steerRangeMax;
    public float steerFactor = 1f;
    /// <summary>
    /// Normalised steering, where -1 maps to steerRangeMin and 1 to steerRangeMax; SteeringControl
    /// eases it toward its target after applying steerFactor, steerEnabled and steerInverted.
    /// </summary>
    public float steerAngle;
    public float steerDegrees;
    public float ackermannFactor;
    public KeyframeCurve camberCurve = KeyframeCurve.Linear(0f, -10f, 1f, 10f);
    public float camberAngle;
    public bool solidAxleCamber;
    public Suspension? oppositeWheel;
    public float sideAngle;
    public float casterAngle;
    public float toeAngle;
    public float pivotOffset;
    public List<SuspensionPart> movingParts = new();
    public float suspensionDistance;
    /// <summary>
    /// Share of the travel still left: 1 is fully extended and 0 fully compressed, so the spring
    /// curve is read at 1 - compression.
    /// </summary>
    public float compression;
    public float targetCompression;
    public float penetration;
    public float springForce;
    public KeyframeCurve springForceCurve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
    public float springExponent = 1f;
    public float springDampening;
    public float extendSpeed = 20f;
    public bool applyHardContactForce = true;
    public float hardContactForce = 50f;
    public float hardContactSensitivity = 2f;
    public bool applyForceAtGroundContact = true;
    public bool leaningForce;
    public Vector3 maxCompressPoint;
    public Vector3 springDirection = -Vector3.UnitY;
    public Vector3 upDir = Vector3.UnitY;
    public Vector3 forwardDir = Vector3.UnitZ;
    public DriveForce? targetDrive;
    public SuspensionPropertyToggle? properties;
    public bool steerEnabled = true;
    public bool steerInverted;
    public bool driveEnabled = true;
    public bool driveInverted;
    public bool ebrakeEnabled = true;
    public bool skidSteerBrake;
    public Vector3 damagePivot;
    public float jamForce = float.PositiveInfinity;
    public bool jammed;

    protected override void Awake()
    {
        tr = transform;
        rb = GetComponentInParent<Rigidbody>();
        vp = GetComponentInParent<VehicleParent>();
        targetDrive = GetComponent<DriveForce>();
        wheel ??= GetComponentInChildren<Wheel>();
    }

    protected override void Start()
    {
        tr = transform;
        rb ??= GetComponentInParent<Rigidbody>();
        vp ??= GetComponentInParent<VehicleParent>();
        targetDrive ??= GetComponent<DriveForce>();
        var root = vp.Exists() ? vp!.transform : tr.root;
        // The local forward axis is compared with the vehicle's right, so a suspension whose
        // forward points to the car's left counts as flipped. The factor mirrors the caster angle,
        // and must be set before the collider is built.
        flippedSide = Vector3.Dot(tr.forward, root.right) < 0f;
        flippedSideFactor = flippedSide ? -1f : 1f;
        initialRotation = tr.localRotation;
        UpdateCamber();
        if (generateHardCollider && wheel.Exists()) BuildHardCollider();
        // Keeps the range from running backwards: a maximum below the minimum is raised to it,
        // which leaves the wheel at one fixed angle.
        steerRangeMax = MathF.Max(steerRangeMin, steerRangeMax);
        properties = GetComponent<SuspensionPropertyToggle>();
        if (properties.Exists()) UpdateProperties();
    }

    /// <summary>
    /// Needs camberAngle and flippedSideFactor to be ready, since both go into the collider's tilt,
    /// which is set only here; later updates change just its axis, radius and height.
    /// </summary>
    private void BuildHardCollider()
    {
        var o = new SceneObject("Compress Collider") { layer = GlobalControl.ignoreWheelCastLayer };
        compressTr = o.transform;
        compressTr.SetParent(tr, false);
        compressTr.localPosition = Vector3.Zero;
        compressTr.localEulerAngles = new Vector3(camberAngle, 0f, -casterAngle * flippedSideFactor);
        compressCol = o.AddComponent<CapsuleCollider>();
        compressCol.direction = 1;
        compressCol.radius = wheel!.rimWidth * hardColliderRadiusFactor;
        compressCol.height = 2f * wheel.RadiusNow();
        compressCol.sharedMaterial = GlobalControl.frictionlessMatStatic;
        setHardColliderRadiusFactor = hardColliderRadiusFactorPrev = hardColliderRadiusFactor;
    }

    /// <summary>
    /// Copies the toggle component's switches over the fields here. A property missing from the
    /// list keeps its present value, and if one is listed twice the later entry wins.
    /// </summary>
    public void UpdateProperties()
    {
        if (!properties.Exists()) properties = GetComponent<SuspensionPropertyToggle>();
        if (!properties.Exists()) return;
        foreach (var p in properties!.properties)
        {
            switch (p.property)
            {
                case SuspensionToggledProperty.Properties.steerEnable: steerEnabled = p.toggled; break;
                case SuspensionToggledProperty.Properties.steerInvert: steerInverted = p.toggled; break;
                case SuspensionToggledProperty.Properties.driveEnable: driveEnabled = p.toggled; break;
                case SuspensionToggledProperty.Properties.driveInvert: driveInverted = p.toggled; break;
                case SuspensionToggledProperty.Properties.ebrakeEnable: ebrakeEnabled = p.toggled; break;
                case SuspensionToggledProperty.Properties.skidSteerBrake: skidSteerBrake = p.toggled; break;
            }
        }
    }

    protected override void FixedUpdate() => Step();

    internal void Step()
    {
        upDir = tr.up;
        forwardDir = tr.forward;
        targetCompression = 1f;
        UpdateCamber();
        UpdateSpringVectors();

        var w = wheel.Exists() ? wheel : null;
        float distance = w?.contactPoint.distance ?? suspensionDistance;
        // With 0.2 m of travel and a contact at 0.05 m, compression is 0.25. A contact distance
        // below zero clamps to 0, and its negative remainder is kept in penetration. A suspension
        // without travel counts as fully compressed, which also avoids dividing by zero.
        compression = suspensionDistance > 0f
            ? MathF.Min(targetCompression, Mathf.Clamp01(distance / suspensionDistance))
            : MathF.Min(targetCompression, 0f);
        // A NaN distance would otherwise spread through the spring curve into the force on the
        // body, so it is treated as full extension.
        if (!float.IsFinite(compression)) compression = targetCompression;
        penetration = MathF.Min(0f, distance);

        if (targetCompression > 0f) ApplySpringForce(w);

        if (generateHardCollider && w is not null && compressCol.Exists()) UpdateHardCollider(w);

        if (w?.targetDrive is { } wheelDrive && targetDrive is not null)
        {
            targetDrive.active = driveEnabled;
            // The wheel's RPM feedback goes up to the suspension's drive before that drive is
            // handed down, so both directions of the exchange happen in the same step.
            targetDrive.feedbackRPM = wheelDrive.feedbackRPM;
            wheelDrive.SetDrive(targetDrive);
        }
    }

    private void UpdateHardCollider(Wheel w)
    {
        setHardColliderRadiusFactor = hardColliderRadiusFactor;
        // Resizing is skipped unless the radius factor has changed or the wheel flags a new size
        // or popped state.
        if (setHardColliderRadiusFactor == hardColliderRadiusFactorPrev && !w.updatedSize && !w.updatedPopped) return;
        // The capsule's long axis follows the larger measure. A 0.3 rim width and 0.35 radius give
        // a capsule of radius 0.3 and height 0.7 along y; a rim wider than the radius swaps the
        // two and lays it along z.
        if (w.rimWidth > w.actualRadius)
        {
            compressCol!.direction = 2;
            compressCol.radius = w.actualRadius * hardColliderRadiusFactor;
            compressCol.height = 2f * w.rimWidth;
        }
        else
        {
            compressCol!.direction = 1;
            compressCol.radius = w.rimWidth * hardColliderRadiusFactor;
            compressCol.height = 2f * w.actualRadius;
        }
        hardColliderRadiusFactorPrev = setHardColliderRadiusFactor;
    }

    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ApplySpringForce(Wheel? w)
    {
        if (w is null || !w.grounded || !rb.Exists() || !vp.Exists()) return;
        var norm = vp!.NormalOrientation;
        if (norm is null) return;
        var normForward = norm.forward;
        // Speed of the mounting point along the push direction: positive while the body moves away
        // from the ground, negative while it sinks.
        float v = norm.InverseTransformDirection(rb!.GetPointVelocity(tr.position)).Z;
        var point = applyForceAtGroundContact ? w.contactPoint.point : w.tr.position;
        var ground = w.contactPoint.col?.attachedRigidbody;

        if (suspensionDistance > 0f && targetCompression > 0f)
        {
            var dir = normForward;
            // A leaning vehicle blends the push from this suspension's own up, when the vehicle's
            // up is square to the normal, to the normal itself when they line up.
            if (leaningForce)
                dir = VectorMath.Lerp(upDir, normForward, MathF.Abs(F.PowNatural(Vector3.Dot(normForward, vp.upDir), 5)));
            float curve = springForceCurve.Evaluate(1f - compression);
            float spring = MathF.Pow(MathF.Max(curve, 0f), MathF.Max(1f, springExponent));
            // Damping lowers the push on rebound and raises it on compression, with speed capped
            // at 1 either way. At compression 0.75 with the default curve and exponent, damping
            // 0.2 and speed 0.5, the result is (0.25 - 0.1) * springForce; fast rebound can make
            // it negative and pull the body down.
            var force = dir * springForce * (spring - (1f - targetCompression) - springDampening * Mathf.Clamp(v, -1f, 1f));
            rb.AddForceAtPosition(force, point, ForceMode.Acceleration);
            if (ground is not null && ground != rb) ground.AddForceAtPosition(-force, w.contactPoint.point, ForceMode.Acceleration);
        }

        // Stands in for the hard collider when none is generated. Only inward speed and
        // penetration count: speed -3, sensitivity 2 and penetration -0.05 sum to -2.05, so a
        // contact force of 50 pushes outward with 102.5.
        if (compression == 0f && !generateHardCollider && applyHardContactForce)
        {
            var push = -norm.TransformDirection(new Vector3(0f, 0f, Mathf.Clamp(v, -hardContactSensitivity, 0f) + penetration)) * hardContactForce;
            rb.AddForceAtPosition(push, point, ForceMode.Acceleration);
        }
    }

    protected override void Update()
    {
        UpdateCamber();
        steerDegrees = Mathf.Lerp(steerRangeMin, steerRangeMax, (steerAngle + 1f) * 0.5f);
    }

    public void UpdateSpringVectors()
    {
        maxCompressPoint = tr.position;
        float c = MathF.Sin(casterAngle * Mathf.Deg2Rad) * flippedSideFactor;
        float s = MathF.Sin(sideAngle * Mathf.Deg2Rad);
        // Zero angles give (0, -1, 0), straight down. Caster or side angle tips the direction
        // sideways and shortens the downward part: a 30 degree caster gives (-0.5, -0.5, 0) before
        // normalising, a 45 degree lean.
        var dir = tr.TransformDirection(new Vector3(-c, MathF.Max(MathF.Abs(c), MathF.Abs(s)) - 1f, -s)).Normalized();
        springDirection = dir == Vector3.Zero ? -tr.up : dir;
    }

    private void UpdateCamber()
    {
        // A solid axle takes camber from the line between both rims: the other rim straight along
        // local -z gives -90 + 90 = 0 degrees, and any height difference tilts both wheels.
        if (solidAxleCamber && oppositeWheel.Exists() && wheel.Exists() && wheel!.rim is not null && oppositeWheel!.wheel?.rim is { } otherRim)
        {
            var d = tr.InverseTransformDirection((otherRim.position - wheel.rim.position).Normalized());
            if (d != Vector3.Zero) camberAngle = MathF.Atan2(d.Z, d.Y) * 57.29578f + 90f;
            return;
        }
        // Without both rims there is no line to measure, so the last angle stays rather than
        // falling back to the curve.
        if (solidAxleCamber && oppositeWheel.Exists()) return;
        camberAngle = camberCurve.Evaluate(wheel.Exists() ? wheel!.travelDist : targetCompression);
    }
}
